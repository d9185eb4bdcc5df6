namespace Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished (or not started).</summary>
    InProgress,

    /// <summary>The whole body arrived with a status below 400 (or the file was read).</summary>
    Success,

    /// <summary>
    /// No answer: the host could not be reached or refused, the connection broke, the time limit
    /// ran out, the request was cancelled, the URL was unusable, or a file could not be read.
    /// </summary>
    ConnectionError,

    /// <summary>The server answered with an HTTP status of 400 or more; the body is still there.</summary>
    ProtocolError,

    /// <summary>An answer arrived but could not be turned into a body (bad compression, too large).</summary>
    DataProcessingError,
}
