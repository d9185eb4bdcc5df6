namespace Shell.Platform;

/// <summary>Where the consent SDK stands with the user's consent.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}
