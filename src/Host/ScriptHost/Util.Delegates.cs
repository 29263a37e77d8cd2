using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

/// <summary>The script table "Util": utility services for scripts (spread over several files).</summary>
[LuaClass("Util", LuaClassForm.StaticFunctions)]
public static partial class Util
{
    /// <summary>Util.VoidDelegate(func[, self]): a VoidDelegate calling func (self first when given).</summary>
    [LuaMember("VoidDelegate")]
    public static VoidDelegate NewVoidDelegate(LuaState state, LuaFunction func, LuaTable? self = null) =>
        (VoidDelegate)state.Delegates.Create(typeof(VoidDelegate), LuaArguments.NotNil(func, 1, "function", "Util.VoidDelegate"), self);

    /// <summary>Util.VoidDelegateXArgs(func[, self]): a VoidDelegateXArgs calling func with the array's elements.</summary>
    [LuaMember("VoidDelegateXArgs")]
    public static VoidDelegateXArgs NewVoidDelegateXArgs(LuaState state, LuaFunction func, LuaTable? self = null) =>
        (VoidDelegateXArgs)state.Delegates.Create(typeof(VoidDelegateXArgs), LuaArguments.NotNil(func, 1, "function", "Util.VoidDelegateXArgs"), self);
}
