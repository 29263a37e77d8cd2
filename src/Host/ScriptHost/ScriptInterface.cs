using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

/// <summary>
/// Registers everything scripts can reach, in the start-up order: the binding's log facility, the host
/// classes that exist (in their fixed order), the binding's profiler, then the engine types and the
/// delegate constructors.
/// </summary>
public static class ScriptInterface
{
    /// <summary>
    /// Host classes in registration order. The full order is UIEvent, UIEventManager, Util, LuaHelper,
    /// AnimationEvent, Block, Held, TellMe, DarkFade, CameraController, DataIO, MapTool, GuideMask,
    /// AudioManager, TextPopOut, FloatingTip, VirtualJoyStick; each joins this list where it stands once built.
    /// </summary>
    public static IReadOnlyList<LuaClassDescriptor> HostClasses =>
    [
        LuaClasses.Util,
        LuaClasses.LuaHelper,
    ];

    /// <summary>Every class in registration order (the script API reference lists them so).</summary>
    public static IEnumerable<LuaClassDescriptor> AllClasses =>
        new[] { Moonfold.Scripting.LuaClasses.Log }
            .Concat(HostClasses)
            .Append(Moonfold.Scripting.LuaClasses.LuaProfiler)
            .Concat(LuaState.EngineTypes);

    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.RegisterLogFacility();
        state.Register(HostClasses);
        state.RegisterProfiler();
        state.RegisterEngineTypes();
        ScriptCallbackKinds.Register(state);
        state.InstallDelegateConstructors();
    }
}
