/*
 * Checks that the struct and pb libraries work from script and that their errors reach C# as
 * LuaScriptException. Each test runs a chunk in the fixture's state and compares the returned
 * values, where numbers arrive as doubles.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Moonfold.Scripting.Tests.Fixtures;

namespace Moonfold.Scripting.Tests;

public sealed class NativeLibraryTests : IDisposable
{
    private readonly LuaFixture _lua = new(TestClasses.Register);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void StructPacksAndUnpacksThroughTheLuaTables()
    {
        // The packed size is 2 + 2 + 1 bytes for the numbers plus 3 for "hi" and its ending zero,
        // so 8, and the next position is 9. The format '<i4d' takes 4 + 8 = 12.
        Assert.Equal([8.0, 258.0, -3.0, "hi", 9.0, 12.0], _lua.Eval("""
            local s = struct.pack('<i2I2bs', 258, 258, -3, 'hi')
            local a, b, c, d, nextpos = struct.unpack('<i2I2bs', s)
            return #s, b, c, d, nextpos, struct.size('<i4d')
            """));
    }

    [Fact]
    public void StructErrorsAreScriptErrors()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("struct.pack('i', 'not a number')"));
        Assert.Contains("bad argument #2 to 'pack'", e.Message);
        // The state must still work after the error; the size is 2 + 1.
        Assert.Equal(3.0, _lua.Eval<double>("struct.size('<i2b')"));
    }

    [Fact]
    public void PbLoadsASchemaAndRoundTripsAMessage()
    {
        var set = new FileDescriptorSet();
        // One file is enough, because the Timestamp schema imports no other.
        set.File.Add(Google.Protobuf.WellKnownTypes.Timestamp.Descriptor.File.ToProto());
        _lua.State["schema"] = set.ToByteArray();
        Assert.Equal([true, 5.0, 7.0], _lua.Eval("""
            local ok = pb.load(schema)
            local bytes = pb.encode('google.protobuf.Timestamp', { seconds = 5, nanos = 7 })
            local t = pb.decode('google.protobuf.Timestamp', bytes)
            return ok, tonumber(t.seconds), t.nanos
            """));
        // Timestamp has no field secs, so encoding must fail and name it, not drop it silently.
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("pb.encode('google.protobuf.Timestamp', { secs = 1 })"));
        Assert.Contains("secs", e.Message);
    }
}
