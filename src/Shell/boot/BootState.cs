namespace Shell.Boot;

/// <summary>How the boot ended, read through <see cref="Main"/>.</summary>
internal sealed class BootState
{
    public string? bootError;

    public bool bootFinished;
}
