namespace Umbrafell.Engine.Net;

/// <summary>How a request ended. The names appear in the game's own error texts: keep them.</summary>
public enum HttpOutcome
{
    /// <summary>Not sent yet, or still waiting for its reply.</summary>
    InProgress,
    /// <summary>A reply with a status below 400 arrived and was read.</summary>
    Success,
    /// <summary>No reply: the host could not be resolved or reached, the time-out passed or the request was aborted.</summary>
    ConnectionError,
    /// <summary>A reply with a status of 400 or more; its body is still there.</summary>
    ProtocolError,
    /// <summary>A reply began but its body could not be read to the end.</summary>
    DataProcessingError,
}
