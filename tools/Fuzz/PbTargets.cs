using Google.Protobuf;
using Google.Protobuf.Reflection;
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
    private static readonly string[] s_types = ["fz.All", "fz.Inner", "fz.Node", "fz.Doubles", "fz2.Legacy", "fz.Missing", ""];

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
        _state["schema"] = _schema;
        _state["types"] = s_types;
        _state.DoString("""
            local decode, encode, load, clear = pb.decode, pb.encode, pb.load, pb.clear
            assert(load(schema))
            samples = {
              encode('fz.All', { i32 = -5, i64 = 1234567890123, u32 = 7, u64 = 9, s32 = -3, s64 = -99, f32 = 5, f64 = 6,
                sf32 = -7, sf64 = -8, fl = 1.5, db = -2.25, b = true, str = 'hello', by = '\0\1\2', color = 'BLUE',
                inner = { v = 3 }, items = { { v = 1 }, { v = 2 } }, nums = { 1, 2, 300, -1 }, names = { 'a', 'bc' },
                counts = { a = 1, b = 2 }, by_id = { [5] = { v = 5 } }, name = 'one of' }),
              encode('fz.All', { id = 77, colors = { 'RED', 'GREEN' }, maybe = 0 }),
              encode('fz.Node', { v = 1, child = { v = 2, child = { v = 3, child = { v = 4 } } } }),
              encode('fz.Doubles', { m = { [1.5] = 2, [-0.25] = 3 } }),
              encode('fz2.Legacy', { a = 1, s = 'x', r = { 1, 2, 3 }, p = { 4, 5 }, d = 0.5, big = -1 }),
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
        if (load)
            return _run.CallResult<string>(Mutator.Mutate(rng, _schema, [_schema]))!;
        var sample = _corpus[rng.Next(_corpus.Count)];
        return _run.CallResult<string>(s_types[rng.Next(s_types.Length)], Mutator.Mutate(rng, sample, _corpus))!;
    }

    public void Dispose()
    {
        _run?.Dispose();
        _state?.Dispose();
    }

    // fz (proto3): enum Color; message Inner { int32 v }; message All { every scalar kind, enum, message,
    // repeated packed and strings, map<string, int32>, map<int64, Inner>, oneof, optional };
    // message Node { Node child; int32 v }; message Doubles { map<double, int32> m } (no protoc would
    // make a double map key; the decoder takes one). fz2 (proto2): message Legacy with defaults.
    private static byte[] Schema()
    {
        var fz = new FileDescriptorProto { Name = "fz.proto", Package = "fz", Syntax = "proto3" };
        var color = new EnumDescriptorProto { Name = "Color" };
        foreach (var (n, v) in new[] { ("RED", 0), ("GREEN", 1), ("BLUE", 2) })
            color.Value.Add(new EnumValueDescriptorProto { Name = n, Number = v });
        fz.EnumType.Add(color);
        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(Field("v", 1, FieldType.Int32));
        fz.MessageType.Add(inner);

        var all = new DescriptorProto { Name = "All" };
        (string, FieldType)[] scalars =
        [
            ("i32", FieldType.Int32), ("i64", FieldType.Int64), ("u32", FieldType.Uint32), ("u64", FieldType.Uint64),
            ("s32", FieldType.Sint32), ("s64", FieldType.Sint64), ("f32", FieldType.Fixed32), ("f64", FieldType.Fixed64),
            ("sf32", FieldType.Sfixed32), ("sf64", FieldType.Sfixed64), ("fl", FieldType.Float), ("db", FieldType.Double),
            ("b", FieldType.Bool), ("str", FieldType.String), ("by", FieldType.Bytes),
        ];
        for (var i = 0; i < scalars.Length; i++)
            all.Field.Add(Field(scalars[i].Item1, i + 1, scalars[i].Item2));
        all.Field.Add(Field("color", 16, FieldType.Enum, typeName: ".fz.Color"));
        all.Field.Add(Field("inner", 17, FieldType.Message, typeName: ".fz.Inner"));
        all.Field.Add(Field("items", 18, FieldType.Message, Label.Repeated, ".fz.Inner"));
        all.Field.Add(Field("nums", 19, FieldType.Sint32, Label.Repeated));
        all.Field.Add(Field("names", 20, FieldType.String, Label.Repeated));
        all.NestedType.Add(MapEntry("CountsEntry", FieldType.String, FieldType.Int32, null));
        all.NestedType.Add(MapEntry("ByIdEntry", FieldType.Int64, FieldType.Message, ".fz.Inner"));
        all.Field.Add(Field("counts", 21, FieldType.Message, Label.Repeated, ".fz.All.CountsEntry"));
        all.Field.Add(Field("by_id", 22, FieldType.Message, Label.Repeated, ".fz.All.ByIdEntry"));
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });
        var name = Field("name", 23, FieldType.String);
        name.OneofIndex = 0;
        var id = Field("id", 24, FieldType.Int32);
        id.OneofIndex = 0;
        all.Field.Add(name);
        all.Field.Add(id);
        all.Field.Add(Field("colors", 25, FieldType.Enum, Label.Repeated, ".fz.Color"));
        var maybe = Field("maybe", 26, FieldType.Int32);
        maybe.OneofIndex = 1;
        maybe.Proto3Optional = true;
        all.Field.Add(maybe);
        fz.MessageType.Add(all);

        var node = new DescriptorProto { Name = "Node" };
        node.Field.Add(Field("child", 1, FieldType.Message, typeName: ".fz.Node"));
        node.Field.Add(Field("v", 2, FieldType.Int32));
        fz.MessageType.Add(node);

        var doubles = new DescriptorProto { Name = "Doubles" };
        doubles.NestedType.Add(MapEntry("MEntry", FieldType.Double, FieldType.Int32, null));
        doubles.Field.Add(Field("m", 1, FieldType.Message, Label.Repeated, ".fz.Doubles.MEntry"));
        fz.MessageType.Add(doubles);

        var fz2 = new FileDescriptorProto { Name = "fz2.proto", Package = "fz2", Syntax = "proto2" };
        var legacy = new DescriptorProto { Name = "Legacy" };
        legacy.Field.Add(Field("a", 1, FieldType.Int32, defaultValue: "7"));
        legacy.Field.Add(Field("s", 2, FieldType.String, defaultValue: "hi"));
        legacy.Field.Add(Field("r", 3, FieldType.Int32, Label.Repeated));
        var packed = Field("p", 4, FieldType.Int32, Label.Repeated);
        packed.Options = new FieldOptions { Packed = true };
        legacy.Field.Add(packed);
        legacy.Field.Add(Field("d", 5, FieldType.Double));
        legacy.Field.Add(Field("big", 6, FieldType.Int64, defaultValue: "-3"));
        fz2.MessageType.Add(legacy);

        var set = new FileDescriptorSet();
        set.File.Add(fz);
        set.File.Add(fz2);
        return set.ToByteArray();
    }

    private static FieldDescriptorProto Field(string name, int number, FieldType type, Label label = Label.Optional,
        string? typeName = null, string? defaultValue = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        if (typeName is not null) f.TypeName = typeName;
        if (defaultValue is not null) f.DefaultValue = defaultValue;
        return f;
    }

    private static DescriptorProto MapEntry(string name, FieldType keyType, FieldType valueType, string? valueTypeName)
    {
        var entry = new DescriptorProto { Name = name, Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, keyType));
        entry.Field.Add(Field("value", 2, valueType, typeName: valueTypeName));
        return entry;
    }
}
