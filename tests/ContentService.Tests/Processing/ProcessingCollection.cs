namespace Ravo360.ContentService.Tests.Processing;

/// <summary>
/// The processing tests keep every core busy for seconds; run alone, after the others, they leave the
/// timing-sensitive tests (nonce lifetimes of a second) the machine they expect.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessingCollection
{
    public const string Name = "Processing";
}
