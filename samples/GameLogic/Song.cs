namespace GameLogic;

/// <summary>A song of the title's list.</summary>
public sealed class Song(string name, int bpm)
{
    public string Name { get; } = name;

    public int Bpm { get; } = bpm;
}
