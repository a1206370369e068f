using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>Tests that set the process-wide resolution cap of media records run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResolutionCapCollection
{
    public const string Name = "Resolution cap";
}
