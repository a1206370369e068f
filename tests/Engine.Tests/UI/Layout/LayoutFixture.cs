using System.Globalization;
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Layout;

namespace Ravo360.Engine.Tests.UI.Layout;

/// <summary>A 200 x 100 root rect and helpers that read where children landed, from its top-left corner, y down.</summary>
internal sealed class LayoutFixture
{
    public readonly RectTransform Root;

    public LayoutFixture(float width = 200, float height = 100)
    {
        var scene = new Scene();
        scene.Load(); // components get their enable moments, as in a running scene
        Root = scene.CreateObject("root").AddComponent<RectTransform>();
        Root.SizeDelta = new Vector2(width, height);
    }

    public bool Update() => LayoutRebuilder.Update(Root.Transform);

    /// <summary>A child rect with its own size delta and, when given, a layout element's preferred size.</summary>
    public static RectTransform AddChild(RectTransform parent, string name, Vector2? preferred = null, Vector2? sizeDelta = null)
    {
        var rect = parent.SceneObject.CreateChild(name).AddComponent<RectTransform>();
        rect.SizeDelta = sizeDelta ?? new Vector2(15, 15);
        if (preferred is { } p)
        {
            var e = rect.AddComponent<LayoutElement>();
            e.PreferredWidth = p.X;
            e.PreferredHeight = p.Y;
        }
        return rect;
    }

    /// <summary>"left,top,width,height" of a rect relative to the root's top-left corner.</summary>
    public string Placed(RectTransform rect)
    {
        Span<Vector3> root = stackalloc Vector3[4];
        Span<Vector3> c = stackalloc Vector3[4];
        Root.GetWorldCorners(root);
        rect.GetWorldCorners(c);
        var size = rect.Rect.Size;
        return string.Create(CultureInfo.InvariantCulture, $"{c[1].X - root[1].X:0.##},{root[1].Y - c[1].Y:0.##},{size.X:0.##},{size.Y:0.##}");
    }

    public string Placed(IEnumerable<RectTransform> rects) => string.Join('|', rects.Select(Placed));
}
