namespace Engine.Assets;

/// <summary>One asset listed in a bundle's index: its name, kind, archive entry, length and SHA-256.</summary>
internal sealed record BundleEntry(string Name, AssetKind Kind, string EntryPath, long Size, string Sha256);
