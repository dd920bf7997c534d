namespace Slime.Platform.Assets;

/// <summary>One asset as the manifest lists it: a checked relative path, its kind, byte size and SHA-256.</summary>
public sealed record ManifestEntry(string Key, string File, AssetKind Kind, long Size, string Sha256);
