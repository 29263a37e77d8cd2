using Moonfold.Engine;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

/// <summary>
/// Registers everything scripts can reach, in the fixed order: the binding's log facility, the host
/// classes that exist in this build (in <see cref="HostClassOrder"/>), the profiler, the engine types,
/// then the delegate factory's kinds and constructors, and the frame-stepped coroutines.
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

    public static void Register(LuaState state, Behaviour coroutineStepper)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.RegisterLogFacility();
        var byName = LuaClasses.All.ToDictionary(d => d.Name, StringComparer.Ordinal);
        foreach (var name in HostClassOrder)
        {
            if (byName.TryGetValue(name, out var descriptor))
                state.Register(descriptor);
        }
        state.RegisterProfiler();
        state.RegisterEngineTypes();
        ScriptCallbackKinds.Register(state);
        state.InstallDelegateConstructors();
        LuaCoroutineRunner.Register(state, coroutineStepper);
    }
}
