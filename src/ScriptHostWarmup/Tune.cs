namespace ScriptHostWarmup;

/// <summary>A named tempo, as a game's song list holds them.</summary>
public sealed class Tune(string name, int bpm)
{
    public string Name { get; } = name;

    public int Bpm { get; } = bpm;
}
