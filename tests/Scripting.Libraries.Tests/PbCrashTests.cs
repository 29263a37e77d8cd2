/*
 * Drives the decoder and encoder into nesting limits, malformed input and script errors, and
 * checks that each comes back as a Lua error and leaves the state working. The schema is one
 * message that contains itself, so a short script can build any depth. Tests that need deep input
 * first run `kNest`, which defines the Lua helpers they call.
 */
using Google.Protobuf.Reflection;
using static Moonfold.Scripting.Libraries.Tests.ProtobufTestSchemas;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Tests;

/// <summary>Deep nesting and failing calls through the real Lua state: errors, never a dead process.</summary>
public sealed class PbCrashTests : IDisposable
{
    // message R { optional R r = 1; optional int32 v = 2; } (proto2)
    private readonly PbScript _pb = new(Recursive());

    /// <summary>
    /// Static because a field initializer, which calls it, cannot use instance members. The tags
    /// used in the scripts follow from these numbers: r is \10 (1 * 8 + 2) and v is \16 (2 * 8 +
    /// 0).
    /// </summary>
    private static FileDescriptorProto Recursive()
    {
        var file = new FileDescriptorProto { Name = "r.proto", Syntax = "proto2" };
        var r = new DescriptorProto { Name = "R" };
        r.Field.Add(Field("r", 1, FieldType.Message, typeName: ".R"));
        r.Field.Add(Field("v", 2, FieldType.Int32));
        file.MessageType.Add(r);
        return file;
    }

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// nest and depth are globals so that later chunks can call them. nest(1) is "\16\1" and
    /// nest(2) is "\10\2\16\1": each level wraps the last one with a tag and a length. len writes
    /// one or two varint bytes, enough for lengths up to 16383.
    /// </summary>
    private const string kNest = """
        local function len(n) return n < 128 and string.char(n) or string.char(n % 128 + 128, math.floor(n / 128)) end
        function nest(levels)
          local b = "\16\1"
          for i = 1, levels - 1 do b = "\10" .. len(#b) .. b end
          return b
        end
        function depth(t) local n = 0 while t do n = n + 1 t = t.r end return n end
        """;

    [Theory]
    [InlineData(65)]
    [InlineData(101)]
    public void NestedMessagesDecodeAndEncodeAtTheSameDepth(int levels)
    {
        _pb.Run(kNest);
        // With 65 levels the outermost length is 128, the first to need two bytes.
        Assert.Equal(new object?[] { (double)levels, true }, _pb.Eval($"""
            local t = pb.decode("R", nest({levels}))
            return depth(t), pb.encode("R", t) == nest({levels})
            """));
    }

    [Fact]
    public void DeeperNestingIsAClearErrorAndTheStateStaysUsable()
    {
        _pb.Run(kNest);
        Assert.Contains("nested too deeply", _pb.Error("pb.decode('R', nest(150))"));
        // The table contains itself, so only the depth limit ends this encode.
        Assert.Contains("nested too deeply", _pb.Error("local t = {} t.r = t pb.encode('R', t)"));
        // Every kind of failure, many times over, then a decode that works.
        Assert.Equal(new object?[] { 1.0 }, _pb.Eval("""
            for i = 1, 200 do
              assert(not pcall(pb.decode, "R", nest(150)))
              assert(not pcall(pb.decode, "R", "\10\5"))
              assert(not pcall(pb.decode, "Nope", ""))
              assert(not pcall(pb.encode, "R", { v = {} }))
              assert(not pcall(pb.encode, "R", { r = 5 }))
            end
            return pb.decode("R", "\16\1").v
            """));
    }

    [Fact]
    public void ATruncatedKnownFieldFailsWithItsOffset()
    {
        // Tag \10 announces r with five bytes, but the input ends there; the error must name the
        // field.
        var message = _pb.Error("pb.decode('R', '\\10\\5')");
        Assert.Contains("un-finished bytes", message);
        Assert.Contains("'r'", message);
    }

    [Fact]
    public void ErrorsFromHooksComeOutAsTheyAre()
    {
        // Hooks run only once the option is on. The "test:1:" in the expected text is the position
        // Lua's error() adds.
        _pb.Run("pb.option('enable_hooks') pb.hook('R', function(t) error('hook says no') end)");
        Assert.Contains("test:1: hook says no", _pb.Error("pb.decode('R', '\\16\\1')"));
        Assert.Equal(new object?[] { 1.0 }, _pb.Eval("pb.hook('R', nil) return pb.decode('R', '\\16\\1').v"));
    }
}
