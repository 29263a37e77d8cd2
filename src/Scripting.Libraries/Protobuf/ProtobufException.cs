namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// A pb.encode/pb.decode failure: unknown type or field, a value of the wrong type, malformed or
/// truncated input. The message names the message type and field; the binding raises it as the script
/// error.
/// </summary>
public sealed class ProtobufException : Exception
{
    public ProtobufException(string message)
        : base(message)
    {
    }

    public ProtobufException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
