using System.Text;

namespace Moonfold.Engine.Assets;

/// <summary>A text file of the content (scripts, data tables): its bytes and their UTF-8 text.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text)) => _text = text;

    public string Name { get; }

    /// <summary>The file's bytes as stored.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8; a leading byte-order mark is not part of the text.</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    public override string ToString() => Name;

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom))
            bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
