namespace Shell.Platform;

/// <summary>The parameters of a consent-information update; the defaults tag nothing and debug nothing.</summary>
public sealed record ConsentRequestParameters
{
    public bool? TagForUnderAgeOfConsent { get; init; }

    public ConsentDebugGeography DebugGeography { get; init; } = ConsentDebugGeography.Disabled;
}
