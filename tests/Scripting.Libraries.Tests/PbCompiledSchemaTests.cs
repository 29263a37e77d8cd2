/*
 * Checks a protobuf library for Lua against schemas and messages produced elsewhere. Each test
 * puts raw bytes into Lua globals through `_pb.State` or loads them with `_pb.Load`, then runs a
 * script that decodes, dumps and encodes again. A descriptor set has to be loaded before a script
 * names one of its types. Results are compared as `dump` text, which shows what Lua sees, and
 * where possible as bytes, which shows that nothing was lost or reordered on the way back.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using WellKnownStruct = Google.Protobuf.WellKnownTypes.Struct;

namespace Moonfold.Scripting.Libraries.Tests;

/// <summary>
/// Descriptor sets made the way projects make them: .proto files compiled by protoc (Protos/, with imports,
/// extensions, maps, oneofs and packed fields; messages protoc encoded from text), Google.Protobuf's own
/// descriptors, and descriptors a Lua script builds and loads itself.
/// </summary>
public sealed class PbCompiledSchemaTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a schema loaded in one test is
    /// not there in the next.
    /// </summary>
    private readonly PbScript _pb = new();

    public void Dispose() => _pb.Dispose();

    /// <summary>
    /// Reads from the Protos folder beside the test binaries, so a fixture must be copied to the
    /// output folder; a missing one throws here.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Protos", name));

    [Fact]
    public void Proto2WithImportsAndExtensionsMatchesProtoc()
    {
        var set = Fixture("game.pb");
        _pb.State["set"] = set;
        _pb.State["wire"] = Fixture("unit.bin");
        // The second result is the 1-based position after the last byte read. Lua numbers arrive
        // as doubles, hence + 1.0.
        Assert.Equal(new object?[] { true, set.Length + 1.0 }, _pb.Eval("return pb.load(set)"));
        // The blob holds 00 FF, so it is taken out of the dump, compared as hex and put back
        // before encoding; without that the byte comparison would fail. The seed is 2^64 - 1, too
        // big for a double to hold exactly, so it comes as a string starting with '#'.
        Assert.Equal(new object?[]
        {
            "{attack=3,buffs={[1]=0.5,[2]=2},deltas={[1]=-1,[2]=64},faction=\"FOE\",hp=42.5,id=7,level=5,name=\"scout\",order=\"attack\",path={[1]=1,[2]=2,[3]=300},pos={x=1.5,y=-2,z=0.25},seed=\"#18446744073709551615\",squad={by_name={lead={id=1}}}}",
            "00 FF", true,
        }, _pb.Eval("""
            local unit = pb.decode('game.Unit', wire)
            local blob = unit.blob
            unit.blob = nil
            local text = dump(unit)
            unit.blob = blob
            return text, pb.tohex(blob), pb.encode('game.Unit', unit) == wire
            """));
    }

    [Fact]
    public void Proto3WithMapsOneofsAndWellKnownTypesMatchesProtoc()
    {
        _pb.Load(Fixture("game.pb"));
        _pb.State["wire"] = Fixture("save.bin");
        // The kills counter is 2^53 + 1, the first whole number a double cannot hold, so it must
        // arrive as '#' text. Both maps have a single entry, which keeps the byte comparison
        // independent of table order.
        Assert.Equal(new object?[]
        {
            "{counters={kills=\"#9007199254740993\"},flags={[1]=1,[2]=4294967295},history={[1]=\"MODE_STORY\",[2]=\"MODE_UNSET\"},loose={[1]=7,[2]=8},marks={[-4]={x=1,y=0,z=0}},mode=\"MODE_ARCADE\",saved_at={nanos=5,seconds=1700000000},seed=0,slot=\"autosave\",spot={x=0,y=3,z=0},where=\"spot\"}",
            true,
        }, _pb.Eval("""
            local save = pb.decode('game3.Save', wire)
            return dump(save), pb.encode('game3.Save', save) == wire
            """));
    }

    [Fact]
    public void GoogleProtobufsOwnDescriptorsRoundTrip()
    {
        var set = new FileDescriptorSet();
        // type.proto imports source_context.proto, which is added after it, so loading must not
        // depend on imports coming first.
        foreach (var file in new[] { DescriptorReflection.Descriptor, StructReflection.Descriptor, AnyReflection.Descriptor, TypeReflection.Descriptor, SourceContextReflection.Descriptor })
            set.File.Add(file.ToProto());
        _pb.Load(set.ToByteArray());

        // descriptor.proto (proto2, packed paths, nested enums) describing itself: the same bytes back.
        var self = DescriptorReflection.Descriptor.ToProto().ToByteArray();
        _pb.State["self"] = self;
        Assert.Equal(true, _pb.Value("pb.encode('.google.protobuf.FileDescriptorProto', pb.decode('.google.protobuf.FileDescriptorProto', self)) == self"));

        // struct.proto (proto3 maps, oneofs and recursion): what comes back parses to the same value.
        var value = WellKnownStruct.Parser.ParseJson("""{"name":"hare","hp":87.5,"tags":["a","b",null,true],"pos":{"x":1,"y":[2,{"z":3}]}}""");
        _pb.State["value"] = value.ToByteArray();
        // Bytes are not compared here because the order of map entries from a Lua table is not
        // fixed. The result travels as hex text, so no binary string has to be converted to a .NET
        // string.
        var back = TreeHelpers.Hex((string)_pb.Value("pb.tohex(pb.encode('google.protobuf.Struct', pb.decode('google.protobuf.Struct', value)))")!);
        Assert.Equal(value, WellKnownStruct.Parser.ParseFrom(back));
        Assert.Equal("hare", _pb.Value("pb.decode('google.protobuf.Struct', value).fields.name.string_value"));
    }

    [Fact]
    public void DescriptorsBuiltByALuaScriptLoad()
    {
        // The script can only encode a FileDescriptorSet once descriptor.proto itself is loaded.
        // In the expected bytes, 08 2A is color = 42 (BLUE) and 12 02 08 01 is a two-byte inner
        // with n = 1. The inner field gives no type and only the relative name 'Inner', so loading
        // has to work out both.
        var set = new FileDescriptorSet();
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        _pb.Load(set.ToByteArray());
        // What a pure-Lua schema compiler does: a FileDescriptorSet as a table, encoded with pb, handed to pb.load.
        Assert.Equal(new object?[] { true, "08 2A 12 02 08 01", "{color=\"BLUE\",inner={n=1}}" }, _pb.Eval("""
            local descriptor = pb.encode('.google.protobuf.FileDescriptorSet', { file = { {
              name = 'lc.proto', package = 'lc', syntax = 'proto2',
              enum_type = { { name = 'Color', value = { { name = 'RED', number = 0 }, { name = 'BLUE', number = 42 } } } },
              message_type = {
                { name = 'Inner', field = { { name = 'n', number = 1, label = 'LABEL_OPTIONAL', type = 'TYPE_INT32' } } },
                { name = 'Outer', field = {
                  { name = 'color', number = 1, label = 'LABEL_OPTIONAL', type = 'TYPE_ENUM', type_name = '.lc.Color' },
                  { name = 'inner', number = 2, label = 'LABEL_OPTIONAL', type_name = 'Inner' },
                } },
              },
            } } })
            local ok = pb.load(descriptor)
            local bytes = pb.encode('lc.Outer', { color = 'BLUE', inner = { n = 1 } })
            return ok, pb.tohex(bytes), dump(pb.decode('lc.Outer', bytes))
            """));
    }
}
