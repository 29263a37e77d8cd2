namespace Moonfold.Engine.Assets;

/// <summary>What a loader turns into an asset: the stored bytes of one address and where they came from.</summary>
public sealed class AssetSource
{
    private string? _text;

    internal AssetSource(AssetSystem assets, string address, CatalogEntry entry, string displayPath, byte[] bytes)
    {
        Assets = assets;
        Address = address;
        Entry = entry;
        DisplayPath = displayPath;
        Bytes = bytes;
    }

    /// <summary>The system loading it, for assets that refer to other assets (templates).</summary>
    public AssetSystem Assets { get; }

    public string Address { get; }

    public CatalogEntry Entry { get; }

    public string Kind => Entry.Kind;

    /// <summary>The file path, or "bundle-path:entry" for a bundled asset, for messages.</summary>
    public string DisplayPath { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text without a leading byte-order mark.</summary>
    public string Text => _text ??= TextAsset.DecodeUtf8(Bytes);

    /// <summary>The file name without folders, e.g. "main.lua".</summary>
    public string FileName => Entry.Path[(Entry.Path.LastIndexOf('/') + 1)..];
}
