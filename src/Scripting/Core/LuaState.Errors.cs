using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

// What entries return to report an error: the message is pushed and a negative count returned; the native
// trampoline raises it after the managed frame is gone.
public sealed unsafe partial class LuaState
{
    /// <summary>Return value of an entry whose message should get the script position in front.</summary>
    public const int RaiseWithPosition = -1;

    /// <summary>Return value of an entry whose message already carries a position.</summary>
    public const int RaiseAsIs = -2;

    /// <summary>Return value of an accessor entry: the position is the script that read or wrote the field.</summary>
    public const int RaiseWithCallerPosition = -3;

    /// <summary>Moves an error's position from the metamethod to the script line (accessor entries).</summary>
    public static int AtCaller(int code) => code == RaiseWithPosition ? RaiseWithCallerPosition : code;

    /// <summary>Reports a message as a script error (entries: <c>return state.Error(L, "...")</c>).</summary>
    public static int Error(nint l, string message)
    {
        PushString(l, message);
        return RaiseWithPosition;
    }

    /// <summary>A host exception becomes a script error carrying its message.</summary>
    public static int Error(nint l, Exception e)
    {
        if (e is LuaScriptException script)
        {
            // a script error that crossed host code on its way out: keep its own position
            PushString(l, script.Message);
            return RaiseAsIs;
        }
        PushString(l, e.Message);
        return RaiseWithPosition;
    }

    /// <summary>Wrong number of arguments (or no overload fits).</summary>
    public static int InvalidArguments(nint l, string qualifiedName) =>
        Error(l, "invalid arguments to method: " + qualifiedName);

    /// <summary>Argument <paramref name="position"/> is not of the expected type.</summary>
    public int ArgError(nint l, int position, string expected, string qualifiedName) =>
        Error(l, $"bad argument #{position} to '{qualifiedName}' ({DescribeMismatch(l, position, expected)})");

    /// <summary>The receiver of a method or field access is not a live object of the class.</summary>
    public int SelfError(nint l, string expected, string qualifiedName) =>
        Error(l, $"bad self to '{qualifiedName}' ({DescribeMismatch(l, 1, expected)})");

    /// <summary>A value stored into a field or property does not convert to its type.</summary>
    public int FieldError(nint l, int index, string expected, string qualifiedName) =>
        Error(l, $"invalid value for '{qualifiedName}' ({DescribeMismatch(l, index, expected)})");
}
