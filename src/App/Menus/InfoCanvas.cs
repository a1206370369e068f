using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Engine.UI.Layout;
using Ravo360.Engine.UI.Text;
using Ravo360.Platform;
using Ravo360.Plugin;
using Ravo360.Viewer;

namespace Ravo360.Menus;

/// <summary>
/// The small canvas in front of the user while a photo is shown: the photo's and album's texts, the
/// slideshow and like buttons and, on request, the sticker panel. It fades in and out through its own
/// fader and hides itself a while after being shown. Texts are filled in the other half of this class.
/// </summary>
public partial class InfoCanvas : Menu
{
    public enum BackgroundMode { Transprant = 0, HalfBlack = 1, Black = 2, LargeBlack = 3 }

    public const float InfoCanvasVisiableDuration = 5f;
    public static string MethodName_Hide = "HideAnimated";
    private const float CardboardButtonSpacing = 35;
    private const float ButtonSpacing = 64;

    public Label? Title, PhotoIdx, ViewCount, FavCount, BodyText;
    public LabeledStateButton? FavButton, SlideButton;
    public Button? BackButton, PrevButton, DebugButton;
    public HorizontalLayoutGroup? buttonLayout;
    public EmojiLikePanel? LikePanel;
    public SceneObject? InfoPanel;
    public SceneObject? resDebugPanel;

    /// <summary>The holders shown only for albums (the others belong to local files and albums alike).</summary>
    public SceneObject? PhotoIdxHolder, FavCountGroup, ViewCountHolder, SlideButtonHolder;

    /// <summary>Behind the texts; the debug background cycling switches it.</summary>
    public Image? Background;

    /// <summary>Shows the debug button, the resolution panel and the texts' debug prefix.</summary>
    public bool debugMode;

    public Fader? fader;
    public Canvas? _canvas;
    public CylinderGraphicRaycaster? _raycaster;
    public Sprite? FavState1Normal;
    public SpriteState FavState1Sprites;
    public BackgroundMode debugBackgroundMode = BackgroundMode.Transprant;

    public event Action<InfoCanvas>? OnCanvasWillShown;
    public Action<InfoCanvas>? OnVisibiltyChanged;

    private PendingTimer? _hide;
    private PendingTimer HideTimer => _hide ??= new PendingTimer(this);

    public bool Fading => fader is not null && fader.FadeState != Fader.eFadeState.FADE_NONE;

    public float FadeAlpha => fader?.FadeAlpha ?? 0f;

    /// <summary>Whether a hide is scheduled.</summary>
    public bool HidePending => HideTimer.IsPending;

    protected override void OnStart()
    {
        fader = GetComponent<Fader>();
        if (fader is null) Ravo360Plugin.LogError("Couldn't found required component: Fader");
        _canvas = GetComponent<Canvas>();
        _raycaster = GetComponent<CylinderGraphicRaycaster>();
        foreach (var label in (ReadOnlySpan<Label?>)[ViewCount, FavCount, Title])
            if (label is not null) label.Text = "";
        UpdateForLocalFile();

        if (SlideButton is not null)
        {
            SlideButton.State = PhotoSlide.IsStopped ? PhotoSlide.ButtonStatePlay : PhotoSlide.ButtonStatePause;
            SlideButton.UpdateImages();
        }
        var cardboard = VRSDKManager.IsCardboardDevice;
        Holder(BackButton)?.SetActive(cardboard);
        Holder(PrevButton)?.SetActive(cardboard);
        if (buttonLayout is not null) buttonLayout.Spacing = cardboard ? CardboardButtonSpacing : ButtonSpacing;
        Holder(DebugButton)?.SetActive(debugMode);
        resDebugPanel?.SetActive(debugMode);

        // The like button's look for an album's reaction needs the stickers before the panel is first opened.
        LikePanel?.CollectItems();
        if (FavButton is not null)
        {
            FavState1Normal = FavButton.State1Normal;
            FavState1Sprites = FavButton.State1Sprites;
        }
    }

    /// <summary>Each button sits inside its own holder, which is what shows or hides it.</summary>
    private static SceneObject? Holder(Component? button) => button?.Transform.Parent?.SceneObject;

    public void ShowAnimated()
    {
        CancelDelayHidden();
        OnCanvasWillShown?.Invoke(this);
        if (_canvas is not null) _canvas.Enabled = true;
        fader?.StartFadeIn((_, _) =>
        {
            // The fader reports cut-short fades too: only a completed fade-in counts.
            if (fader.FadeAlpha < 1f) return;
            if (shouldAutoHide()) DelayHidden();
            if (_raycaster is not null) _raycaster.Enabled = true;
            if (fader.Group is not null) fader.Group.BlocksRaycasts = true;
            OnVisibiltyChanged?.Invoke(this);
        });
    }

    public void HideAnimated()
    {
        // A hide by hand voids the scheduled one, which would otherwise report "hidden" a second time.
        CancelDelayHidden();
        fader?.StartFadeOut((_, _) =>
        {
            if (fader.FadeAlpha > 0f) return;
            if (fader.Group is not null) fader.Group.BlocksRaycasts = false;
            if (_canvas is not null) _canvas.Enabled = false;
            if (_raycaster is not null) _raycaster.Enabled = false;
            OnVisibiltyChanged?.Invoke(this);
        });
    }

    public void ShowHide()
    {
        if (Fading) return;
        if (FadeAlpha >= 1f)
        {
            HideAnimated();
            return;
        }
        Reposition();
        ShowAnimated();
    }

    public void DelayHidden() => HideTimer.Schedule(InfoCanvasVisiableDuration, HideAnimated);

    public void CancelDelayHidden() => HideTimer.Cancel();

    public bool shouldAutoHide() => InfoPanel is { ActiveSelf: true };

    public void ShowLikePanel(bool show)
    {
        if (LikePanel is not null)
        {
            LikePanel.SceneObject.SetActive(show);
            if (show && LikePanel.GetComponent<CanvasGroup>() is { } group)
            {
                group.Alpha = 1f;
                group.Interactable = true;
                group.BlocksRaycasts = true;
            }
        }
        InfoPanel?.SetActive(!show);
    }

    /// <summary>Whether the main camera sees the canvas's position and the canvas is fully faded in.</summary>
    public bool CanSeenByMainCamera()
    {
        if (FadeAlpha < 1f) return false;
        if (VRSDKManager.MainCameraOf(Scene) is not { } camera) return false;
        var clip = Vector4.Transform(new Vector4(Transform.Position, 1), camera.ViewMatrix * camera.ProjectionMatrix(camera.Aspect ?? 1f));
        if (clip.W <= 0) return false;
        float x = (clip.X / clip.W + 1) / 2, y = (clip.Y / clip.W + 1) / 2;
        return x is >= 0 and <= 1 && y is >= 0 and <= 1;
    }

    public void OnPrevPhotoButtonTapped() { }

    public void OnNextPhotoButtonTapped() { }

    public void OnHomeButtonTapped() { }
}
