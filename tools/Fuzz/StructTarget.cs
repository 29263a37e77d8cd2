/*
 * Fuzzes the Lua struct library with format strings glued together from tokens. Open starts a
 * state, defines fuzz_struct and collects three packed samples as the corpus; Run then builds a
 * format, data, a start position and four values, and returns the outcome text from Lua.
 */
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Tools.Fuzz;

/// <summary>struct.unpack of random formats over random and mutated data, and struct.pack and struct.size of the same formats.</summary>
internal sealed class StructTarget : IFuzzTarget
{
    /// <summary>
    /// Valid options stand beside odd sizes and alignments, so formats go wrong at different
    /// depths. "x" is listed twice and is drawn twice as often.
    /// </summary>
    private static readonly string[] s_tokens =
    [
        "<", ">", "=", "!", "!1", "!2", "!4", "!8", "!16", "!3", "!0", "!99", " ",
        "b", "B", "h", "H", "l", "L", "T", "i", "I", "i1", "i2", "i4", "i8", "i16", "i17", "i0", "I3", "I8", "I99",
        "f", "d", "s", "c", "c0", "c1", "c5", "c99999999", "x", "x", "z", "?", "%", "-1", "4294967296",
    ];

    private static readonly object?[] s_values =
    [
        null, 0.0, 1.0, -1.0, 255.0, 65536.0, 2147483648.0, -9.2e18, 1.8e19, 1e308, double.NaN,
        double.PositiveInfinity, "", "x", "hello world", "\0\0", "12", "0x10", true,
    ];

    private readonly List<byte[]> _corpus = [];
    private LuaState _state = null!;
    private LuaFunction _run = null!;

    public string Name => "struct.unpack";

    public LuaState Open()
    {
        _state = new LuaState(ScriptLibraries.All);
        _state.Start();
        // The outcome names only whether unpack and pack succeeded; the result of size is dropped.
        // Bytes that pack produces are unpacked again with the same format.
        _state.DoString("""
            local pack, unpack, size = struct.pack, struct.unpack, struct.size
            function fuzz_struct(fmt, data, start, a, b, c, d)
              local ok = pcall(unpack, fmt, data, start)
              pcall(size, fmt)
              local packed, bytes = pcall(pack, fmt, a, b, c, d)
              if packed then pcall(unpack, fmt, bytes) end
              if ok then return packed and 'unpacked, packed' or 'unpacked' end
              return packed and 'refused, packed' or 'refused'
            end
            samples = {
              struct.pack('<i4I2bBhHlLfd', -1, 2, -3, 4, -5, 6, -7, 8, 1.5, 2.5),
              struct.pack('>sc3x!8d', 'text', 'abc', 1e10),
              struct.pack('=i8I8T', -2^62, 2^63, 12),
            }
            """, "fuzz-struct");
        _corpus.AddRange(Samples.Read(_state, "samples"));
        _run = _state.GetFunction("fuzz_struct")!;
        return _state;
    }

    public string Run(Random rng)
    {
        var format = new System.Text.StringBuilder();
        // One to eight tokens are joined without separators, so neighbours can fuse: "i" followed
        // by "4294967296" becomes one option with a huge size.
        for (var n = rng.Next(1, 9); n > 0; n--)
            format.Append(s_tokens[rng.Next(s_tokens.Length)]);
        byte[] data;
        if (rng.Next(2) == 0)
        {
            data = new byte[rng.Next(0, 65)];
            rng.NextBytes(data);
        }
        else
        {
            data = Mutator.Mutate(rng, _corpus[rng.Next(_corpus.Count)], _corpus);
        }
        // The positions crowd the edges of the data. For 10 bytes they include 10, the last byte,
        // 11, just past it, and a random one from -5 to 15.
        double[] starts = [1, 0, -1, data.Length, data.Length + 1, rng.Next(-5, data.Length + 6), 2147483648.0, double.NaN];
        return _run.CallResult<string>(format.ToString(), data, starts[rng.Next(starts.Length)],
            Value(rng), Value(rng), Value(rng), Value(rng))!;
    }

    private static object? Value(Random rng) => s_values[rng.Next(s_values.Length)];

    public void Dispose()
    {
        // Both are still null when the target was skipped before Open.
        _run?.Dispose();
        _state?.Dispose();
    }
}
