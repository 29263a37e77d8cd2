using Moonfold.Engine.Core;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>
/// The Lua fixture of the host tests: the host's own registration (<see cref="ScriptInterface.Register(LuaState)"/>),
/// so the order under test is the real one, then the test-only classes.
/// </summary>
public static class HostLua
{
    /// <summary>A test world with its data folder "content" and a started state with the whole script interface.</summary>
    public static LuaFixture Start() => new(Register, dataFolder: "content");

    private static void Register(LuaState state)
    {
        ScriptInterface.Register(state);
        state.Register(LuaClasses.Clicker);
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

/// <summary>A host component that calls a script callback in every update, the way UI components call theirs.</summary>
[LuaClass("Ticker", LuaClassForm.Component)]
public sealed class Ticker : Behaviour
{
    [LuaMember] public Action? onTick;

    protected override void Update() => onTick?.Invoke();
}
