namespace Player;

/// <summary>The player could not start: a missing or unreadable package, a data folder that cannot be written.</summary>
public sealed class PlayerStartException(string message) : Exception(message);
