namespace Ravo360.Menus;

public enum CanvasVisibleStatus { Invisible = 0, Visible = 1, FadeIn = 2, FadeOut = 3 }

/// <summary>The main menu. For now only its visibility and the feed list's taps; fading and sources come later.</summary>
public partial class SceneCanvas : Menu
{
    public CanvasVisibleStatus CanvasVisible { get; internal set; }

    /// <summary>Raised for each tap on a feed-list button, while the canvas is visible.</summary>
    public event Action<ListButton>? ListButtonTapped;

    protected override void OnStart() => CanvasVisible = CanvasVisibleStatus.Visible;

    public bool IsVisible() => CanvasVisible == CanvasVisibleStatus.Visible;

    public bool IsFadeInOrFadeOut() => CanvasVisible is CanvasVisibleStatus.FadeIn or CanvasVisibleStatus.FadeOut;

    public void TapOnListButton(ListButton button) => ListButtonTapped?.Invoke(button);
}
