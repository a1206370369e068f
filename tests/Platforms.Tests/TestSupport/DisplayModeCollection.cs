using Xunit;

namespace Ravo360.Platforms.Tests.TestSupport;

/// <summary>Tests that set the process-wide stereo display (side by side, mode) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayModeCollection
{
    public const string Name = "Display mode";
}
