/*
 * Runs scripts against the struct and pb libraries in a real state and compares their results or
 * error text. xUnit creates an instance of the class for each test, so a schema or option set in
 * one test does not reach another. For pb, a schema travels as a serialized FileDescriptorSet in
 * the global schema, and the script must load it before it encodes or decodes.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Moonfold.Scripting.Libraries.Protobuf;
using Moonfold.Scripting.Libraries.Struct;

namespace Moonfold.Scripting.Libraries.Tests;

/// <summary>The "struct" and "pb" tables as scripts use them, in a state that opens both.</summary>
public sealed class LuaLibraryTests : IDisposable
{
    private readonly LuaState _state = NewState();

    private static LuaState NewState()
    {
        var state = new LuaState([PbLibrary.Instance, StructLibrary.Instance]);
        state.Start();
        return state;
    }

    public void Dispose()
    {
        // A balanced stack is part of every test here: a value left behind by a call, failed ones
        // included, shows up as a nonzero top.
        Assert.Equal(0, _state.Top);
        _state.Dispose();
    }

    private object?[] Eval(string code) => _state.DoStringResults(code, "test");

    [Fact]
    public void StructPacksAndUnpacksThroughTheLuaTables()
    {
        // The packed length is 2 + 2 + 1 bytes plus "hi" with its terminating zero, 8 in all, so
        // the next position is 9. '<i4d' is 4 + 8 = 12, without padding.
        Assert.Equal([8.0, 258.0, -3.0, "hi", 9.0, 12.0], Eval("""
            local s = struct.pack('<i2I2bs', 258, 258, -3, 'hi')
            local a, b, c, d, nextpos = struct.unpack('<i2I2bs', s)
            return #s, b, c, d, nextpos, struct.size('<i4d')
            """));
    }

    [Fact]
    public void StructErrorsAreScriptErrors()
    {
        var e = Assert.Throws<LuaScriptException>(() => _state.DoString("struct.pack('i', 'not a number')"));
        Assert.Contains("bad argument #2 to 'pack'", e.Message);
        // A correct call after the error shows that the state is still usable.
        Assert.Equal([3.0], Eval("return struct.size('<i2b')"));
    }

    [Fact]
    public void PbLoadsASchemaAndRoundTripsAMessage()
    {
        var set = new FileDescriptorSet();
        set.File.Add(Google.Protobuf.WellKnownTypes.Timestamp.Descriptor.File.ToProto());
        _state["schema"] = set.ToByteArray();
        Assert.Equal([true, 5.0, 7.0], Eval("""
            local ok = pb.load(schema)
            local bytes = pb.encode('google.protobuf.Timestamp', { seconds = 5, nanos = 7 })
            local t = pb.decode('google.protobuf.Timestamp', bytes)
            return ok, tonumber(t.seconds), t.nanos
            """));
        // A key that names no field is skipped, unless the script asks for such keys to be refused.
        Assert.Equal([0.0], Eval("return #pb.encode('google.protobuf.Timestamp', { secs = 1 })"));
        // The option is set only after the lenient encode above, which expects the unknown key to
        // be skipped.
        var e = Assert.Throws<LuaScriptException>(() => _state.DoString("pb.option('reject_unknown_fields') pb.encode('google.protobuf.Timestamp', { secs = 1 })"));
        Assert.Contains("secs", e.Message);
    }

    [Fact]
    public void EachStateHasItsOwnPbRegistry()
    {
        var set = new FileDescriptorSet();
        set.File.Add(Google.Protobuf.WellKnownTypes.Timestamp.Descriptor.File.ToProto());
        _state["schema"] = set.ToByteArray();
        // One byte of tag and one of value make the 2.
        Assert.Equal([2.0], Eval("assert(pb.load(schema)) return #pb.encode('google.protobuf.Timestamp', { seconds = 1 })"));
        // This state opens the same PbLibrary.Instance after the schema was loaded, so a registry
        // kept on the library object would make the encode below succeed.
        using var other = NewState();
        var e = Assert.Throws<LuaScriptException>(() => other.DoString("pb.encode('google.protobuf.Timestamp', {})"));
        Assert.Contains("google.protobuf.Timestamp", e.Message);
    }

    [Fact]
    public void RequireFindsTheOpenedLibraries()
    {
        Assert.Equal([true, true], Eval("return require('struct') == struct, require('pb') == pb"));
    }

    // A map<double, int32> entry whose key is NaN: Lua's "table index is NaN" would have been raised from
    // inside the conversion, through managed frames.
    [Fact]
    public void ADecodedNaNMapKeyIsAScriptError()
    {
        _state["schema"] = ProtobufTestSchemas.Set(ProtobufTestSchemas.DoubleKeyedMap());
        // The entry is 11 bytes: tag 9 and eight bytes of double, then tag 16 and the value. The
        // little-endian ending 240, 63 makes the key 1.0; 248, 127 below makes it NaN. The doubled
        // backslashes leave the escapes for Lua to read.
        Assert.Equal([true, 2.0], Eval("return pb.load(schema), pb.decode('dm.Doubles', '\\10\\11\\9\\0\\0\\0\\0\\0\\0\\240\\63\\16\\2').m[1]"));
        var e = Assert.Throws<LuaScriptException>(() => _state.DoString("pb.decode('dm.Doubles', '\\10\\11\\9\\0\\0\\0\\0\\0\\0\\248\\127\\16\\1')", "test"));
        Assert.StartsWith("test:1: invalid key NaN in map field 'm'", e.Message);
        Assert.Equal([3.0], Eval("return struct.size('<i2b')"));
    }
}
