namespace Shell.ScriptHost;

/// <summary>The script host could not start the game logic: the step of its start-up that failed, and why.</summary>
public sealed class ScriptHostException(int step, string cause, Exception? inner = null)
    : Exception($"script host start-up step {step}: {cause}", inner)
{
    /// <summary>The start-up step (1 to 15) that failed.</summary>
    public int Step { get; } = step;
}
