namespace Moonfold.Scripting;

/// <summary>The binding's log facility, the global table "Log": lines go to the state's log (the engine log in the game).</summary>
[LuaClass("Log", LuaClassForm.StaticLibrary)]
public static class ScriptLogBinding
{
    [LuaMember]
    public static void Info(LuaState state, string message) => state.Log.Info(message);

    [LuaMember]
    public static void Warning(LuaState state, string message) => state.Log.Info("Warning: " + message);

    [LuaMember]
    public static void Error(LuaState state, string message) => state.Log.Error(message);
}
