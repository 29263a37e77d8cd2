using System.Buffers.Binary;
using Moonfold.Engine.Rendering;

namespace Moonfold.TestSupport;

/// <summary>
/// Damaged copies of a font file (a single face or a collection), made the ways a font breaks: cut short,
/// or with bits flipped where the reader is sent somewhere (the table directory, and the offsets and
/// counts at the head of each table). Seeded, so a failing copy can be made again by its name.
/// </summary>
public static class FontMutants
{
    public sealed record Mutant(string Name, byte[] Data);

    /// <summary>The system fonts the game uses, where this machine has them.</summary>
    public static string? SystemFont(string ending) =>
        Font.DefaultFontPaths.FirstOrDefault(p => p.EndsWith(ending, StringComparison.Ordinal) && File.Exists(p));

    /// <summary>The records of the first face's table directory: (tag, offset, length, where the record is).</summary>
    public static List<(string Tag, long Offset, long Length, int Record)> Tables(byte[] font)
    {
        int dir = font.AsSpan(0, 4).SequenceEqual("ttcf"u8) ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12)) : 0;
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(dir + 4));
        var list = new List<(string, long, long, int)>();
        for (int i = 0; i < count; i++)
        {
            int rec = dir + 12 + 16 * i;
            list.Add((System.Text.Encoding.ASCII.GetString(font, rec, 4),
                BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)),
                BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12)), rec));
        }
        return list;
    }

    /// <summary>The file cut at evenly spaced points and just inside and outside every table's ends.</summary>
    public static IEnumerable<Mutant> Truncations(byte[] font, int evenly)
    {
        var cuts = new SortedSet<long> { 0, 1, 4, 11, 12 };
        for (int i = 1; i < evenly; i++)
            cuts.Add((long)font.Length * i / evenly);
        foreach (var (_, offset, length, record) in Tables(font))
        {
            foreach (var at in new[] { record + 8L, record + 16L, offset, offset + 1, offset + length / 2, offset + length - 1 })
                cuts.Add(at);
        }
        foreach (var cut in cuts.Where(c => c >= 0 && c < font.Length))
            yield return new Mutant($"cut at {cut}", font[..(int)cut]);
    }

    /// <summary>Single bit flips in the directory: the face count and offset of a collection, the table count, every record's offset and length.</summary>
    public static IEnumerable<Mutant> DirectoryFlips(byte[] font, int seed, int count)
    {
        var places = new List<int>();
        if (font.AsSpan(0, 4).SequenceEqual("ttcf"u8))
            places.AddRange(Enumerable.Range(8, 8));
        var tables = Tables(font);
        int dir = tables.Count > 0 ? tables[0].Record - 12 : 0;
        places.AddRange(Enumerable.Range(dir + 4, 2));
        foreach (var t in tables)
            places.AddRange(Enumerable.Range(t.Record + 8, 8));
        return Flips(font, places, seed, count, "directory");
    }

    /// <summary>Single bit flips in the first 64 bytes of every table, where the offsets and counts inside it are.</summary>
    public static IEnumerable<Mutant> TableHeadFlips(byte[] font, int seed, int count)
    {
        var places = new List<int>();
        foreach (var t in Tables(font))
            places.AddRange(Enumerable.Range((int)t.Offset, (int)Math.Min(64, t.Length)));
        return Flips(font, places, seed, count, "table head");
    }

    private static IEnumerable<Mutant> Flips(byte[] font, List<int> places, int seed, int count, string where)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            int at = places[rng.Next(places.Count)];
            int bit = rng.Next(8);
            var copy = (byte[])font.Clone();
            copy[at] ^= (byte)(1 << bit);
            yield return new Mutant($"{where} flip of bit {bit} at {at} (seed {seed}, #{i})", copy);
        }
    }
}
