using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Text;
using Ravo360.Sources.Feeds;

namespace Ravo360.Menus;

/// <summary>
/// One entry of the feed list: slides out to the right while the pointer is on it and takes the main colour
/// while it is the chosen entry, both at a sixth of a second for the whole way.
/// </summary>
public class ListButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    private const float Rate = 6f;

    // Far below a pixel. Writing an edge back does not return it exact in floats, so a button at rest that
    // rewrote it every frame would change its rect every frame and have the menu drawn again for nothing.
    private const float EdgeTolerance = 1e-3f;

    /// <summary>The scene's canvas, found by the first tap that needs it.</summary>
    private static SceneCanvas? canvas;

    private RectTransform? _rect;

    public FeedData.eSourceType SourceType;
    public string remoteId = "";
    public bool albumOwnerApi;
    public Label? text;

    /// <summary>The container of all list buttons.</summary>
    public SceneObject? list;

    public bool hover;
    public bool selected;
    public float resetRight;
    public float OnSelectedRight = 80;
    public Color NormalColor = AppColor.NormalColor;
    public Color SelectedColor = AppColor.MainColor;
    public float colorChange;
    public Image? background;

    public string Title() => text?.Text ?? "";

    protected override void OnCreate() => background ??= GetComponent<Image>();

    protected override void OnUpdate()
    {
        var dt = Scene.Clock.DeltaTime;
        _rect ??= GetComponent<RectTransform>();
        if (_rect is not null)
        {
            var edge = _rect.OffsetMax;
            var step = dt * (OnSelectedRight - resetRight) * Rate;
            var right = Math.Clamp(edge.X + (hover ? step : -step), resetRight, OnSelectedRight);
            if (MathF.Abs(right - edge.X) > EdgeTolerance) _rect.OffsetMax = new Vector2(right, edge.Y);
        }
        colorChange = Math.Clamp(colorChange + (selected ? dt : -dt) * Rate, 0f, 1f);
        if (background is not null)
            background.Color = Color.FromVector4(Vector4.Lerp(NormalColor.ToVector4(), SelectedColor.ToVector4(), colorChange));
    }

    public void OnPointerEnter(PointerEventData e) => hover = true;

    public void OnPointerExit(PointerEventData e) => hover = false;

    public void OnPointerClick(PointerEventData e) => OnTap();

    /// <summary>Chooses this entry; ignored unless the scene canvas is fully shown, so a tap during a fade changes nothing.</summary>
    public void OnTap()
    {
        if (canvas is null || canvas.IsDestroyed || canvas.Scene != Scene) canvas = Scene.FindComponent<SceneCanvas>();
        if (canvas is null || !canvas.IsVisible()) return;
        if (list is not null)
            foreach (var button in list.GetComponentsInChildren<ListButton>(includeInactive: true)) button.selected = false;
        selected = true;
        canvas.TapOnListButton(this);
    }
}
