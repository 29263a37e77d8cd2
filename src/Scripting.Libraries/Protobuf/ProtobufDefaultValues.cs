namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>Which missing fields a decoded table is given default values for.</summary>
public enum ProtobufDefaultValues
{
    /// <summary>
    /// Use for messages from proto3 files, None for proto2 and editions files (lua-protobuf's default,
    /// "auto_default_values").
    /// </summary>
    Auto,

    /// <summary>Missing fields stay nil ("no_default_values").</summary>
    None,

    /// <summary>
    /// Every missing singular scalar or enum field outside a oneof gets its default: the proto2
    /// [default = ...] value when declared, otherwise 0, false, "" or the first enum value
    /// ("use_default_values"). Repeated, map and message fields stay nil.
    /// </summary>
    Use,
}
