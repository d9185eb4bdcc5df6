namespace Shell.Platform;

/// <summary>What the ad network reports when it has initialised: the state of each of its ad sources.</summary>
public sealed record InitializationStatus(IReadOnlyDictionary<string, string> AdapterStates);
