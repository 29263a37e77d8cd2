using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Moonfold.Scripting.Libraries.Tests;

/// <summary>Descriptor sets for the pb tests, built in code as protoc would emit them.</summary>
internal static class ProtobufTestSchemas
{
    // package t3 (proto3):
    //   enum Color { RED = 0; GREEN = 1; BLUE = 2; }
    //   message Scalars { int32 i32 = 1; int64 i64 = 2; uint32 u32 = 3; uint64 u64 = 4; sint32 s32 = 5;
    //     sint64 s64 = 6; fixed32 f32 = 7; fixed64 f64 = 8; sfixed32 sf32 = 9; sfixed64 sf64 = 10;
    //     float fl = 11; double db = 12; bool b = 13; string str = 14; bytes by = 15; Color color = 16; }
    //   message Inner { int32 v = 1; }
    //   message Outer { Inner inner = 1; repeated Inner items = 2; repeated int32 nums = 3;
    //     repeated int32 loose = 4 [packed = false]; map<string, int32> counts = 5; map<int32, Inner> by_id = 6;
    //     oneof choice { string name = 7; int32 id = 8; } repeated Color colors = 9; optional int32 maybe = 10; }
    //   message Node { Node child = 1; int32 v = 2; }
    public static FileDescriptorProto Proto3()
    {
        var file = new FileDescriptorProto { Name = "t3.proto", Package = "t3", Syntax = "proto3" };
        file.EnumType.Add(Enum("Color", ("RED", 0), ("GREEN", 1), ("BLUE", 2)));

        var scalars = new DescriptorProto { Name = "Scalars" };
        var kinds = new[]
        {
            ("i32", FieldType.Int32), ("i64", FieldType.Int64), ("u32", FieldType.Uint32), ("u64", FieldType.Uint64),
            ("s32", FieldType.Sint32), ("s64", FieldType.Sint64), ("f32", FieldType.Fixed32), ("f64", FieldType.Fixed64),
            ("sf32", FieldType.Sfixed32), ("sf64", FieldType.Sfixed64), ("fl", FieldType.Float), ("db", FieldType.Double),
            ("b", FieldType.Bool), ("str", FieldType.String), ("by", FieldType.Bytes),
        };
        for (var i = 0; i < kinds.Length; i++) scalars.Field.Add(Field(kinds[i].Item1, i + 1, kinds[i].Item2));
        scalars.Field.Add(Field("color", 16, FieldType.Enum, typeName: ".t3.Color"));
        file.MessageType.Add(scalars);

        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(Field("v", 1, FieldType.Int32));
        file.MessageType.Add(inner);

        var outer = new DescriptorProto { Name = "Outer" };
        outer.Field.Add(Field("inner", 1, FieldType.Message, typeName: ".t3.Inner"));
        outer.Field.Add(Field("items", 2, FieldType.Message, Label.Repeated, ".t3.Inner"));
        outer.Field.Add(Field("nums", 3, FieldType.Int32, Label.Repeated));
        var loose = Field("loose", 4, FieldType.Int32, Label.Repeated);
        loose.Options = new FieldOptions { Packed = false };
        outer.Field.Add(loose);
        outer.Field.Add(Field("counts", 5, FieldType.Message, Label.Repeated, ".t3.Outer.CountsEntry"));
        outer.Field.Add(Field("by_id", 6, FieldType.Message, Label.Repeated, ".t3.Outer.ByIdEntry"));
        outer.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        outer.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });
        var name = Field("name", 7, FieldType.String);
        name.OneofIndex = 0;
        var id = Field("id", 8, FieldType.Int32);
        id.OneofIndex = 0;
        outer.Field.Add(name);
        outer.Field.Add(id);
        outer.Field.Add(Field("colors", 9, FieldType.Enum, Label.Repeated, ".t3.Color"));
        var maybe = Field("maybe", 10, FieldType.Int32);
        maybe.OneofIndex = 1;
        maybe.Proto3Optional = true;
        outer.Field.Add(maybe);
        outer.NestedType.Add(MapEntry("CountsEntry", FieldType.String, FieldType.Int32, null));
        outer.NestedType.Add(MapEntry("ByIdEntry", FieldType.Int32, FieldType.Message, ".t3.Inner"));
        file.MessageType.Add(outer);

        var node = new DescriptorProto { Name = "Node" };
        node.Field.Add(Field("child", 1, FieldType.Message, typeName: ".t3.Node"));
        node.Field.Add(Field("v", 2, FieldType.Int32));
        file.MessageType.Add(node);
        return file;
    }

    // package t2 (proto2):
    //   enum Kind { A = 1; B = 2; }
    //   message Legacy { optional int32 a = 1 [default = 7]; optional string s = 2 [default = "hi"];
    //     optional bool flag = 3 [default = true]; optional Kind kind = 4 [default = B];
    //     repeated int32 r = 5; repeated int32 p = 6 [packed = true]; optional double d = 7;
    //     optional bytes raw = 8 [default = "\001x"]; optional int64 big = 9 [default = -3];
    //     optional Kind plain_kind = 10; }
    public static FileDescriptorProto Proto2()
    {
        var file = new FileDescriptorProto { Name = "t2.proto", Package = "t2", Syntax = "proto2" };
        file.EnumType.Add(Enum("Kind", ("A", 1), ("B", 2)));
        var legacy = new DescriptorProto { Name = "Legacy" };
        legacy.Field.Add(Field("a", 1, FieldType.Int32, defaultValue: "7"));
        legacy.Field.Add(Field("s", 2, FieldType.String, defaultValue: "hi"));
        legacy.Field.Add(Field("flag", 3, FieldType.Bool, defaultValue: "true"));
        legacy.Field.Add(Field("kind", 4, FieldType.Enum, typeName: ".t2.Kind", defaultValue: "B"));
        legacy.Field.Add(Field("r", 5, FieldType.Int32, Label.Repeated));
        var p = Field("p", 6, FieldType.Int32, Label.Repeated);
        p.Options = new FieldOptions { Packed = true };
        legacy.Field.Add(p);
        legacy.Field.Add(Field("d", 7, FieldType.Double));
        legacy.Field.Add(Field("raw", 8, FieldType.Bytes, defaultValue: "\\001x"));
        legacy.Field.Add(Field("big", 9, FieldType.Int64, defaultValue: "-3"));
        legacy.Field.Add(Field("plain_kind", 10, FieldType.Enum, typeName: "Kind"));
        file.MessageType.Add(legacy);
        return file;
    }

    // package dm (proto3): message Doubles { map<double, int32> m = 1; }. protoc refuses double map keys,
    // but a hand-made schema can have them, and then a decoded key can be NaN.
    public static FileDescriptorProto DoubleKeyedMap()
    {
        var file = new FileDescriptorProto { Name = "dm.proto", Package = "dm", Syntax = "proto3" };
        var doubles = new DescriptorProto { Name = "Doubles" };
        doubles.NestedType.Add(MapEntry("MEntry", FieldType.Double, FieldType.Int32, null));
        doubles.Field.Add(Field("m", 1, FieldType.Message, Label.Repeated, ".dm.Doubles.MEntry"));
        file.MessageType.Add(doubles);
        return file;
    }

    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.Add(files);
        return set.ToByteArray();
    }

    public static FieldDescriptorProto Field(string name, int number, FieldType type, Label label = Label.Optional,
        string? typeName = null, string? defaultValue = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        if (typeName is not null) f.TypeName = typeName;
        if (defaultValue is not null) f.DefaultValue = defaultValue;
        return f;
    }

    private static EnumDescriptorProto Enum(string name, params (string Name, int Number)[] values)
    {
        var e = new EnumDescriptorProto { Name = name };
        foreach (var (n, v) in values) e.Value.Add(new EnumValueDescriptorProto { Name = n, Number = v });
        return e;
    }

    private static DescriptorProto MapEntry(string name, FieldType keyType, FieldType valueType, string? valueTypeName)
    {
        var entry = new DescriptorProto { Name = name, Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, keyType));
        entry.Field.Add(Field("value", 2, valueType, typeName: valueTypeName));
        return entry;
    }
}
