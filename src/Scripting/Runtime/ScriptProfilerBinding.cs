namespace Moonfold.Scripting;

/// <summary>The binding's profiler, the global table "LuaProfiler".</summary>
[LuaClass("LuaProfiler", LuaClassForm.StaticLibrary)]
public static class ScriptProfilerBinding
{
    [LuaMember]
    public static void BeginSample(LuaState state, string name) => state.Profiler.BeginSample(name);

    [LuaMember]
    public static void EndSample(LuaState state) => state.Profiler.EndSample();

    /// <summary>Milliseconds of a monotonic clock, finer than os.clock and counting only real time.</summary>
    [LuaMember]
    public static double Clock() => ScriptProfiler.ClockMilliseconds();
}
