namespace Shell.Platform;

/// <summary>One named parameter of an app-platform analytics event: a double or a string.</summary>
public sealed record AnalyticsParameter
{
    public AnalyticsParameter(string name, double value) => (Name, Value) = (name, value);

    public AnalyticsParameter(string name, string value) => (Name, Value) = (name, value);

    public string Name { get; }

    /// <summary>A <see cref="double"/> or a <see cref="string"/>.</summary>
    public object Value { get; }
}
