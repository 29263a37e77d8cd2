namespace Moonfold.Scripting.Tests.Fixtures;

/// <summary>The binding tests' script classes, registered as a host registers its own: classes, then the delegate constructors.</summary>
public static class TestClasses
{
    public static void Register(LuaState state)
    {
        state.Register(LuaClasses.Thing);
        state.Register(LuaClasses.SubThing);
        state.Register(LuaClasses.TestHost);
        state.InstallDelegateConstructors();
    }
}
