using System.Text;
using Google.Protobuf.Reflection;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>A field of a loaded message type, with its referenced type resolved after each load.</summary>
internal sealed class PbField
{
    private readonly bool _packedRequested;

    public PbField(PbMessageType owner, FieldDescriptorProto proto, bool packedRequested, bool implicitPresence)
    {
        Owner = owner;
        Name = proto.Name;
        NameBytes = Encoding.UTF8.GetBytes(proto.Name);
        Number = proto.Number;
        Type = proto.Type;
        Repeated = proto.Label == FieldDescriptorProto.Types.Label.Repeated;
        _packedRequested = packedRequested;
        TypeName = proto.HasTypeName ? proto.TypeName : null;
        OneofIndex = proto.HasOneofIndex ? proto.OneofIndex : -1;
        DefaultText = proto.HasDefaultValue ? proto.DefaultValue : null;
        ImplicitPresence = implicitPresence;
    }

    public PbMessageType Owner { get; }

    public string Name { get; }

    public byte[] NameBytes { get; }

    public int Number { get; }

    /// <summary>The declared type; for a field that only names its type, set once that type is resolved.</summary>
    public FieldDescriptorProto.Types.Type Type { get; set; }

    public bool Repeated { get; }

    /// <summary>Encoded packed (proto3 numeric repeated fields unless [packed=false]; proto2 only with [packed=true]).</summary>
    public bool Packed => _packedRequested && Repeated && IsPackable;

    /// <summary>The type name as written in the descriptor (fully qualified with a leading dot, or relative).</summary>
    public string? TypeName { get; }

    public int OneofIndex { get; }

    /// <summary>proto2 [default = ...] in descriptor text form.</summary>
    public string? DefaultText { get; }

    /// <summary>proto3 singular field without presence: its zero value is not written.</summary>
    public bool ImplicitPresence { get; }

    public PbMessageType? MessageType { get; set; }

    /// <summary>The decoded default, cached per enum form (shared by every table it is put in).</summary>
    public object? DefaultWithEnumName { get; set; }

    public object? DefaultWithEnumNumber { get; set; }

    public PbEnumType? EnumType { get; set; }

    /// <summary>Set for a map field: a repeated field of a map-entry message type.</summary>
    public bool IsMap => Repeated && MessageType is { IsMapEntry: true };

    public string FullName => Owner.FullName + "." + Name;

    public bool IsPackable => Type is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
        or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);
}
