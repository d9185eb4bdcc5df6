namespace Shell.Platform;

/// <summary>How exact the ad network's value of an impression is; the numbers are the network's.</summary>
public enum AdValuePrecision
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}

/// <summary>
/// What one impression earned: <paramref name="Value"/> in micro-units of the currency (1,000,000 make
/// one unit), the currency code and how exact the value is.
/// </summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision)
{
    /// <summary>The value in currency units, in single precision, as the ad managers report it.</summary>
    public float Units => (float)Value / 1_000_000f;
}
