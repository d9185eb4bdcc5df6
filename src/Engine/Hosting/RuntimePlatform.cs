namespace Engine.Hosting;

/// <summary>Where the engine runs: without the player (tests, tools) or in the shipped player.</summary>
public enum RuntimePlatform
{
    /// <summary>Without the player: tests and tools.</summary>
    Editor,
    Linux,
    Windows,
    MacOS,
}
