using Moonfold.Engine.App;
using Moonfold.Engine.Core;


namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.Time: frame times of the current world.</summary>
[LuaClass("Time", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(Time))]
[LuaExpose("DeltaTime", "UnscaledDeltaTime", "FixedDeltaTime", "TimeScale", "TotalTime", "UnscaledTotalTime", "FrameCount")]
public static class TimeBinding
{
}

/// <summary>Engine.Application: version, folders, platform, frame rate, quit.</summary>
[LuaClass("Application", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(Application))]
[LuaExpose("Version", "DataPath", "PersistentDataPath", "Platform", "TargetFrameRate", "Quit", "RequestAdvertisingIdentifierAsync")]
public static class ApplicationBinding
{
    /// <summary>fn() whenever memory runs short: the Lua allocator near its limit, or the process near its own.</summary>
    [LuaMember]
    public static void AddLowMemory(Application.LowMemoryCallback callback) =>
        Application.LowMemory += LuaArguments.NotNil(callback, 1, "function", "Application.AddLowMemory");

    [LuaMember]
    public static void RemoveLowMemory(Application.LowMemoryCallback callback) => Application.LowMemory -= callback;
}

/// <summary>Engine.Screen: size, density, full-screen mode and the sleep timeout.</summary>
[LuaClass("Screen", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(Screen))]
[LuaExpose("Width", "Height", "Dpi", "FullScreen", "SleepTimeout", "SetResolution")]
public static class ScreenBinding
{
}

/// <summary>Engine.SleepTimeout: the values of Screen.SleepTimeout besides a number of seconds.</summary>
[LuaClass("SleepTimeout", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(SleepTimeout))]
[LuaExpose("NeverSleep", "SystemSetting")]
public static class SleepTimeoutBinding
{
}

/// <summary>Engine.Settings: the persistent key-value settings.</summary>
[LuaClass("Settings", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(Settings))]
[LuaExpose("HasKey", "GetInt", "GetFloat", "GetString", "SetInt", "SetFloat", "SetString", "DeleteKey", "Save")]
public static class SettingsBinding
{
}
