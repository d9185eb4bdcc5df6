namespace Engine.Assets;

/// <summary>Bytes that do not decode as the asset kind they claim to be.</summary>
public sealed class AssetFormatException(string message, Exception? inner = null) : Exception(message, inner);
