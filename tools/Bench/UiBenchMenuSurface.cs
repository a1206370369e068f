using System.Diagnostics;
using System.Globalization;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Text;
using Ravo360.Platform;
using Ravo360.Scene;

namespace Ravo360.Bench;

/// <summary>
/// The app's own menu surface (the main menu on the cylinder, as the app builds it) against the same scene
/// with the menu hidden, in rounds of blocks of frames: hidden, shown and idle (the menu texture must not be
/// drawn again), shown and changing (one label's text new every frame, so the texture is drawn and its mips
/// rebuilt every frame), all on the platform's compositor cylinder layer, then shown and idle on the cylinder
/// mesh instead. Whole frames with the GPU's work, medians per case. Then, with the menu shown, two parts of
/// those frames alone with the GPU waited for: the menu texture's mip rebuild and the compositor's top layers.
/// </summary>
public sealed class UiBenchMenuSurface
{
    private const int Rounds = 6, BlockFrames = 60, BlockSkip = 10, PartRuns = 30;
    private const double Goal = 1.3;

    private enum Case { Hidden, Idle, Changing, MeshIdle }

    private static readonly int Cases = Enum.GetValues<Case>().Length;

    private readonly OverlayUI _overlay;
    private readonly Camera _menuCamera;
    private readonly Label _changing;
    private readonly Dictionary<Case, List<double>> _frames = Enum.GetValues<Case>().ToDictionary(c => c, _ => new List<double>());
    private readonly Dictionary<Case, (int Frames, int Renders)> _renders = Enum.GetValues<Case>().ToDictionary(c => c, _ => (0, 0));
    private readonly List<double> _mipMs = [], _layersMs = [];
    private readonly bool _layerAtStart;
    private int _frame = -1, _countAtFrameStart, _partsFrame;
    private bool _timingParts;

    private UiBenchMenuSurface(OverlayUI overlay, Camera menuCamera, Label changing)
    {
        (_overlay, _menuCamera, _changing) = (overlay, menuCamera, changing);
        _layerAtStart = overlay.supportOculusOverlay;
        _countAtFrameStart = menuCamera.RenderCount;
    }

    /// <summary>The surface and the menu on it, or null (and why, on stderr) when the scene has none.</summary>
    public static UiBenchMenuSurface? Find(Engine.Core.Scene scene)
    {
        var menu = scene.FindComponents<Menus.SceneCanvas>().FirstOrDefault();
        var overlay = scene.FindComponents<OverlayUI>().FirstOrDefault();
        var camera = overlay?.uiCamera?.GetComponent<Camera>();
        var label = menu?.PagingTitle;
        if (menu is null || overlay is null || camera is null || label is null)
        {
            Console.Error.WriteLine("ui: the scene has no menu surface with the main menu on it");
            return null;
        }
        return new UiBenchMenuSurface(overlay, camera, label);
    }

    /// <summary>After each presented frame; true when this part is measured.</summary>
    public bool Frame(double frameMs)
    {
        var renders = _menuCamera.RenderCount - _countAtFrameStart;
        _countAtFrameStart = _menuCamera.RenderCount;
        if (_frame >= 0 && _frame < Rounds * Cases * BlockFrames)
        {
            var (measured, @case, _) = At(_frame);
            if (measured)
            {
                _frames[@case].Add(frameMs);
                var (f, r) = _renders[@case];
                _renders[@case] = (f + 1, r + renders);
            }
        }
        _frame++;
        if (_frame < Rounds * Cases * BlockFrames)
        {
            var (_, next, first) = At(_frame);
            if (first) Enter(next);
            if (next == Case.Changing) _changing.Text = string.Create(CultureInfo.InvariantCulture, $"Frame {_frame}");
            return false;
        }
        if (!_timingParts) Enter(Case.Idle);
        _timingParts = true;
        return _layersMs.Count >= PartRuns;
    }

    /// <summary>
    /// In the scene's render phase, while the GL context draws: once the cases are measured, times the menu
    /// texture's mip rebuild and the top layers (the menu's cylinder, the gaze cursor) drawn once more, each
    /// alone, in alternate frames after the surface has settled.
    /// </summary>
    public void Render()
    {
        if (!_timingParts || ++_partsFrame <= BlockSkip || _overlay.MenuTexture is not { } texture) return;
        var gl = GraphicsDevice.Gl;
        var mips = _partsFrame % 2 == 0;
        gl.Finish();
        var started = Stopwatch.GetTimestamp();
        if (mips) texture.GenerateMipmaps();
        else CompositorLayers.Draw(_overlay.Scene, Engine.Window.Screen.Width, Engine.Window.Screen.Height);
        gl.Finish();
        (mips ? _mipMs : _layersMs).Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    // Which case frame n of the run belongs to, whether it is measured (past the block's first frames,
    // where the surface comes on and a change still being drawn settles) and whether it starts a block.
    private static (bool Measured, Case Case, bool First) At(int frame)
    {
        var inBlock = frame % BlockFrames;
        return (inBlock >= BlockSkip, (Case)(frame / BlockFrames % Cases), inBlock == 0);
    }

    private void Enter(Case @case)
    {
        // The surface follows the flag in its next update, as it does when the platform's pointer changes.
        _overlay.supportOculusOverlay = @case == Case.MeshIdle ? false : _layerAtStart;
        // At once, without the menu's fade: the surface shows while the pointer is on.
        ControllerManager.SetActive(@case != Case.Hidden);
    }

    public void Report()
    {
        static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        var hidden = Median(_frames[Case.Hidden]);
        var idle = Median(_frames[Case.Idle]);
        var changing = Median(_frames[Case.Changing]);
        var mesh = Median(_frames[Case.MeshIdle]);
        var texture = _overlay.MenuTexture;
        var size = texture is null ? "none" : $"{texture.Width}x{texture.Height}, {texture.MipLevelCount} levels";
        var surface = _layerAtStart ? "compositor cylinder layer" : "cylinder mesh (the platform has no compositor layer)";
        var idleRenders = _renders[Case.Idle];
        var changingRenders = _renders[Case.Changing];
        Console.WriteLine($"menu_frame_ratio {F(idle / hidden)} (menu surface shown and idle, median whole frame {F(idle)} ms, against hidden {F(hidden)} ms; {surface}, texture {size}; {_frames[Case.Idle].Count} + {_frames[Case.Hidden].Count} frames; goal at most {Goal.ToString(CultureInfo.InvariantCulture)})");
        Console.WriteLine($"menu_frame_ratio_changing {F(changing / hidden)} (a label new every frame, median whole frame {F(changing)} ms; the menu camera drew {changingRenders.Renders} times in {changingRenders.Frames} frames; goal at most {Goal.ToString(CultureInfo.InvariantCulture)})");
        Console.WriteLine($"menu_frame_ratio_mesh {F(mesh / hidden)} (shown and idle on the cylinder mesh in the scene instead, median whole frame {F(mesh)} ms; the menu camera drew {_renders[Case.MeshIdle].Renders} times in {_renders[Case.MeshIdle].Frames} frames)");
        Console.WriteLine($"menu_rerenders {idleRenders.Renders} (draws of the menu camera over {idleRenders.Frames} idle frames; goal 0)");
        if (_mipMs.Count > 0 && _layersMs.Count > 0)
            Console.WriteLine($"menu_parts_ms mip rebuild {F(Median(_mipMs))} top layers {F(Median(_layersMs))} (each alone, GPU waited for, medians of {_mipMs.Count} and {_layersMs.Count}; " +
                              $"changing over idle {F(changing - idle)}, idle over hidden {F(idle - hidden)}: the menu camera's pass is about {F(changing - idle - Median(_mipMs))})");
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
