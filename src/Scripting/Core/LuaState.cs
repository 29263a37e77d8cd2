using System.Reflection;
using System.Runtime.InteropServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

/// <summary>
/// One Lua 5.1 state with the binding installed: the object table behind handles, the registered classes,
/// the conversions, the delegate factory and the runtime support (beats, coroutines, module loader).
/// Everything runs on the thread that created it; other threads may only drop references.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private nint _l;
    private int _id;
    private readonly int _ownerThread;
    private int _errorHandlerRef = LuaApi.NoRef;
    private int _coreRef = LuaApi.NoRef;
    private bool _started;

    /// <summary>
    /// Creates the state, opens the standard libraries, installs the binding's core and opens the system's
    /// Lua C modules (<see cref="LuaSystemLibraries.All"/>).
    /// </summary>
    public LuaState()
        : this(LuaSystemLibraries.All)
    {
    }

    /// <summary>
    /// Creates the state, opens the standard libraries, installs the binding's core and then opens
    /// <paramref name="libraries"/> in their order. If one fails the state is disposed and the error thrown.
    /// </summary>
    public LuaState(IEnumerable<ILuaLibrary> libraries)
    {
        ArgumentNullException.ThrowIfNull(libraries);
        _ownerThread = Environment.CurrentManagedThreadId;
        _l = LuaApi.moonfold_newstate();
        if (_l == 0)
            throw new InvalidOperationException("The Lua state could not be created: out of memory.");
        _id = StateRegistry.Add(this);
        _shim = LuaApi.moonfold_shimof(_l);
        MemoryLimit = DefaultMemoryLimit;
        CallTimeLimit = DefaultCallTimeLimit;
        if (LuaApi.moonfold_openlibs(_l) != LuaApi.Ok)
        {
            var message = ReadErrorText(_l, -1);
            LuaApi.moonfold_close(_l);
            _l = 0;
            StateRegistry.Remove(_id);
            throw new LuaScriptException("opening the Lua standard libraries failed: " + message);
        }
        InstallCore();
        OpenLibraries(libraries);
    }

    /// <summary>The native lua_State of the main thread.</summary>
    public nint Handle => _l;

    /// <summary>True once <see cref="Start"/> has run the support scripts.</summary>
    public bool IsStarted => _started;

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _l == 0;

    /// <summary>
    /// True while a script runs in the state: from inside a host call that a script made, this is true. A
    /// running state must not be disposed, since the script returns into it.
    /// </summary>
    public bool IsRunning
    {
        get
        {
            if (_l == 0)
                return false;
            // Any active function on the main thread: a coroutine's script runs inside the main thread's resume.
            var record = stackalloc byte[LuaApi.DebugRecordSize];
            return LuaApi.lua_getstack(_l, 0, record) != 0;
        }
    }

    /// <summary>Number of values on the main thread's stack; 0 whenever no call is in progress.</summary>
    public int Top => LuaApi.lua_gettop(Live);

    internal nint SelfHandle => _id;

    internal nint Live => _l != 0 ? _l : throw new ObjectDisposedException(nameof(LuaState));

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    /// <summary>The managed state behind an entry's state argument.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static LuaState FromHandle(nint state) => StateRegistry.Get(state);

    /// <summary>Empties the main thread's stack.</summary>
    public void ClearStack() => LuaApi.lua_settop(Live, 0);

    /// <summary>Runs the support scripts that define the beat events, coroutine helpers and script globals.</summary>
    public void Start()
    {
        if (_started)
            return;
        _started = true;
        RunSupportScript("events.lua");
        RunSupportScript("coroutines.lua");
        InitBeats();
    }

    public void Dispose()
    {
        if (_l == 0)
            return;
        DisposeRuntime();
        var l = _l;
        _l = 0;
        LuaApi.moonfold_close(l);
        _objects.Clear();
        StateRegistry.Remove(_id);
        _pendingReleases.Clear();
        _pendingCount = 0;
    }

    private void InstallCore()
    {
        var l = _l;
        // core table handed to the support scripts: built-in entries plus whatever they add
        LuaApi.lua_createtable(l, 0, 16);
        PushEntry(l, &Entries.Eq); SetField(l, -2, "eq");
        PushEntry(l, &Entries.ToStringEntry); SetField(l, -2, "tostring");
        PushEntry(l, &Entries.Gc); SetField(l, -2, "gc");
        PushEntry(l, &Entries.IsDestroyed); SetField(l, -2, "isdestroyed");
        PushEntry(l, &Entries.Print); SetField(l, -2, "print");
        PushEntry(l, &Entries.HostRequire); SetField(l, -2, "hostloader");
        PushEntry(l, &Entries.MakeDelegate); SetField(l, -2, "makedelegate");
        PushEntry(l, &Entries.ListItem); SetField(l, -2, "listitem");
        PushEntry(l, &Entries.ListCount); SetField(l, -2, "listcount");
        PushEntry(l, &Entries.LoadDeferred); SetField(l, -2, "loaddeferred");
        LuaApi.moonfold_pushtraceback(l); SetField(l, -2, "traceback");
        LuaApi.moonfold_setindexers(l);
        _coreRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);

        // handles table: one userdata per object slot, weak so that script-side garbage goes away
        LuaApi.lua_createtable(l, 0, 0);
        LuaApi.lua_createtable(l, 0, 1);
        PushString(l, "__mode");
        PushString(l, "v");
        LuaApi.lua_rawset(l, -3);
        _ = LuaApi.lua_setmetatable(l, -2);
        _handlesRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);

        InitFieldKeys(l);
        RunSupportScript("core.lua");
        _errorHandlerRef = RefCoreField("traceback");
        _objectMetatableRef = RefCoreField("objectmt");
        RunSupportScript("vector2.lua");
        RunSupportScript("vector3.lua");
        RunSupportScript("vector4.lua");
        RunSupportScript("quaternion.lua");
        RunSupportScript("color.lua");
        _vector2Mt = RefGlobalMetatable("Vector2");
        _vector3Mt = RefGlobalMetatable("Vector3");
        _vector4Mt = RefGlobalMetatable("Vector4");
        _quaternionMt = RefGlobalMetatable("Quaternion");
        _colorMt = RefGlobalMetatable("Color");
        RegisterStandardDelegates();
        LuaApi.lua_settop(l, 0);
    }

    private unsafe void PushEntry(nint l, delegate* unmanaged<nint, nint, int> entry) =>
        LuaApi.moonfold_pushentry(l, (nint)entry, SelfHandle);

    /// <summary>Pushes a generated entry as a Lua C function bound to this state.</summary>
    public void PushEntry(nint l, nint entry) => LuaApi.moonfold_pushentry(l, entry, SelfHandle);

    internal void PushCore(nint l) => LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _coreRef);

    private int RefCoreField(string name)
    {
        var l = _l;
        PushCore(l);
        PushString(l, name);
        LuaApi.lua_rawget(l, -2);
        var r = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_pop(l, 1);
        return r;
    }

    private int RefGlobalMetatable(string global)
    {
        var l = _l;
        PushString(l, global);
        LuaApi.lua_rawget(l, LuaApi.GlobalsIndex);
        PushString(l, "__instance");
        LuaApi.lua_rawget(l, -2);
        var r = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_pop(l, 1);
        return r;
    }

    private void RunSupportScript(string name)
    {
        var bytes = ReadSupportScript(name);
        var l = _l;
        LoadChunk(l, bytes, "@moonfold/" + name);
        PushCore(l);
        CallProtected(l, 1, 0);
    }

    internal static byte[] ReadSupportScript(string name)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Moonfold.Scripting.Lua." + name)
            ?? throw new InvalidOperationException("missing support script " + name);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Names of the binding's embedded support scripts.</summary>
    public static IEnumerable<string> SupportScripts =>
        typeof(LuaState).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("Moonfold.Scripting.Lua.", StringComparison.Ordinal))
            .Select(n => n["Moonfold.Scripting.Lua.".Length..]);

    private static void SetField(nint l, int tableIndex, string key)
    {
        // value on top; table at tableIndex (negative, counted before the key is pushed)
        PushString(l, key);
        LuaApi.lua_insert(l, -2);
        LuaApi.lua_rawset(l, tableIndex < 0 ? tableIndex - 1 : tableIndex);
    }

    internal static string AssemblyName => typeof(LuaState).Assembly.GetName().Name ?? "Moonfold.Scripting";

    internal static Assembly Assembly => typeof(LuaState).Assembly;
}
