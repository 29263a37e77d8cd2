namespace Moonfold.Engine.Assets;

/// <summary>A catalogue file that cannot be read, naming the file and what is wrong.</summary>
public sealed class AssetCatalogException : Exception
{
    public AssetCatalogException(string file, string message, Exception? inner = null)
        : base($"{file}: {message}", inner) => File = file;

    public string File { get; }
}
