/*
 * Checks how a child rect follows from its parent's rect, its anchors, pivot, size delta and
 * position, and when that result counts as changed. The tests start from the same parent and child
 * pair, set properties on the child or parent, then read the rect, its world corners or its
 * version. World corners come in the order bottom-left, top-left, top-right, bottom-right, with y
 * up.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Xunit;

namespace Ravo360.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent: a 200 x 100 root rect centred on its pivot (x -100..100, y -50..50).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 40, 20, 0, 0, -20, -10, 20, 10)]       // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, -90, -45, 90, 45)]            // stretched, inset
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 30, 30, 5, 5, -95, -45, -65, -15)]                 // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 20, 20, -10, -10, 70, 20, 90, 40)]                 // top-right by its own corner
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0, 10, 0, 0, -100, 0, 100, 10)]              // full width, hanging up from the middle
    public void Rect_is_laid_out_from_the_parent_anchors_and_pivot(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY,
        float xMin, float yMin, float xMax, float yMax)
    {
        // Two cases traced: the stretched child spans 200 x 100 and its size delta of (-20, -10)
        // leaves 180 x 90, so x runs -90..90 and y -45..45. The bottom-left child has its pivot at
        // (-100, -50) + (5, 5) = (-95, -45), and its size of 30 takes it to (-65, -15).
        var (_, child) = ParentAndChild();
        child.AnchorMin = new Vector2(aMinX, aMinY);
        child.AnchorMax = new Vector2(aMaxX, aMaxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.SizeDelta = new Vector2(sizeX, sizeY);
        child.AnchoredPosition = new Vector2(posX, posY);

        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(xMin, yMin, 0), corners[0]);
        Assert.Equal(new Vector3(xMin, yMax, 0), corners[1]);
        Assert.Equal(new Vector3(xMax, yMax, 0), corners[2]);
        Assert.Equal(new Vector3(xMax, yMin, 0), corners[3]);
    }

    [Fact]
    public void Offsets_move_the_edges_and_keep_the_other_edge_in_place()
    {
        var (_, child) = ParentAndChild();
        child.Stretch();
        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-30, -15);
        // OffsetMin is read back after OffsetMax was set, which shows that moving the upper edges
        // left the lower ones alone.
        Assert.Equal(new Vector2(10, 5), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -15), child.OffsetMax);
        // The width is 200 - 10 - 30 = 160 and the height 100 - 5 - 15 = 80.
        Assert.Equal(new Vector2(160, 80), child.Rect.Size);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(-90, -45, 0), corners[0]);
        // Upper corner: 100 - 30 = 70 and 50 - 15 = 35.
        Assert.Equal(new Vector3(70, 35, 0), corners[2]);
    }

    [Fact]
    public void Layout_changes_only_when_the_rect_or_its_parent_changes()
    {
        var (parent, child) = ParentAndChild();
        child.Stretch();
        // Reading the rect first brings the layout up to date after Stretch, so the version
        // recorded next is a settled one.
        _ = child.Rect;
        var version = child.Version;
        child.SizeDelta = Vector2.Zero; // the same value again
        _ = child.Rect;
        Assert.Equal(version, child.Version);

        parent.SizeDelta = new Vector2(300, 100);
        // The child itself isn't touched: its stretched anchors pass the parent's new width on.
        // The rect is read before the version is compared, so the check doesn't depend on whether
        // layout runs at once or on reading.
        Assert.Equal(300, child.Rect.Width);
        Assert.NotEqual(version, child.Version);
    }

    [Fact]
    public void A_negative_scale_flips_the_world_corners()
    {
        var (_, child) = ParentAndChild();
        child.SizeDelta = new Vector2(40, 20);
        child.Transform.LocalScale = new Vector3(1, -1, 1);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        // Scaling y by -1 about the central pivot turns the corner's y from -10 into 10, while the
        // order of the array stays the same.
        Assert.Equal(new Vector3(-20, 10, 0), corners[0]); // the bottom-left corner is now on top
        Assert.Equal(new Vector3(-20, -10, 0), corners[1]);
    }

    /// <summary>
    /// The child keeps its default anchors and pivot. The scale test relies on those defaults
    /// centring it in the 200 x 100 parent.
    /// </summary>
    private static (RectTransform Parent, RectTransform Child) ParentAndChild()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root").AddComponent<RectTransform>();
        root.SizeDelta = new Vector2(200, 100);
        var child = root.SceneObject.CreateChild("child").AddComponent<RectTransform>();
        return (root, child);
    }
}
