namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// A pb failure: unknown type, a value of the wrong type, malformed input, or an error a hook raised. The
/// message is the script error text.
/// </summary>
public sealed class ProtobufException : Exception
{
    public ProtobufException(string message)
        : base(message)
    {
    }

    public ProtobufException(string message, bool fromScript)
        : base(message)
    {
        FromScript = fromScript;
    }

    /// <summary>The error came out of a script the library called (a hook): raised as it is, its position kept.</summary>
    public bool FromScript { get; }
}
