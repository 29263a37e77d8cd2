using System.Text;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Moonfold.Scripting.Libraries.Protobuf;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Moonfold.Scripting.Libraries.Bench;

/// <summary>
/// A game-state message of the size scripts send: scalars, a nested message, 16 packed ints,
/// 4 repeated sub-messages and a 4-entry map.
/// </summary>
[MemoryDiagnoser]
public class ProtobufBenchmarks
{
    private readonly ProtobufRegistry _pb = new();
    private Dictionary<object, object?> _table = new();
    private byte[] _wire = [];

    [GlobalSetup]
    public void Setup()
    {
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        var pos = new DescriptorProto { Name = "Vec" };
        pos.Field.Add(F("x", 1, FieldType.Float));
        pos.Field.Add(F("y", 2, FieldType.Float));
        pos.Field.Add(F("z", 3, FieldType.Float));
        file.MessageType.Add(pos);
        var state = new DescriptorProto { Name = "State" };
        state.Field.Add(F("id", 1, FieldType.Int64));
        state.Field.Add(F("name", 2, FieldType.String));
        state.Field.Add(F("hp", 3, FieldType.Int32));
        state.Field.Add(F("alive", 4, FieldType.Bool));
        state.Field.Add(F("pos", 5, FieldType.Message, typeName: ".bench.Vec"));
        state.Field.Add(F("items", 6, FieldType.Int32, Label.Repeated));
        state.Field.Add(F("path", 7, FieldType.Message, Label.Repeated, ".bench.Vec"));
        state.Field.Add(F("flags", 8, FieldType.Message, Label.Repeated, ".bench.State.FlagsEntry"));
        var entry = new DescriptorProto { Name = "FlagsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(F("key", 1, FieldType.String));
        entry.Field.Add(F("value", 2, FieldType.Int32));
        state.NestedType.Add(entry);
        file.MessageType.Add(state);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        _pb.Load(set.ToByteArray());

        Dictionary<object, object?> Vec(double x, double y, double z) => Table(("x", x), ("y", y), ("z", z));
        _table = Table(
            ("id", 123456789.0), ("name", Encoding.UTF8.GetBytes("Hare")), ("hp", 87.0), ("alive", true),
            ("pos", Vec(1.5, 0, -3.25)),
            ("items", Enumerable.Range(1, 16).Select(i => (object?)(double)(i * 37)).ToList()),
            ("path", Enumerable.Range(0, 4).Select(i => (object?)Vec(i, i * 2, i * 3)).ToList()),
            ("flags", Table(("quest", 3.0), ("door", 1.0), ("boss", 0.0), ("key", 2.0))));
        _wire = _pb.Encode("bench.State", _table);
    }

    [Benchmark]
    public byte[] Encode() => _pb.Encode("bench.State", _table);

    [Benchmark]
    public Dictionary<object, object?> Decode() => _pb.Decode("bench.State", _wire);

    private static Dictionary<object, object?> Table(params (string Key, object? Value)[] pairs)
    {
        var t = LuaKeyComparer.NewTable();
        foreach (var (k, v) in pairs) t[Encoding.UTF8.GetBytes(k)] = v;
        return t;
    }

    private static FieldDescriptorProto F(string name, int number, FieldType type, Label label = Label.Optional, string? typeName = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName is not null) f.TypeName = typeName;
        return f;
    }
}
