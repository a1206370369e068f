using Xunit;

namespace Ravo360.Platforms.Tests.Pointers;

/// <summary>Tests that set the pointer manager's process-wide current pointer run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PointerManagerCollection
{
    public const string Name = "Pointer manager";
}
