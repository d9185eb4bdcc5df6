namespace Engine.Assets;

/// <summary>One note of a chart: when it falls, on which lane, how long it is held, and a free tag.</summary>
public readonly record struct BeatNote(double Time, int Lane, double Duration, string? Tag);
