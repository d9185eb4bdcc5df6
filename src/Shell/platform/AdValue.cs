namespace Shell.Platform;

/// <summary>
/// What one impression earned: <paramref name="Value"/> in micro-units of the currency (1,000,000 make
/// one unit), the currency code and how exact the value is.
/// </summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision)
{
    /// <summary>The value in currency units, in single precision, as the ad managers report it.</summary>
    public float Units => (float)Value / 1_000_000f;
}
