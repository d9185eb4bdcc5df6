namespace Shell.Platform;

/// <summary>How exact the ad network's value of an impression is; the numbers are the network's.</summary>
public enum AdValuePrecision
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}
