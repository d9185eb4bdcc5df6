namespace Shell.Platform;

/// <summary>The reward a rewarded format grants: its type and amount as the ad unit defines them.</summary>
public sealed record Reward(string Type, double Amount);
