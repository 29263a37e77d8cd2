using System.Buffers.Binary;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// A TrueType or OpenType font, held as the bytes of one face (a face of a collection file is cut out on
/// load, since the glyph rasteriser reads single faces). <see cref="Default"/> is the system's Noto
/// Sans CJK, which covers Latin and Chinese text.
/// </summary>
public sealed class Font
{
    public static readonly string[] DefaultFontPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private static readonly Lazy<Font?> s_default = new(LoadDefault, LazyThreadSafetyMode.ExecutionAndPublication);
    private FontMetrics? _metrics;

    /// <summary>
    /// Takes the font's bytes (a collection's first face), throwing <see cref="InvalidDataException"/>
    /// for a file the glyph rasteriser could not read safely (<see cref="FontCheck"/>).
    /// </summary>
    public Font(string name, byte[] data)
    {
        Name = name;
        ArgumentNullException.ThrowIfNull(data);
        Data = IsCollection(data) ? ExtractFace(data, 0) : data;
        FontCheck.Check(Data);
    }

    // A face with no glyphs that measures with the fixed fallback metrics: layout tests that want widths
    // they can count by hand use it. It draws nothing.
    private Font(string name)
    {
        Name = name;
        Data = [];
        _metrics = FontMetrics.Fallback;
    }

    /// <summary>A font that only measures (half an em for narrow characters, an em for wide ones) and draws nothing.</summary>
    internal static Font MeasuringOnly(string name) => new(name);

    /// <summary>A font read from a file; a bad one fails with one message naming the file and what is wrong.</summary>
    public static Font Load(string displayPath, byte[] data)
    {
        try
        {
            return new Font(Path.GetFileNameWithoutExtension(displayPath), data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{displayPath}: not a usable font: {e.Message}", e);
        }
    }

    public string Name { get; }

    /// <summary>The bytes of a single font face.</summary>
    public byte[] Data { get; }

    /// <summary>Vertical metrics, advances and the characters the face has, read on first use.</summary>
    public FontMetrics Metrics => _metrics ??= FontMetrics.Read(Data);

    /// <summary>
    /// The system CJK font, or null when none of <see cref="DefaultFontPaths"/> exists. Read once, on first
    /// use from any thread (the start-up reads it on a worker while the window opens).
    /// </summary>
    public static Font? Default => s_default.Value;

    private static Font? LoadDefault()
    {
        foreach (var path in DefaultFontPaths)
        {
            if (File.Exists(path))
            {
                try
                {
                    return Load(path, File.ReadAllBytes(path));
                }
                catch (InvalidDataException e)
                {
                    Log.Warning(e.Message);
                }
            }
        }
        return null;
    }

    internal static Font? FromAddress(string address, byte[]? data) =>
        data is null ? null : new Font(Path.GetFileNameWithoutExtension(address), data);

    private static bool IsCollection(byte[] d) => d.Length >= 12 && d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f';

    /// <summary>
    /// Builds a stand-alone font file from one face of a collection: its table directory with the tables
    /// copied after it (table offsets in a collection count from the start of the whole file).
    /// </summary>
    public static byte[] ExtractFace(byte[] ttc, int index)
    {
        try
        {
            int count = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(8));
            if (index < 0 || index >= count)
                throw new InvalidDataException($"the collection has {count} faces, not {index + 1}");
            int face = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12 + 4 * index));
            int tables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(face + 4));
            int headerSize = 12 + 16 * tables;
            var entries = new (int Record, int Offset, int Length)[tables];
            long total = headerSize;
            for (int i = 0; i < tables; i++)
            {
                int rec = face + 12 + 16 * i;
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(rec + 8));
                int len = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(rec + 12));
                if (off < 0 || len < 0 || (long)off + len > ttc.Length)
                    throw new InvalidDataException("a table lies outside the file");
                entries[i] = (rec, off, len);
                total += (len + 3) & ~3;
            }
            // One face's tables do not overlap, so they cannot add up to more than the file.
            if (total > ttc.Length + headerSize + 4L * tables)
                throw new InvalidDataException("the tables of the collection's face add up to more than the file");
            var result = new byte[total];
            ttc.AsSpan(face, headerSize).CopyTo(result);
            int pos = headerSize;
            for (int i = 0; i < tables; i++)
            {
                var (_, off, len) = entries[i];
                ttc.AsSpan(off, len).CopyTo(result.AsSpan(pos));
                BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * i + 8), (uint)pos);
                pos += (len + 3) & ~3;
            }
            return result;
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("the font collection is truncated");
        }
    }

    public override string ToString() => Name;
}
