/*
 * Checks how canvas groups combine down a chain of scene objects. The first class covers the
 * alpha: its clamping, the product over ancestors, reparenting and allocation. The second asks the
 * static queries whether an object is interactable and blocks raycasts. In both, a group that
 * ignores its parents cuts off the ones above it, while a disabled group is passed over and the
 * ones above still count.
 */
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Xunit;

namespace Ravo360.Engine.Tests.UI;

public class CanvasGroupTests
{
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Alpha_is_kept_within_zero_and_one(float set, float expected)
    {
        // NaN has to end at 0, which a plain pair of comparisons would let through, as both are
        // false for NaN.
        var group = new Scene().CreateObject("g").AddComponent<CanvasGroup>();
        group.Alpha = set;
        Assert.Equal(expected, group.Alpha);
    }

    // Chain root > middle > leaf, each with a group; a null alpha means no group on that object.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, false, false, false, 0.125f)]
    [InlineData(null, 0.5f, 0.5f, false, false, false, 0.25f)]
    [InlineData(0.5f, null, 0.5f, false, false, false, 0.25f)]
    [InlineData(0.5f, 0.5f, 0.5f, false, false, true, 0.5f)]   // the leaf ignores both ancestors
    [InlineData(0.5f, 0.5f, 0.5f, false, true, false, 0.25f)]  // the middle cuts off the root
    [InlineData(0.5f, 0.5f, 0.5f, true, false, false, 0.25f)]  // the middle is disabled
    public void Effective_alpha_multiplies_the_groups_of_ancestors(
        float? root, float? middle, float leaf, bool middleDisabled, bool middleIgnores, bool leafIgnores, float expected)
    {
        var scene = new Scene();
        var rootObj = scene.CreateObject("root");
        var middleObj = rootObj.CreateChild("middle");
        var leafObj = middleObj.CreateChild("leaf");
        // A null leaves the object without a group, and the walk up from the leaf must pass
        // through it: null, 0.5, 0.5 gives 0.25.
        if (root is { } r) rootObj.AddComponent<CanvasGroup>().Alpha = r;
        if (middle is { } m)
        {
            var g = middleObj.AddComponent<CanvasGroup>();
            g.Alpha = m;
            g.IgnoreParentGroups = middleIgnores;
            // Switching the middle group off removes only its own factor, so root and leaf still
            // give 0.5 * 0.5 = 0.25.
            g.Enabled = !middleDisabled;
        }
        var leafGroup = leafObj.AddComponent<CanvasGroup>();
        leafGroup.Alpha = leaf;
        leafGroup.IgnoreParentGroups = leafIgnores;

        // Exact comparison holds because products of halves are exact in binary floating point.
        Assert.Equal(expected, leafGroup.EffectiveAlpha);
    }

    // Fades read it every frame.
    [Fact]
    public void Effective_alpha_allocates_nothing()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        root.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var leaf = root.CreateChild("middle").CreateChild("leaf").AddComponent<CanvasGroup>();
        // Reads once before measuring, so that first-call costs stay out of the count.
        _ = leaf.EffectiveAlpha;
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0;
        for (int i = 0; i < 100; i++) sum += leaf.EffectiveAlpha;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The leaf keeps the default alpha of 1 and the middle object has no group, so each read
        // gives the root's 0.5 and a hundred reads give exactly 50. The sum also shows that the
        // measured reads returned the right value.
        Assert.Equal(50f, sum);
    }

    [Fact]
    public void Effective_alpha_follows_a_reparented_group()
    {
        var scene = new Scene();
        var dim = scene.CreateObject("dim").AddComponent<CanvasGroup>();
        dim.Alpha = 0.5f;
        var leaf = scene.CreateObject("leaf").AddComponent<CanvasGroup>();
        // Reading before the move matters: a value remembered from here would show up as 1 after
        // the reparenting.
        Assert.Equal(1f, leaf.EffectiveAlpha);

        leaf.Transform.SetParent(dim.Transform);
        Assert.Equal(0.5f, leaf.EffectiveAlpha);
    }
}

/// <summary>
/// The leaf object carries no group itself, so its answer comes wholly from its ancestors.
/// </summary>
public class CanvasGroupQueryTests
{
    // Groups on root > middle > leaf; the query asks about the leaf object.
    [Theory]
    [InlineData(true, true, false, false, true)]
    [InlineData(false, true, false, false, false)]  // a root group switched off reaches the leaf
    [InlineData(true, false, false, false, false)]
    [InlineData(false, true, true, false, true)]    // the middle ignores its parents
    [InlineData(true, false, false, true, true)]    // the middle group is disabled
    public void Interactable_and_blocks_raycasts_are_inherited(bool root, bool middle, bool middleIgnores, bool middleDisabled, bool expected)
    {
        var scene = new Scene();
        var rootObj = scene.CreateObject("root");
        var middleObj = rootObj.CreateChild("middle");
        var leaf = middleObj.CreateChild("leaf");
        var r = rootObj.AddComponent<CanvasGroup>();
        var m = middleObj.AddComponent<CanvasGroup>();
        // Both flags get the same value, so one expected result serves both queries. With root
        // false and middle true the leaf gets false, unless the middle ignores its parents.
        r.Interactable = r.BlocksRaycasts = root;
        m.Interactable = m.BlocksRaycasts = middle;
        m.IgnoreParentGroups = middleIgnores;
        m.Enabled = !middleDisabled;

        Assert.Equal(expected, CanvasGroup.IsInteractable(leaf));
        Assert.Equal(expected, CanvasGroup.BlocksRaycastsAt(leaf));
    }
}
