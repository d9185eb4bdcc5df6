namespace Shell.Platform;

/// <summary>Whether the privacy-options entry point must be offered; the numbers are the consent SDK's.</summary>
public enum PrivacyOptionsRequirementStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
}
