namespace TestServers;

/// <summary>What the server does with one request for a path instead of answering it normally.</summary>
public enum Fault
{
    /// <summary>Closes the connection without an answer.</summary>
    Refuse,

    /// <summary>Resets the connection without an answer.</summary>
    Reset,

    /// <summary>Answers "500 Internal Server Error".</summary>
    ServerError,

    /// <summary>Announces the whole body, sends half of it and closes.</summary>
    CutBody,

    /// <summary>Waits <see cref="LoopbackServer.StallTime"/> before answering normally.</summary>
    Stall,

    /// <summary>Answers "200 OK" with a body that claims gzip encoding but is not gzip.</summary>
    BadEncoding,

    /// <summary>Sends half the body, then waits for <see cref="LoopbackServer.ReleaseMidway"/> before the rest.</summary>
    PauseMidway,
}
