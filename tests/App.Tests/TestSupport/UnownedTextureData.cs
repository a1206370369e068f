using Ravo360.Tasks;

namespace Ravo360.App.Tests.TestSupport;

/// <summary>
/// Texture data over names a test invented, or owns and releases itself. Data built from handles owns
/// them, and when dropped its finalizer deletes those names, whatever real texture GL has given them by
/// then: a cause of flaky rendered tests. Unowned data deletes nothing, neither destroyed nor dropped.
/// </summary>
internal static class UnownedTextureData
{
    /// <summary>Gives up the data's ownership of its handles; call it on the new data, before anything can drop it.</summary>
    public static PanoTextureData Unowned(this PanoTextureData data)
    {
        data.IsNative = false;
        return data;
    }
}
