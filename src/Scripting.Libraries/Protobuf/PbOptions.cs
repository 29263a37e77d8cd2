namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>How decoding represents 64-bit integers.</summary>
internal enum PbInt64Mode
{
    /// <summary>Numbers where exact (up to 2^53), otherwise "#"-prefixed decimal strings.</summary>
    Number,

    /// <summary>Numbers when they fit 32 bits, otherwise "#"-prefixed decimal strings.</summary>
    String,

    /// <summary>Numbers when they fit 32 bits, otherwise "#"-prefixed hexadecimal strings.</summary>
    HexString,
}

/// <summary>Which missing fields a decoded table gets values for.</summary>
internal enum PbDefaultMode
{
    /// <summary>As <see cref="Copy"/> for proto3 messages, as <see cref="None"/> for the others.</summary>
    Auto,

    None,

    /// <summary>Default values are copied into the table before decoding.</summary>
    Copy,

    /// <summary>The type's default table becomes the decoded table's metatable.</summary>
    Metatable,
}

/// <summary>The settings pb.option changes; one set per Lua state, shared by all its pb.State databases.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; set; } = true;

    public PbInt64Mode Int64 { get; set; }

    public PbDefaultMode Defaults { get; set; }

    public bool DecodeHooks { get; set; }

    public bool EncodeHooks { get; set; }

    public bool EncodeDefaultValues { get; set; }

    public bool DecodeDefaultArray { get; set; }

    public bool DecodeDefaultMessage { get; set; }

    public bool EncodeOrder { get; set; }

    /// <summary>Table keys that name no field make pb.encode fail (off by default: such keys are skipped).</summary>
    public bool RejectUnknownFields { get; set; }

    /// <summary>Applies an option by its name; false for a name that is not an option.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; break;
            case "auto_default_values": Defaults = PbDefaultMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultMode.None; break;
            case "use_default_values": Defaults = PbDefaultMode.Copy; break;
            case "use_default_metatable": Defaults = PbDefaultMode.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "reject_unknown_fields": RejectUnknownFields = true; break;
            case "ignore_unknown_fields": RejectUnknownFields = false; break;
            default: return false;
        }
        return true;
    }
}
