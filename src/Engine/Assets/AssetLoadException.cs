namespace Moonfold.Engine.Assets;

/// <summary>An asset or bundle that could not be loaded, with the reason.</summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string message)
        : base(message)
    {
    }

    public AssetLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
