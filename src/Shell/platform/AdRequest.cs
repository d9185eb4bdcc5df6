namespace Shell.Platform;

/// <summary>What an ad load asks for; the default request targets nothing in particular.</summary>
public sealed record AdRequest
{
    /// <summary>Keywords for targeting; none by default.</summary>
    public IReadOnlyList<string> Keywords { get; init; } = [];
}
