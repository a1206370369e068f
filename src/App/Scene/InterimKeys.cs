using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.Window;
using Ravo360.Platform;
using Ravo360.Viewer;

namespace Ravo360.Scene;

/// <summary>
/// The keyboard's stand-ins, all in one place, until the headset input managers and the menus dispatch
/// their events: Right and Left walk the source, Page Down and Page Up the library's folders, F the feed
/// list and G the feed's stories, Up and Down a story photo's resolution, Backspace is back, P switches
/// the slideshow; and the desktop's own: V cycles how stereo photographs show, F11
/// switches full screen.
/// </summary>
public sealed class InterimKeys : Component
{
    public PhotoShpereBase? viewer;
    public LocalLibraryBrowser? library;
    public CloudStoryBrowser? stories;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.V)) CycleStereoDisplay();
        if (Input.GetKeyDown(Key.F11)) Screen.FullScreen = !Screen.FullScreen;
        if (viewer is null) return;
        if (Input.GetKeyDown(Key.Right)) viewer.LoadNextPano();
        else if (Input.GetKeyDown(Key.Left)) viewer.LoadPrevPano();
        // On Daydream the controller's back-button relay already delivers Backspace to the viewer.
        else if (Input.GetKeyDown(Key.Backspace) && !VRSDKManager.IsDaydreamDevice) viewer.HandleBackButtonShortPress();
        else if (Input.GetKeyDown(Key.P) && viewer.slide is { } slide)
        {
            if (PhotoSlide.IsStopped) slide.Play();
            else slide.Stop();
        }
        else if (Input.GetKeyDown(Key.PageDown)) library?.OpenFolder(+1);
        else if (Input.GetKeyDown(Key.PageUp)) library?.OpenFolder(-1);
        else if (Input.GetKeyDown(Key.F)) stories?.NextFeed();
        else if (Input.GetKeyDown(Key.G)) stories?.NextAlbum();
        else if (Input.GetKeyDown(Key.Up)) viewer.ChangePhotoResolution(reversed: false);
        else if (Input.GetKeyDown(Key.Down)) viewer.ChangePhotoResolution(reversed: true);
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
