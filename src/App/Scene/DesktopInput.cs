using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.Window;
using Ravo360.Menus;
using Ravo360.Platform;
using Ravo360.Platforms.Controllers;
using Ravo360.Sources;
using Ravo360.Viewer;

namespace Ravo360.Scene;

/// <summary>
/// The keyboard's part of the headset's input until the headset input managers exist: a back press goes to the
/// main menu, then to the viewer; the arrows page the menu while it shows and walk the photos while it is hidden;
/// select aimed at nothing (or Tab) is a tap on empty space. And the desktop's own keys: P the slideshow, V how
/// stereo photographs show, F11 full screen.
/// </summary>
public sealed class DesktopInput : Component
{
    public PhotoShpereBase? viewer;
    public SceneCanvas? sceneCanvas;
    public InfoCanvas? infoCanvas;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.V)) CycleStereoDisplay();
        if (Input.GetKeyDown(Key.F11)) Screen.FullScreen = !Screen.FullScreen;
        if (viewer is null) return;
        // On Daydream the controller's back-button relay makes the back press; a back press wins over the rest.
        if (DesktopBindings.Back.Down && !VRSDKManager.IsDaydreamDevice)
        {
            BackPress.Handle(viewer);
            return;
        }
        if (Input.GetKeyDown(Key.Tab) || (DesktopBindings.Select.Down && EventSystem.Of(Scene) is { IsPointerOverUI: false })) OnTapBlank();
        else if (Input.GetKeyDown(Key.Right)) Move(InputEvent.Next);
        else if (Input.GetKeyDown(Key.Left)) Move(InputEvent.Prev);
        else if (Input.GetKeyDown(Key.Up)) Move(InputEvent.First);
        else if (Input.GetKeyDown(Key.Down)) Move(InputEvent.Last);
        else if (Input.GetKeyDown(Key.P) && viewer.slide is { } slide)
        {
            if (PhotoSlide.IsStopped) slide.Play();
            else slide.Stop();
        }
    }

    /// <summary>Pages the menu while it shows; walks the photos while it is hidden (Up and Down: a story photo's resolution).</summary>
    private void Move(InputEvent e)
    {
        if (sceneCanvas is { } menu && menu.IsFadeInOrFadeOut()) return;
        if (sceneCanvas is { } shown && shown.IsVisible())
        {
            shown.HandleUserInputEvent(e);
            return;
        }
        switch (e)
        {
            case InputEvent.Next: viewer!.LoadNextPano(); break;
            case InputEvent.Prev: viewer!.LoadPrevPano(); break;
            case InputEvent.First: viewer!.ChangePhotoResolution(reversed: false); break;
            case InputEvent.Last: viewer!.ChangePhotoResolution(reversed: true); break;
        }
    }

    /// <summary>On nothing: the hidden menu comes back (nothing is viewed) or the info canvas toggles; the shown menu goes.</summary>
    private void OnTapBlank()
    {
        if (sceneCanvas is null) return;
        if (sceneCanvas.CanFadeIn())
        {
            if (viewer!.Explorer.DataSource is EmptyDataSource) sceneCanvas.FadeIn();
            else infoCanvas?.ShowHide();
        }
        else if (sceneCanvas.CanFadeOut())
        {
            viewer!.Reenter();
            if (viewer.Explorer.DataSource is not EmptyDataSource) infoCanvas?.ShowAnimated();
            sceneCanvas.FadeOut();
        }
        viewer!.UpdateCrosshair();
    }

    /// <summary>Eyes, mono, anaglyph, and round again; a headset's side-by-side screen keeps its eyes.</summary>
    private static void CycleStereoDisplay()
    {
        string text;
        if (StereoDisplay.SideBySide) text = "Stereo: both eyes (side-by-side headset screen)";
        else
        {
            StereoDisplay.Mode = StereoDisplayNames.Next(StereoDisplay.Mode);
            text = $"Stereo: {StereoDisplayNames.NameOf(StereoDisplay.Mode)}";
        }
        Log.Info(text);
        ScreenNotice.Show(text, Time.UnscaledNow);
    }
}
