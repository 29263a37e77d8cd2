using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;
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

/// <summary>
/// Looks at the script host from inside a script call: notes go to the world's <c>List&lt;string&gt;</c>
/// service; LoadZero loads the scene "Zero" at once, so a scene handler still subscribed would be reached.
/// </summary>
[LuaClass("ShutdownProbe", LuaClassForm.StaticFunctions)]
public static class ShutdownProbe
{
    [LuaMember]
    public static void Note(string what)
    {
        var gm = GameObject.FindWithTag(Util.GameControllerTag)!.GetComponent<GameManager>()!;
        World.Current.GetService<List<string>>()!.Add(
            $"{what}: state {(gm.State is null ? "gone" : "kept")}, looper {(EngineObject.IsAlive(gm.Looper) ? "alive" : "gone")}, {gm.HostState}");
    }

    [LuaMember]
    public static void LoadZero() => World.Current.Scenes.LoadSceneNow("Zero", LoadSceneMode.Additive);
}
