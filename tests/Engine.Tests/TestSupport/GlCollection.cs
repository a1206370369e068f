using Xunit;

namespace Ravo360.Engine.Tests.TestSupport;

/// <summary>
/// Tests that use the GL window (rendering, textures, worker GL contexts) share one window and must not
/// run concurrently: put them in this collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlCollection
{
    public const string Name = "GL";
}
