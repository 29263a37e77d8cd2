using System.Runtime.CompilerServices;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

/// <summary>The script library "LuaHelper": wraps a script function into each callback kind.</summary>
[LuaClass("LuaHelper", LuaClassForm.StaticLibrary)]
public static class LuaHelper
{
    // Slots kept free beyond the arguments, so the function has room to start.
    private const int kExtraStackSlots = 6;

    [LuaMember]
    public static Util.VoidDelegate VoidDelegate(LuaFunction func)
    {
        var cb = Wrap(func);
        return cb.Invoke;
    }

    [LuaMember]
    public static Util.DragDelegate DragDelegate(LuaFunction func)
    {
        var cb = Wrap(func);
        return cb.Invoke;
    }

    [LuaMember]
    public static Util.BoolDelegate BoolDelegate(LuaFunction func)
    {
        var cb = Wrap(func);
        return cb.Invoke;
    }

    /// <summary>
    /// Unlike the converted kind, an absent array is accepted (no arguments), the stack must have room for
    /// the elements plus six slots ("stack overflow" otherwise, before the call), and results are dropped.
    /// </summary>
    [LuaMember]
    public static Util.VoidDelegateXArgs VoidDelegateXArgs(LuaFunction func)
    {
        var cb = Wrap(func);
        return args => cb.InvokeSpread(args ?? [], kExtraStackSlots);
    }

    [LuaMember]
    public static Action VeskAction(LuaFunction func)
    {
        var cb = Wrap(func);
        return cb.Invoke;
    }

    private static ScriptCallback Wrap(LuaFunction func, [CallerMemberName] string kind = "") =>
        new(LuaArguments.NotNil(func, 1, "function", "LuaHelper." + kind));
}
