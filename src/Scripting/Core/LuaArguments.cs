using System.Diagnostics.CodeAnalysis;

namespace Moonfold.Scripting;

/// <summary>
/// How host functions refuse their arguments: in the words Lua's own functions and the generated entries
/// use, "bad argument #2 to 'Util.FindChildRecursively' (string expected, got nil)". The exceptions keep
/// their .NET kinds for host callers; a script gets the text as its error, with its own position in front.
/// </summary>
public static class LuaArguments
{
    /// <param name="position">The argument's place in the script's call, from 1.</param>
    /// <param name="function">The function as scripts name it ("Util.LoadText").</param>
    /// <param name="problem">What was wrong, in the script's terms ("string expected, got nil").</param>
    public static string Text(int position, string function, string problem) =>
        $"bad argument #{position} to '{function}' ({problem})";

    /// <summary>The value, or an <see cref="ArgumentNullException"/> "… (<paramref name="expected"/> expected, got nil)" when it is null (nil or a destroyed object).</summary>
    public static T NotNil<T>([NotNull] T? value, int position, string expected, string function)
        where T : class =>
        value ?? throw new ArgumentNullException(null, Text(position, function, expected + " expected, got nil"));

    /// <summary>An <see cref="ArgumentException"/> carrying <see cref="Text"/>, to throw.</summary>
    public static ArgumentException Refused(int position, string function, string problem) =>
        new(Text(position, function, problem));

    /// <summary>The name Lua's type() gives a script value as it reads in .NET (see <see cref="LuaState.ToObject"/>).</summary>
    public static string TypeOf(object? value) => value switch
    {
        null => "nil",
        string => "string",
        double or float or int or long => "number",
        bool => "boolean",
        LuaTable or System.Numerics.Vector2 or System.Numerics.Vector3 or System.Numerics.Vector4
            or System.Numerics.Quaternion or Moonfold.Engine.Mathematics.Color => "table",
        LuaFunction => "function",
        _ => "userdata",
    };
}
