/*
 * Fuzzes the Lua pb library inside one script state, in one of two modes chosen by the constructor
 * flag. Open must come first: it builds a descriptor set, hands it to a Lua script that loads it
 * and encodes sample messages, then copies those samples back to C# and fetches the Lua function
 * for the mode. Each Run mutates one input with the given generator, calls that function and
 * returns its outcome as a short text, which ScriptFuzz counts. The Lua functions wrap the pb
 * calls on mutated input in pcall, so a refusal is an ordinary outcome.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Moonfold.Tools.Fuzz;

/// <summary>
/// pb.decode of mutated messages (and a re-encode of what decodes), and pb.load of mutated descriptor
/// sets (and encoding and decoding with what loads). The samples are encoded by pb.encode itself.
/// </summary>
internal sealed class PbTarget(bool load) : IFuzzTarget
{
    /// <summary>
    /// Decode mode draws a type from this list for each input, and load mode tries them all after
    /// every successful load. "fz.Missing" is not defined by Schema, so the lookup of an unknown
    /// type is exercised too.
    /// </summary>
    private static readonly string[] s_types =
    [
        "google.protobuf.FileDescriptorSet", "google.protobuf.FileDescriptorProto", "google.protobuf.Struct",
        "google.protobuf.Value", "google.protobuf.Type", "google.protobuf.Api", "google.protobuf.Any",
        "google.protobuf.Timestamp", "google.protobuf.Int64Value", "google.protobuf.FieldMask", "fz.Doubles",
        "fz.Missing", "",
    ];

    private LuaState _state = null!;
    private LuaFunction _run = null!;
    private byte[] _schema = [];
    private readonly List<byte[]> _corpus = [];

    public string Name => load ? "pb.load" : "pb.decode";

    public LuaState Open()
    {
        _state = new LuaState(ScriptLibraries.All);
        _state.Start();
        _schema = Schema();
        // Both globals are set before the script runs: its second line asserts that the schema
        // loads, and fuzz_load walks the types.
        _state["schema"] = _schema;
        _state["types"] = s_types;
        // The script keeps samples global so that Samples.Read can find it by name. fuzz_load
        // calls clear first, so a type left by an earlier input cannot count as usable for this
        // one; fuzz_decode never clears and relies on the schema loaded here.
        _state.DoString("""
            local decode, encode, load, clear = pb.decode, pb.encode, pb.load, pb.clear
            assert(load(schema))
            samples = {
              schema,
              encode('google.protobuf.Struct', { fields = {
                a = { number_value = 1.5 }, b = { string_value = 'x' }, c = { bool_value = true }, d = { null_value = 0 },
                e = { list_value = { values = { { number_value = -1 }, { struct_value = { fields = { f = { string_value = 'y' } } } } } } } } }),
              encode('google.protobuf.Type', { name = 't', fields = { { kind = 'TYPE_INT64', cardinality = 'CARDINALITY_REPEATED',
                number = 3, name = 'n', packed = true, options = { { name = 'o' } } } }, oneofs = { 'one' }, syntax = 'SYNTAX_PROTO3' }),
              encode('google.protobuf.Timestamp', { seconds = -62135596800, nanos = 999999999 }),
              encode('google.protobuf.Int64Value', { value = -9007199254740993 }),
              encode('google.protobuf.Any', { type_url = 'type.googleapis.com/google.protobuf.Empty', value = '' }),
              encode('fz.Doubles', { m = { [1.5] = 2, [-0.25] = 3 } }),
            }
            function fuzz_decode(t, b)
              local ok, r = pcall(decode, t, b)
              if not ok then return 'refused' end
              if pcall(encode, t, r) then return 'decoded and encoded again' end
              return 'decoded, not encodable'
            end
            function fuzz_load(b)
              clear()
              local ok, loaded = pcall(load, b)
              if not ok then return 'refused' end
              if not loaded then return 'not loaded' end
              local used = 0
              for _, t in ipairs(types) do
                local ok2, bytes = pcall(encode, t, {})
                if ok2 then
                  used = used + 1
                  pcall(decode, t, bytes)
                  for _, s in ipairs(samples) do pcall(decode, t, s) end
                end
              end
              return used > 0 and 'loaded and used' or 'loaded, no type usable'
            end
            """, "fuzz-pb");
        _corpus.AddRange(Samples.Read(_state, "samples"));
        _run = _state.GetFunction(load ? "fuzz_load" : "fuzz_decode")!;
        return _state;
    }

    public string Run(Random rng)
    {
        // Load mode mutates only the schema, which is also the sole member of the corpus it passes
        // to the mutator.
        if (load)
            return _run.CallResult<string>(Mutator.Mutate(rng, _schema, [_schema]))!;
        // Sample and type are drawn independently, so a Timestamp's bytes may be decoded as a
        // Struct. The order of the draws is part of what makes an input repeatable from its seed.
        var sample = _corpus[rng.Next(_corpus.Count)];
        return _run.CallResult<string>(s_types[rng.Next(s_types.Length)], Mutator.Mutate(rng, sample, _corpus))!;
    }

    public void Dispose()
    {
        // ScriptFuzz also disposes targets it skips without opening, whose fields are still null.
        // The function goes before the state it lives in.
        _run?.Dispose();
        _state?.Dispose();
    }

    // The protocol buffers' own schemas, whose descriptors ship with Google.Protobuf: descriptor.proto
    // (proto2: nested messages, enums, defaults), struct.proto (a recursive oneof and a map), type.proto
    // and api.proto (repeated messages, enums), the wrappers and the small ones; and fz.Doubles, a
    // map<double, int32> (no protoc makes a double map key; a hand-made schema can, and the decoder takes
    // one), so that decoded keys can be NaN.
    private static byte[] Schema()
    {
        var set = new FileDescriptorSet();
        // Each file comes after those it imports: type.proto needs Any and SourceContext, and
        // api.proto needs type.proto as well.
        foreach (var file in new[]
        {
            FileDescriptorProto.Descriptor.File, Struct.Descriptor.File, Any.Descriptor.File, SourceContext.Descriptor.File,
            Google.Protobuf.WellKnownTypes.Type.Descriptor.File, Api.Descriptor.File, Timestamp.Descriptor.File,
            Duration.Descriptor.File, Int64Value.Descriptor.File, FieldMask.Descriptor.File, Empty.Descriptor.File,
        })
            set.File.Add(file.ToProto());

        // A map field is a repeated message whose entry type has MapEntry set, with the key as
        // field 1 and the value as field 2. The field m below names that entry by its full path
        // with a leading dot.
        var entry = new DescriptorProto { Name = "MEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Type = FieldType.Double, Label = Label.Optional });
        entry.Field.Add(new FieldDescriptorProto { Name = "value", Number = 2, Type = FieldType.Int32, Label = Label.Optional });
        var doubles = new DescriptorProto { Name = "Doubles" };
        doubles.NestedType.Add(entry);
        doubles.Field.Add(new FieldDescriptorProto { Name = "m", Number = 1, Type = FieldType.Message, Label = Label.Repeated, TypeName = ".fz.Doubles.MEntry" });
        var fz = new FileDescriptorProto { Name = "fz.proto", Package = "fz", Syntax = "proto3" };
        fz.MessageType.Add(doubles);
        set.File.Add(fz);
        return set.ToByteArray();
    }
}
