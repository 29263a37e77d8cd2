namespace Moonfold.Scripting;

/// <summary>
/// The script table "Injection": patches the host methods marked injectable at run time, the way a
/// shipped game is fixed by its scripts. Replace(name, fn) runs fn instead of the method (its first
/// result is the method's); Before(name, fn) and After(name, fn) run fn around it (After also gets the
/// result last). fn gets the method's arguments, the object first for a method of an object.
/// Restore(name) puts the method back as written.
/// </summary>
[LuaClass("Injection", LuaClassForm.StaticLibrary)]
public static class InjectionBinding
{
    [LuaMember]
    public static void Replace(LuaState state, string name, LuaFunction fn) => Inject(state, name, LuaState.InjectionPart.Replace, fn, nameof(Replace));

    [LuaMember]
    public static void Before(LuaState state, string name, LuaFunction fn) => Inject(state, name, LuaState.InjectionPart.Before, fn, nameof(Before));

    [LuaMember]
    public static void After(LuaState state, string name, LuaFunction fn) => Inject(state, name, LuaState.InjectionPart.After, fn, nameof(After));

    /// <summary>True when something was injected and is now removed.</summary>
    [LuaMember]
    public static bool Restore(LuaState state, string name) => state.Restore(LuaArguments.NotNil(name, 1, "string", "Injection.Restore"));

    [LuaMember]
    public static bool IsInjected(LuaState state, string name) => state.IsInjected(LuaArguments.NotNil(name, 1, "string", "Injection.IsInjected"));

    /// <summary>The injectable host methods, sorted.</summary>
    [LuaMember]
    public static string[] Names(LuaState state) => [.. state.InjectableNames.Order(StringComparer.Ordinal)];

    private static void Inject(LuaState state, string name, LuaState.InjectionPart part, LuaFunction fn, string function)
    {
        LuaArguments.NotNil(name, 1, "string", "Injection." + function);
        state.Inject(name, part, LuaArguments.NotNil(fn, 2, "function", "Injection." + function));
    }
}
