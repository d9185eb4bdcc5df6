namespace Shell.Assets;

/// <summary>A manifest that cannot be turned into a catalogue; the message names the line and the fault.</summary>
public sealed class ManifestFormatException(string message) : FormatException(message);
