/*
 * Times StructCodec on one fixed record of seven values. Pack builds the bytes anew on each call,
 * while Unpack reads the array that Setup packed once with the same format, so both benchmarks
 * work on identical data.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Moonfold.Scripting.Libraries.Struct;

namespace Moonfold.Scripting.Libraries.Bench;

/// <summary>A typical save-record layout packed and unpacked.</summary>
[MemoryDiagnoser]
public class StructCodecBenchmarks
{
    private const string kFormat = "!<ihdsc4I2f";
    private readonly object?[] _values = [42.0, -7.0, 3.25, Encoding.UTF8.GetBytes("player_one"), Encoding.UTF8.GetBytes("ABCD"), 65535.0, 0.5];
    private byte[] _packed = [];

    [GlobalSetup]
    public void Setup() => _packed = StructCodec.Pack(kFormat, _values);

    [Benchmark]
    public byte[] Pack() => StructCodec.Pack(kFormat, _values);

    [Benchmark]
    public List<object?> Unpack() => StructCodec.Unpack(kFormat, _packed, 1);
}
