using Ravo360.Engine.Core;
using Ravo360.Engine.UI;
using Ravo360.Plugin;

namespace Ravo360.Viewer;

/// <summary>Told when a fade ends, or when a new fade or <see cref="Fader.FadeFinished"/> cuts it short; <paramref name="flag"/> is always false.</summary>
public delegate void FadingDelegate(Fader fader, bool flag);

/// <summary>
/// Fades a canvas group in (alpha towards 1, covering) or out (towards 0) over <see cref="FadeDuration"/>.
/// The one on the object named "FadeCanvas" is the screen fader that hides panorama changes.
/// </summary>
public sealed class Fader : Component
{
    public const string ScreenFaderName = "FadeCanvas";

    public enum eFadeState
    {
        FADE_NONE = 0,
        FADE_PAUSED = 1,
        FADE_IN = 2,
        FADE_OUT = 3,
        FADE_MAX = 4,
    }

    private static readonly string[] FadeStateNames = ["FADE_NONE", "FADE_PAUSED", "FADE_IN", "FADE_OUT"];

    private static Fader? _instance;

    public CanvasGroup? Group;
    public float StartAlpha = 1f;
    public float FadeAlpha = 1f;
    public eFadeState FadeState = eFadeState.FADE_NONE;
    public float FadeDuration = 0.25f;
    public FadingDelegate? callback;

    /// <summary>The screen fader of the active scene, inactive objects included; null, with an error logged, when there is none.</summary>
    public static Fader? Instance
    {
        get
        {
            // A destroyed object or one left behind in another scene is no longer the screen fader.
            if (_instance is { } cached && (cached.IsDestroyed || cached.SceneObject.IsDestroyed || cached.Scene != Engine.Core.Scene.Active))
                _instance = null;
            if (_instance is null)
            {
                _instance = Engine.Core.Scene.Active?.FindComponents<Fader>(includeInactive: true)
                    .FirstOrDefault(f => f.SceneObject.Name == ScreenFaderName);
                if (_instance is null) Ravo360Plugin.LogError("screen fader not found!");
            }
            return _instance;
        }
    }

    public static string GetFadeStateName(eFadeState state) =>
        (int)state >= 0 && (int)state < FadeStateNames.Length ? FadeStateNames[(int)state] : "";

    public void StartFadeIn(FadingDelegate? d) => StartFade(d, eFadeState.FADE_IN);

    public void StartFadeOut(FadingDelegate? d) => StartFade(d, eFadeState.FADE_OUT);

    public void Reset() => FadeAlpha = StartAlpha;

    /// <summary>Jumps to the end of the current direction; the callback stays pending for <see cref="FadeFinished"/>.</summary>
    public void ForceFinish()
    {
        FadeAlpha = FadeState == eFadeState.FADE_IN ? 1f : 0f;
        FadeState = eFadeState.FADE_NONE;
    }

    public void FadeFinished()
    {
        // Cleared first: the callback may well start the next fade with a callback of its own.
        var pending = callback;
        callback = null;
        pending?.Invoke(this, false);
    }

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if ((FadeState == eFadeState.FADE_IN || FadeState == eFadeState.FADE_OUT) && dt > 0f)
        {
            FadeAlpha += (FadeState == eFadeState.FADE_IN ? dt : -dt) / FadeDuration;
            if (FadeAlpha <= 0f || FadeAlpha >= 1f)
            {
                FadeAlpha = FadeAlpha <= 0f ? 0f : 1f;
                FadeState = eFadeState.FADE_NONE;
                FadeFinished();
                Ravo360Plugin.LogDebug("FadeState = FADE_NONE");
            }
        }
        if (Group is not null) Group.Alpha = FadeAlpha;
    }

    private void StartFade(FadingDelegate? d, eFadeState state)
    {
        // The interrupted fade counts as ended.
        FadeFinished();
        callback = d;
        FadeState = state;
    }
}
