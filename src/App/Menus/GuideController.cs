using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Sprites;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Viewer;

namespace Ravo360.Menus;

/// <summary>
/// The swipe guide over a dimmed background, shown when a source starts during the first launches: faded in,
/// hidden after <see cref="HideDelaySeconds"/> or on a tap, and counted in the preferences so that it shows at
/// most <see cref="guideDisplayMax"/> times over the installation's life. Never on Cardboard.
/// </summary>
public sealed class GuideController : Component
{
    public const string DaydreamGuideSpriteName = "daydream_guide";
    public const string DaydreamGuideObjectName = "GuideImage";
    public const float HideDelaySeconds = 3f;

    public static int guideDisplayMax = 3;
    public static string guideDisplayCountKey = "GuideDisplayCount";

    /// <summary>The guide picture for Oculus; supplied with the scene.</summary>
    public Image? GuideImage;
    /// <summary>Fades the guide; its group catches pointer rays while the guide is shown.</summary>
    public Fader? GuideFader;
    public Fader? GuideBgFader;
    /// <summary>When set, decides alone whether the guide shows, and showings are not counted.</summary>
    public Func<bool>? ShouldShowGuide;

    private PendingTimer? hideTimer;
    // Bumped by every showing: a fade-out that a showing interrupted must not hide the new showing.
    private int showing;

    protected override void OnStart()
    {
        if (VRSDKManager.IsOculusPlatform) return;
        if (GuideImage is not null) GuideImage.Enabled = false;
        if (VRSDKManager.IsDaydreamDevice) AddDaydreamImage();
        else ShouldShowGuide = () => false;
    }

    public void showSwipeGuide()
    {
        if (ShouldShowGuide is null)
        {
            var count = Preferences.GetInt(guideDisplayCountKey, 0);
            if (count >= guideDisplayMax) return;
            Preferences.SetInt(guideDisplayCountKey, count + 1);
            Preferences.Save();
        }
        else if (!ShouldShowGuide()) return;

        showing++;
        SetCatchesPointer(true);
        GuideFader?.SceneObject.SetActive(true);
        GuideBgFader?.SceneObject.SetActive(true);
        GuideBgFader?.StartFadeIn(null);
        GuideFader?.StartFadeIn((_, _) => (hideTimer ??= new PendingTimer(this)).Schedule(HideDelaySeconds, hideSwipeGuide));
    }

    public void hideSwipeGuide()
    {
        SetCatchesPointer(false);
        GuideBgFader?.StartFadeOut(null);
        var hidden = showing;
        GuideFader?.StartFadeOut((_, _) =>
        {
            if (hidden != showing) return;
            GuideFader?.SceneObject.SetActive(false);
            GuideBgFader?.SceneObject.SetActive(false);
        });
    }

    /// <summary>Bound to the guide's own button.</summary>
    public void GuideTapped() => hideSwipeGuide();

    private void SetCatchesPointer(bool catches)
    {
        if (GuideFader?.Group is not { } group) return;
        group.Interactable = catches;
        group.BlocksRaycasts = catches;
    }

    private void AddDaydreamImage()
    {
        var parent = GuideImage?.SceneObject.Transform.Parent?.SceneObject;
        if (parent is null) return;
        var sprite = BuiltinSprites.Get(DaydreamGuideSpriteName);
        var obj = parent.CreateChild(DaydreamGuideObjectName);
        obj.Layer = parent.Layer;
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = Vector2.Zero;
        obj.Transform.LocalScale = Vector3.One;
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        if (sprite is not null) rect.SizeDelta = sprite.Size;
    }
}
