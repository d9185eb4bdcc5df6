namespace Engine.Bridge;

/// <summary>Names of the bridge that every host answers the same way.</summary>
public static class BridgeNames
{
    /// <summary>The engine's player class, whose static field <see cref="CurrentActivityField"/> holds the running activity.</summary>
    public const string PlayerClass = "engine.player.Player";

    public const string CurrentActivityField = "currentActivity";
}
