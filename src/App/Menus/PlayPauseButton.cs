using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;

namespace Ravo360.Menus;

public enum PlayPauseType { Play = 0, Pause = 1 }

/// <summary>
/// The video player's play/pause toggle: this button's image shows "play", a second button drawn over it
/// shows "pause", and a click on either is a click of this one.
/// </summary>
public class PlayPauseButton : Button
{
    // The pause button's click carries no pointer data of its own; this stands for it.
    private readonly PointerEventData _forwardedClick = new();

    public PlayPauseType Type;

    public Button? PauseButton;

    protected override void OnStart()
    {
        if (PauseButton is not null) PauseButton.OnClick += ForwardPauseClick;
        UpdateImages();
    }

    protected override void OnDestroy()
    {
        if (PauseButton is not null) PauseButton.OnClick -= ForwardPauseClick;
    }

    public void UpdateState() => ChangeToState(Type == PlayPauseType.Play ? PlayPauseType.Pause : PlayPauseType.Play);

    public void ChangeToState(PlayPauseType t)
    {
        Type = t;
        UpdateImages();
    }

    public void UpdateImages()
    {
        var paused = Type == PlayPauseType.Pause;
        if (GetComponent<Image>() is { } own) own.Enabled = !paused;
        PauseButton?.SceneObject.SetActive(paused);
    }

    private void ForwardPauseClick() => OnPointerClick(_forwardedClick);
}
