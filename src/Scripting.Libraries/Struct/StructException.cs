namespace Moonfold.Scripting.Libraries.Struct;

/// <summary>
/// A struct.pack/unpack/size failure. <see cref="Exception.Message"/> is the library's own text;
/// <see cref="ArgumentNumber"/> is the Lua argument it concerns (1 = the format), or 0 for a plain error.
/// </summary>
public sealed class StructException(string message, int argumentNumber = 0) : Exception(message)
{
    public int ArgumentNumber { get; } = argumentNumber;

    /// <summary>The text Lua would show: "bad argument #n to 'fn' (message)" for argument errors.</summary>
    public string ToLuaMessage(string functionName) => ArgumentNumber > 0
        ? $"bad argument #{ArgumentNumber} to '{functionName}' ({Message})"
        : Message;
}
