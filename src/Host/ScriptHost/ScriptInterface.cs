using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

/// <summary>
/// Registers everything scripts can reach, in the start-up order: the binding's log facility, the host
/// classes that exist in this build (in <see cref="HostClassOrder"/>), the binding's profiler and its
/// code-injection support, then the engine types and the delegate constructors, and the frame-stepped coroutines.
/// </summary>
public static class ScriptInterface
{
    /// <summary>The host classes in registration order; one not built yet is simply absent.</summary>
    public static readonly string[] HostClassOrder =
    [
        "UIEvent", "UIEventManager", "Util", "LuaHelper", "AnimationEvent", "Block", "Held", "TellMe", "DarkFade",
        "CameraController", "DataIO", "MapTool", "GuideMask", "AudioManager", "TextPopOut", "FloatingTip",
        "VirtualJoyStick",
    ];

    /// <summary>The host classes of this build, in registration order.</summary>
    public static IReadOnlyList<LuaClassDescriptor> HostClasses { get; } = FindHostClasses();

    /// <summary>The classes registered at start-up, in registration order.</summary>
    public static IEnumerable<LuaClassDescriptor> StartUpClasses =>
        new[] { Moonfold.Scripting.LuaClasses.Log }
            .Concat(HostClasses)
            .Append(Moonfold.Scripting.LuaClasses.LuaProfiler)
            .Append(Moonfold.Scripting.LuaClasses.Injection)
            .Concat(LuaState.EngineTypes);

    /// <summary>Every class: those of start-up in their order, then those registered on a script's first use (the script API reference lists them so).</summary>
    public static IEnumerable<LuaClassDescriptor> AllClasses => StartUpClasses.Concat(LuaState.FirstUseEngineTypes);

    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.RegisterLogFacility();
        state.Register(HostClasses);
        state.RegisterProfiler();
        state.RegisterInjection();
        state.RegisterEngineTypes();
        ScriptCallbackKinds.Register(state);
        state.InstallDelegateConstructors();
    }

    /// <summary>Registers the interface and the script coroutines, stepped by <paramref name="coroutineStepper"/>.</summary>
    public static void Register(LuaState state, Behaviour coroutineStepper)
    {
        Register(state);
        LuaCoroutineRunner.Register(state, coroutineStepper);
    }

    private static LuaClassDescriptor[] FindHostClasses()
    {
        var byName = LuaClasses.All.ToDictionary(d => d.Name, StringComparer.Ordinal);
        return HostClassOrder.Where(byName.ContainsKey).Select(n => byName[n]).ToArray();
    }
}
