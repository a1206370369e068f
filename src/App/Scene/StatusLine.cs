using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;
using Ravo360.Engine.Window;
using Ravo360.Viewer;
using Ravo360.Menus;

namespace Ravo360.Scene;

/// <summary>
/// The line at the bottom of the window that says what the app is doing (<see cref="StatusText"/>), drawn
/// with the UI toolkit over the picture, so any script and emoji show. It takes over the window's own notice
/// line. The menus show their own loading and errors.
/// </summary>
public sealed class StatusLine : Component
{
    public PhotoShpereBase? viewer;

    private Canvas? canvas;
    private Image? panel;
    private Label? label;
    private string? shown;
    private int height;

    protected override void OnStart()
    {
        canvas = OverlayWidgets.AddCanvas(Scene, "StatusLineCanvas", sortingOrder: 10);
        panel = OverlayWidgets.AddPanel(canvas.SceneObject, "StatusPanel", new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        label = OverlayWidgets.AddLabel(panel.SceneObject, "StatusText", UiStyle.TextPrimary, HorizontalAlignment.Center);
        panel.SceneObject.SetActive(false);
    }

    protected override void OnEnable() => ScreenNotice.DrawnByWindow = false;

    protected override void OnDisable() => ScreenNotice.DrawnByWindow = true;

    protected override void OnUpdate()
    {
        if (panel is null || label is null) return;
        var text = StatusText.At(Time.UnscaledNow, viewer);
        if (text is null)
        {
            if (shown is not null) panel.SceneObject.SetActive(false);
            shown = null;
            return;
        }
        if (text == shown && height == Screen.Height) return;
        shown = text;
        height = Screen.Height;
        // A twenty-fourth of the window's height, as the notice line had: legible in a small window and a large one.
        var fontSize = MathF.Max(16, Screen.Height / 24f);
        label.FontSize = fontSize;
        label.Text = text;
        // The panel's body sits inside its rect by the shadow's margin.
        var pad = fontSize * 0.6f + MenuWidgets.PanelShadowMargin;
        var rect = panel.RectTransform;
        rect.SizeDelta = new Vector2(MathF.Min(label.PreferredWidth + 2 * pad, Screen.Width), fontSize * 1.25f + 2 * pad);
        rect.AnchoredPosition = new Vector2(0, Screen.Height / 10f);
        label.RectTransform.OffsetMin = new Vector2(pad, 0);
        label.RectTransform.OffsetMax = new Vector2(-pad, 0);
        panel.SceneObject.SetActive(true);
    }
}
