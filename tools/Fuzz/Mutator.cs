/*
 * Makes damaged inputs from a sample, leaving the sample itself unchanged. Mutate applies its
 * edits one after another to a growing or shrinking list; MutateText either hands over to Mutate
 * or edits the decoded text. All choices come from the caller's random source, so adding, removing
 * or reordering draws changes what a given seed produces.
 */
namespace Moonfold.Tools.Fuzz;

/// <summary>The byte mutations of a mutation fuzzer, one to four per input, on a copy of a sample.</summary>
internal static class Mutator
{
    private static readonly byte[] s_interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0x0A, 0x1B, 0x22, 0x5B, 0x5D];

    public static byte[] Mutate(Random rng, byte[] sample, IReadOnlyList<byte[]> corpus)
    {
        var b = new List<byte>(sample);
        // The upper bound is exclusive, so this gives 1 to 4 edits, each made on the result of the
        // one before.
        var n = rng.Next(1, 5);
        for (var i = 0; i < n; i++)
        {
            // Drawn again each round because the length changes. An empty list gives 0, which is
            // still a valid place to insert.
            var at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(9))
            {
                // A guard that fails falls through to default, so an edit that needs bytes becomes
                // a varint insert on an empty list.
                case 0 when b.Count > 0:
                    b[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1 when b.Count > 0:
                    b[at] = (byte)rng.Next(256);
                    break;
                case 2 when b.Count > 0:
                    b[at] = s_interesting[rng.Next(s_interesting.Length)];
                    break;
                case 3:
                    for (var k = rng.Next(1, 9); k > 0; k--)
                        b.Insert(at, (byte)rng.Next(256));
                    break;
                case 4 when b.Count > 0:
                    b.RemoveRange(at, Math.Min(rng.Next(1, 9), b.Count - at));
                    break;
                case 5 when b.Count > 0:
                    // Clamped to the bytes left after at. GetRange copies the piece before the
                    // insert moves anything.
                    var length = Math.Min(rng.Next(1, 17), b.Count - at);
                    b.InsertRange(rng.Next(b.Count), b.GetRange(at, length));
                    break;
                case 6:
                    // Cuts the tail; at 0 this leaves an empty list, which the guards handle in
                    // later rounds.
                    b.RemoveRange(at, b.Count - at);
                    break;
                case 7 when corpus.Count > 0:
                    var other = corpus[rng.Next(corpus.Count)];
                    // May equal the length, in which case nothing is appended and the splice is a
                    // plain cut.
                    var from = rng.Next(other.Length + 1);
                    b.RemoveRange(at, b.Count - at);
                    b.AddRange(other.AsSpan(from).ToArray());
                    break;
                default:
                    // a varint of any size: protocol buffers' lengths and tags
                    var v = (ulong)rng.NextInt64() >> rng.Next(64);
                    var varint = new List<byte>();
                    do
                    {
                        // Seven bits per byte, lowest first, with the top bit set while more
                        // follow: 300 gives 0xAC, 0x02. The loop tests at its end so that zero
                        // still writes one byte.
                        varint.Add((byte)((v & 0x7F) | (v > 0x7F ? 0x80u : 0)));
                        v >>= 7;
                    }
                    while (v != 0);
                    b.InsertRange(at, varint);
                    break;
            }
        }
        return [.. b];
    }

    /// <summary>Text mutations: bytes as above, or a piece of Lua syntax dropped in.</summary>
    public static byte[] MutateText(Random rng, byte[] sample, IReadOnlyList<byte[]> corpus)
    {
        string[] pieces =
        [
            "end", "(", ")", "function", "local", "..", "[[", "]]", "--[[", "'", "\"", "\\", "%", "{", "}", "=", "#",
            "...", "nil", "and", "or", "not", "return", "break", "do", ":", "[", "]", "0x", "1e309", "-", "~=",
        ];
        if (rng.Next(2) == 0)
            return Mutate(rng, sample, corpus);
        // Bytes that are not valid UTF-8 decode to replacement characters, so the result can
        // differ from the sample beyond the edits below.
        var text = System.Text.Encoding.UTF8.GetString(sample);
        for (var n = rng.Next(1, 4); n > 0; n--)
        {
            var at = rng.Next(text.Length + 1);
            // The spaces keep a piece from merging with its neighbours. Removal takes up to 5
            // characters, and none when at is the end of the text.
            text = rng.Next(2) == 0
                ? text.Insert(at, " " + pieces[rng.Next(pieces.Length)] + " ")
                : text.Remove(at, Math.Min(rng.Next(1, 6), text.Length - at));
        }
        return System.Text.Encoding.UTF8.GetBytes(text);
    }
}
