using System.Runtime.CompilerServices;
using Ravo360.Engine.Gl;
using Ravo360.Engine.Storage;
using Ravo360.Imaging.Jpeg;
using Ravo360.Platforms.Storage;

namespace Ravo360.Plugin;

/// <summary>
/// Connects the image library to the app: its warnings to the app's log, its decode limits to this GL's
/// largest textures, its file access to the app's regular-file open and whole-file writes.
/// </summary>
internal static class ImagingConnection
{
    // A module initializer, so the library is connected before any app code can reach it, whichever
    // path (the plugin, a task, a test) gets there first.
    [ModuleInitializer]
    internal static void Connect()
    {
        ImagingLog.Warning = Ravo360Plugin.LogWarn;
        DecodeLimits.TextureSideSource = () => GpuTextures.MaxTextureSize;
        DecodeLimits.CubemapSideSource = () => GpuTextures.MaxCubemapSize;
        ImageFileAccess.OpenWith = (string path, out string error) => RegularFile.TryOpen(path, out _, out error);
        ImageFileAccess.WriteWith = AtomicFile.WriteAllBytes;
    }
}
