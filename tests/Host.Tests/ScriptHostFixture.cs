using Moonfold.Engine.Core;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>A world and a started Lua state with the script host's classes, registered in the host's order.</summary>
public sealed class ScriptHostFixture : IDisposable
{
    public ScriptHostFixture()
    {
        Log.ConsoleEnabled = false;
        World = new World();
        State = new LuaState();
        State.RegisterLogFacility();
        State.Register(Moonfold.Host.LuaClasses.Util);
        State.Register(Moonfold.Host.LuaClasses.LuaHelper);
        State.Register(Moonfold.Host.Tests.LuaClasses.Clicker);
        State.RegisterProfiler();
        State.RegisterEngineTypes();
        ScriptCallbackKinds.Register(State);
        State.InstallDelegateConstructors();
        State.Start();
    }

    public World World { get; }

    public LuaState State { get; }

    public void Run(string code) => State.DoString(code, "test");

    public object?[] Eval(string code) => State.DoStringResults(code, "test");

    public T Get<T>(string expression) => (T)State.DoStringResults("return " + expression, "test")[0]!;

    public void Dispose()
    {
        Assert.Equal(0, State.Top);
        State.Dispose();
        World.Dispose();
    }
}

/// <summary>A component with callback fields of each kind, the way UI components hold them.</summary>
[LuaClass("Clicker", LuaClassForm.Component)]
public sealed class Clicker : Behaviour
{
    [LuaMember] public Util.VoidDelegate? onClick;
    [LuaMember] public Util.DragDelegate? onDrag;
    [LuaMember] public Util.BoolDelegate? onToggle;
    [LuaMember] public Util.VoidDelegateXArgs? onHit;
    [LuaMember] public Action? finishCb;
}
