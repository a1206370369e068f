namespace Ravo360.Service.Http;

/// <summary>Where a request is: not yet ended, or the one way it ended.</summary>
public enum HTTPRequestStates
{
    Initial,
    Queued,
    Processing,
    /// <summary>A response arrived (of any status).</summary>
    Finished,
    /// <summary>No response: the exception says why.</summary>
    Error,
    Aborted,
    ConnectionTimedOut,
    TimedOut,
}
