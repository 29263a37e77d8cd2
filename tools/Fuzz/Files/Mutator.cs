using System.Text;
using System.Text.RegularExpressions;

namespace Moonfold.Tools.Fuzz.Files;

/// <summary>
/// Damages a file the ways files break or are broken on purpose: bits flipped, bytes set to edge values,
/// cut short, ranges dropped or repeated, junk inserted; in text files also whole tokens swapped for
/// values that loaders get wrong (infinite, negative and huge numbers, wrong types, deep nesting,
/// paths that leave the folder). Everything comes from the given random source, so a seed makes the
/// same input again.
/// </summary>
public static partial class Mutator
{
    private static readonly string[] s_tokens =
    [
        "1e999", "-1e999", "-5", "0", "-0", "1e-45", "99", "2147483648", "-2147483649", "9007199254740993", "0.5",
        "null", "true", "false", "\"\"", "\"x\"", "\"#GG0000\"", "\"../../../etc/passwd\"", "\"/tmp\"", "\"\\u0000\"",
        "[]", "{}", "[1]", "[1, 2]", "[1, 2, 3, 4, 5]", "{\"ref\": \"Nope/Nothing\"}", "{\"ref\": \"\"}", "{\"asset\": 5}",
        "\"" + new string('A', 5000) + "\"", new string('[', 2000) + new string(']', 2000), "{\"a\":" + new string('[', 300) + new string(']', 300) + "}",
    ];

    [GeneratedRegex("""-?\d+(\.\d+)?([eE][-+]?\d+)?|"(?:[^"\\]|\\.)*"|true|false|null|\[|\{""")]
    private static partial Regex Token();

    public static byte[] Mutate(byte[] seed, Random rng, bool text)
    {
        int rounds = 1 + (rng.Next(4) == 0 ? rng.Next(4) : 0);
        var data = seed;
        for (int i = 0; i < rounds; i++)
            data = text && rng.Next(2) == 0 ? MutateText(data, rng) : MutateBytes(data, rng);
        return data;
    }

    private static byte[] MutateBytes(byte[] d, Random rng)
    {
        if (d.Length == 0)
            return [(byte)rng.Next(256)];
        var b = (byte[])d.Clone();
        switch (rng.Next(7))
        {
            case 0:
            {
                // Bit flips, clustered near the start half the time (headers, tables of offsets).
                int n = 1 + rng.Next(8);
                for (int i = 0; i < n; i++)
                {
                    int at = rng.Next(2) == 0 ? rng.Next(Math.Min(b.Length, 256)) : rng.Next(b.Length);
                    b[at] ^= (byte)(1 << rng.Next(8));
                }
                return b;
            }
            case 1:
            {
                byte[] edges = [0x00, 0xFF, 0x7F, 0x80, 0x01, 0xFE];
                int at = rng.Next(b.Length);
                int n = Math.Min(1 + rng.Next(4), b.Length - at);
                for (int i = 0; i < n; i++)
                    b[at + i] = edges[rng.Next(edges.Length)];
                return b;
            }
            case 2:
                return b[..rng.Next(b.Length)];
            case 3:
            {
                int at = rng.Next(b.Length), n = rng.Next(Math.Min(b.Length - at, 4096) + 1);
                return [.. b[..at], .. b[(at + n)..]];
            }
            case 4:
            {
                int at = rng.Next(b.Length), n = Math.Min(b.Length - at, 1 + rng.Next(512));
                return [.. b[..(at + n)], .. b[at..(at + n)], .. b[(at + n)..]];
            }
            case 5:
            {
                var junk = new byte[1 + rng.Next(64)];
                rng.NextBytes(junk);
                int at = rng.Next(b.Length + 1);
                return [.. b[..at], .. junk, .. b[at..]];
            }
            default:
            {
                // A 32-bit big- or little-endian number somewhere set to an edge value (counts, lengths, offsets).
                if (b.Length < 4)
                    return b;
                uint[] values = [0, 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0xFFFF, 0x10000, (uint)b.Length, (uint)b.Length * 2];
                uint v = values[rng.Next(values.Length)];
                int at = rng.Next(b.Length - 3);
                bool big = rng.Next(2) == 0;
                for (int i = 0; i < 4; i++)
                    b[at + i] = (byte)(v >> (big ? 24 - 8 * i : 8 * i));
                return b;
            }
        }
    }

    private static byte[] MutateText(byte[] d, Random rng)
    {
        var s = Encoding.UTF8.GetString(d);
        var tokens = Token().Matches(s);
        if (tokens.Count == 0)
            return MutateBytes(d, rng);
        var t = tokens[rng.Next(tokens.Count)];
        string replacement = rng.Next(3) switch
        {
            0 => s_tokens[rng.Next(s_tokens.Length)],
            1 => tokens[rng.Next(tokens.Count)].Value,
            _ => t.Value is "[" or "{" ? "" : s_tokens[rng.Next(s_tokens.Length)] + ", " + t.Value,
        };
        return Encoding.UTF8.GetBytes(string.Concat(s.AsSpan(0, t.Index), replacement, s.AsSpan(t.Index + t.Length)));
    }
}
