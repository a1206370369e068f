using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;

namespace Ravo360.Viewer;

/// <summary>
/// The slideshow: while enabled and not stopped, raises <see cref="OnChangeCallback"/> every
/// <see cref="Interval"/> seconds. The viewer disables it while a panorama loads and enables it once the
/// panorama is on screen, so each one gets a full interval. Whether the user wants it persists.
/// </summary>
public sealed class PhotoSlide : Component
{
    public const string IsEnabledPrefsKey = "PhotoSlideEnabled";
    public const int ButtonStatePlay = 0;
    public const int ButtonStatePause = 1;

    public float Interval = 15f;
    public float TimePassed;

    public event Action<PhotoSlide>? OnChangeCallback;

    /// <summary>The slideshow is switched off. Every new component reads it afresh from the preferences.</summary>
    public static bool IsStopped { get; private set; }

    public void Play()
    {
        Preferences.SetInt(IsEnabledPrefsKey, 1);
        Preferences.Save();
        IsStopped = false;
    }

    public void Stop()
    {
        Preferences.SetInt(IsEnabledPrefsKey, 0);
        Preferences.Save();
        IsStopped = true;
    }

    public void Reset() => TimePassed = 0f;

    protected override void OnCreate()
    {
        // On by default: a first start stores the choice so later starts only read it.
        if (!Preferences.HasKey(IsEnabledPrefsKey))
        {
            Preferences.SetInt(IsEnabledPrefsKey, 1);
            Preferences.Save();
        }
        IsStopped = Preferences.GetInt(IsEnabledPrefsKey) != 1;
    }

    protected override void OnEnable() => TimePassed = 0f;

    protected override void OnUpdate()
    {
        if (IsStopped) return;
        TimePassed += Time.DeltaTime;
        if (TimePassed > Interval)
        {
            OnChangeCallback?.Invoke(this);
            TimePassed = 0f;
        }
    }
}
