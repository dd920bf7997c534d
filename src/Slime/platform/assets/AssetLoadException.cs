namespace Slime.Platform.Assets;

/// <summary>Why a load failed, in words fit for the one log line that reports it.</summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string reason) : base(reason) { }

    public AssetLoadException(string reason, Exception inner) : base(reason, inner) { }

    public AssetLoadException() { }
}
