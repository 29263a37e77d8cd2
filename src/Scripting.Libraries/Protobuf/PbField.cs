using System.Text;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>A field of a loaded message type (declared in it or added by an extension).</summary>
internal sealed class PbField
{
    public PbField(PbMessageType owner, FieldDescriptorProto proto, bool packed, bool implicitPresence, int nameIndex, string scope)
    {
        Owner = owner;
        Name = proto.Name;
        NameBytes = Encoding.UTF8.GetBytes(proto.Name);
        NameIndex = nameIndex;
        Number = proto.Number;
        // A field that does not say its type has none (the descriptor would read as double).
        DeclaredType = proto.HasType ? proto.Type : 0;
        Type = DeclaredType;
        Repeated = proto.Label == FieldDescriptorProto.Types.Label.Repeated;
        PackedRequested = packed;
        TypeName = proto.HasTypeName ? proto.TypeName : null;
        Scope = scope;
        OneofIndex = proto.HasOneofIndex ? proto.OneofIndex : -1;
        DefaultText = proto.HasDefaultValue ? proto.DefaultValue : null;
        ImplicitPresence = implicitPresence;
    }

    public PbMessageType Owner { get; set; }

    public string Name { get; }

    public byte[] NameBytes { get; }

    /// <summary>Index of the name in the schema's name list (and in the Lua table of interned names).</summary>
    public int NameIndex { get; }

    public int Number { get; }

    private FieldDescriptorProto.Types.Type DeclaredType { get; }

    /// <summary>The wire type of the field: the declared one, or for a field that only names its type, the kind of type it resolved to.</summary>
    public FieldType Type { get; private set; }

    public bool Repeated { get; }

    private bool PackedRequested { get; }

    /// <summary>Written packed: repeated, of a scalar type, and packed by its file's rules.</summary>
    public bool Packed => PackedRequested && Repeated && IsPackable;

    /// <summary>The type name as written in the descriptor (fully qualified with a leading dot, or relative).</summary>
    public string? TypeName { get; }

    /// <summary>The scope relative type names are resolved from.</summary>
    public string Scope { get; }

    public int OneofIndex { get; }

    /// <summary>For an extension: the type it extends, as written in the descriptor.</summary>
    public string? ExtendeeName { get; set; }

    /// <summary>The [default = ...] of a proto2 field in descriptor text form.</summary>
    public string? DefaultText { get; }

    /// <summary>The parsed default (see PbDefaults), made on first use.</summary>
    public object? ParsedDefault { get; set; }

    /// <summary>proto3 singular field without presence: its zero value is not written.</summary>
    public bool ImplicitPresence { get; }

    public PbMessageType? MessageType { get; private set; }

    public PbEnumType? EnumType { get; private set; }

    /// <summary>Usable: of a known type, and a message or enum type that is loaded.</summary>
    public bool Active { get; private set; }

    /// <summary>A map field: repeated, of a map-entry message type.</summary>
    public bool IsMap { get; private set; }

    public bool IsPackable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>Resolves the named type (null when it is not loaded); a field of neither kind stays inactive.</summary>
    public void Resolve(PbMessageType? message, PbEnumType? enumType)
    {
        MessageType = null;
        EnumType = null;
        ParsedDefault = null;
        Type = DeclaredType;
        if (TypeName is null)
        {
            Active = Type != 0 && Type is not (FieldType.Message or FieldType.Enum or FieldType.Group);
        }
        else
        {
            if (Type == 0) Type = message is not null ? FieldType.Message : enumType is not null ? FieldType.Enum : 0;
            if (Type is FieldType.Message or FieldType.Group) MessageType = message;
            else if (Type == FieldType.Enum) EnumType = enumType;
            Active = MessageType is not null || EnumType is not null;
        }
        IsMap = Active && Repeated && MessageType is { IsMapEntry: true };
    }

    /// <summary>The type's name as pb.field reports it: "int32", ... or the full name of a message or enum type.</summary>
    public string TypeText => Type switch
    {
        FieldType.Message or FieldType.Group => MessageType is null ? TypeName ?? "message" : "." + MessageType.FullName,
        FieldType.Enum => EnumType is null ? TypeName ?? "enum" : "." + EnumType.FullName,
        _ => PbWire.TypeName(Type),
    };
}
