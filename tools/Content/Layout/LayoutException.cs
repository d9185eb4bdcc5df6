namespace Content.Layout;

/// <summary>A layout that cannot be built: malformed, inconsistent, or naming files that are not there.</summary>
public sealed class LayoutException(string message) : Exception(message);
