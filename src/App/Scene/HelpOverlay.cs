/*
 * Builds a hidden two-column list once at start, and afterwards only shows, hides and resizes it.
 * OnStart adds the lines and rows through AddLine and AddRow, which fill the label list, the input
 * column and the row count as they go. Fit reads all three to size the panel, so the rows have to
 * be added before the first fit. OnUpdate runs Fit only while the help is shown and the window
 * height differs from the last one fitted.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Layout;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Engine.UI.Text;
using Ravo360.Engine.Window;
using Ravo360.Menus;

namespace Ravo360.Scene;

/// <summary>
/// F1 shows and hides a panel over the window with the controls of this run (<see cref="DesktopControls"/>):
/// the desktop's own, then the headset buttons they stand in for. Its type follows the window's height so the
/// whole list fits.
/// </summary>
public sealed class HelpOverlay : Component
{
    public const string Title = "Controls";
    public const string Closing = "F1 closes this help";

    private Canvas? canvas;
    /// <summary>
    /// Each label with its size relative to the body type; Fit multiplies the two, so a label left
    /// out here keeps its initial size.
    /// </summary>
    private readonly List<(Label Label, float Scale)> labels = [];
    private readonly List<LayoutElement> inputColumn = [];
    private VerticalLayoutGroup? column;
    private float shadowMargin;
    private int rows;
    /// <summary>
    /// Window height of the last Fit; it starts at 0, so the first showing triggers a fit.
    /// </summary>
    private int height;

    /// <summary>Whether the help is on screen.</summary>
    public bool Shown => canvas is { SceneObject.ActiveSelf: true };

    protected override void OnStart()
    {
        canvas = OverlayWidgets.AddCanvas(Scene, "HelpCanvas", sortingOrder: 20);
        var panel = OverlayWidgets.AddPanel(canvas.SceneObject, "HelpPanel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        shadowMargin = MenuWidgets.PanelShadowMargin;
        column = panel.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        var fitter = panel.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        AddLine(panel.SceneObject, Title, UiStyle.TextPrimary, 1.3f, bold: true);
        foreach (var c in DesktopControls.Common) AddRow(panel.SceneObject, c);
        var (platform, buttons) = DesktopControls.ForPlatform();
        AddLine(panel.SceneObject, platform + " buttons", UiStyle.TextPrimary, 1.1f, bold: true);
        foreach (var c in buttons) AddRow(panel.SceneObject, c);
        AddLine(panel.SceneObject, Closing, UiStyle.TextSecondary, 0.9f, bold: false);
        // Only the canvas object is switched off, so this component's OnUpdate goes on listening
        // for F1.
        canvas.SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (canvas is null) return;
        if (Input.GetKeyDown(Key.F1)) canvas.SceneObject.SetActive(!canvas.SceneObject.ActiveSelf);
        if (Shown && height != Screen.Height) Fit(Screen.Height);
    }

    /// <summary>Type and spacing for a window <paramref name="windowHeight"/> pixels high: every row within it, at most 24 px.</summary>
    private void Fit(int windowHeight)
    {
        height = windowHeight;
        // A row is reckoned at 1.45 type sizes, plus 2 sizes that match the padding above and
        // below, all within 85% of the height. With 21 rows (Gear VR) 720 px gives 612 / 32.45,
        // about 18.9; 1080 px gives 28.3, held to 24.
        var size = Math.Clamp(windowHeight * 0.85f / (rows * 1.45f + 2), 8f, 24f);
        foreach (var (label, scale) in labels) label.FontSize = size * scale;
        // One width for the input labels keeps the second column aligned, since each row has a
        // layout group of its own.
        foreach (var input in inputColumn) input.PreferredWidth = size * 16;
        column!.Padding = Padding.All(size + shadowMargin);
        column.Spacing = size * 0.25f;
    }

    private void AddLine(SceneObject parent, string text, Color color, float scale, bool bold)
    {
        var label = OverlayWidgets.AddLabel(parent, text, color, HorizontalAlignment.Left);
        label.Text = text;
        label.Bold = bold;
        labels.Add((label, scale));
        rows++;
    }

    private void AddRow(SceneObject parent, DesktopControls.Control control)
    {
        var row = OverlayWidgets.AddRect(parent, control.Input, Vector2.Zero, new Vector2(0.5f, 0.5f)).AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var input = OverlayWidgets.AddLabel(row.SceneObject, "input", UiStyle.TextSecondary, HorizontalAlignment.Left);
        input.Text = control.Input;
        inputColumn.Add(input.AddComponent<LayoutElement>());
        var does = OverlayWidgets.AddLabel(row.SceneObject, "does", UiStyle.TextPrimary, HorizontalAlignment.Left);
        does.Text = control.Does;
        labels.Add((input, 1f));
        labels.Add((does, 1f));
        rows++;
    }
}
