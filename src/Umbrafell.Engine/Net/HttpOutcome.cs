namespace Umbrafell.Engine.Net;

/// <summary>How a request ended. The names appear in the game's own error texts: keep them.</summary>
public enum HttpOutcome
{
    /// <summary>Not sent yet, or still waiting for its reply.</summary>
    InProgress,
    /// <summary>A reply with a status below 300 arrived and was read.</summary>
    Success,
    /// <summary>
    /// No reply: the host could not be resolved or reached, the time-out passed, the request was aborted, or it
    /// was never sent (a malformed address, a header with a bad name or a control character in its value).
    /// </summary>
    ConnectionError,
    /// <summary>A reply with a status of 400 or more, or a redirect (3xx, never followed); its body is still there.</summary>
    ProtocolError,
    /// <summary>A reply began but its body could not be read to the end, or was larger than the request's limit.</summary>
    DataProcessingError,
}
