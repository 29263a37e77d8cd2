using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moonfold.Scripting.Native;

/// <summary>
/// The Lua 5.1 C API as used by the binding and by the libraries a state opens (<see cref="ILuaLibrary"/>).
/// Calls marked SuppressGCTransition neither allocate nor run the collector, so they can never re-enter
/// managed code; everything else keeps the normal transition. Nothing here raises a Lua error: the raising
/// functions (lua_error, lua_call, lua_gettable, lua_concat and friends) are deliberately absent, the
/// shim's allocator never refuses memory while managed code is running, and the collector runs no
/// finalizer a script could make raise (native/moonfold_guards.c). What still raises is a table key that
/// is nil or NaN: lua_rawset refuses both, so callers check keys that do not come from a string first.
/// The state is made, closed and called through the shim (moonfold_newstate, moonfold_close,
/// moonfold_pcall, moonfold_loadbuffer), so lua_newstate, lua_close, lua_pcall, lua_resume and
/// luaL_loadbuffer are absent too: the shim's memory limit, time limit and text-only loading hold for
/// every call.
/// </summary>
public static unsafe partial class LuaApi
{
    public const string Library = "lua5.1";
    public const string Shim = "moonfold_lua";

    public const int RegistryIndex = -10000;
    public const int EnvironIndex = -10001;
    public const int GlobalsIndex = -10002;
    public const int MultRet = -1;
    public const int RefNil = -1;
    public const int NoRef = -2;

    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserdata = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserdata = 7;
    public const int TThread = 8;

    public const int Ok = 0;
    public const int Yield = 1;
    public const int ErrRun = 2;
    public const int ErrSyntax = 3;
    public const int ErrMem = 4;
    public const int ErrErr = 5;

    /// <summary>Bytes enough for a lua_Debug record (about 120 on 64-bit platforms).</summary>
    public const int DebugRecordSize = 256;

    /// <summary>Added to moonfold_pcall's status when the state has passed 90% of its memory limit.</summary>
    public const int NearLimit = 0x100;

    public const int GcCollect = 2;
    public const int GcCount = 3;

    // The resolver must be in place before the first import binds (a static constructor runs first).
    static LuaApi() => LuaLibraryLoader.Install();

    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    // State
    [LibraryImport(Library)] public static partial nint lua_newthread(nint l);
    [LibraryImport(Library)] public static partial int lua_gc(nint l, int what, int data);

    // Stack
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(nint l);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(nint l, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(nint l, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(nint l, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(nint l, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_replace(nint l, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_checkstack(nint l, int size);
    [LibraryImport(Library)] public static partial void lua_xmove(nint from, nint to, int n);

    // Reading
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(nint l, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(nint l, int a, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(nint l, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(nint l, int idx);
    [LibraryImport(Library)] public static partial byte* lua_tolstring(nint l, int idx, out nuint len);
    [LibraryImport(Library)] public static partial nuint lua_objlen(nint l, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_touserdata(nint l, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_tothread(nint l, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_topointer(nint l, int idx);

    // Pushing
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(nint l);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(nint l, double n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(nint l, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint l, void* p);
    [LibraryImport(Library)] public static partial void lua_pushlstring(nint l, byte* s, nuint len);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(nint l, nint fn, int n);
    [LibraryImport(Library)] public static partial int lua_pushthread(nint l);

    // Tables (raw access only: no metamethod can run, so nothing can raise)
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(nint l, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(nint l, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_rawset(nint l, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(nint l, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_createtable(nint l, int narr, int nrec);
    [LibraryImport(Library)] public static partial void* lua_newuserdata(nint l, nuint size);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(nint l, int idx);
    [LibraryImport(Library)] public static partial int lua_setmetatable(nint l, int idx);
    [LibraryImport(Library)] public static partial int lua_next(nint l, int idx);

    // Calls
    [LibraryImport(Library)] public static partial int lua_status(nint l);
    // fills only the activation record's call index: never allocates
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getstack(nint l, int level, void* ar);
    [LibraryImport(Library)] public static partial int luaL_ref(nint l, int t);
    [LibraryImport(Library)] public static partial void luaL_unref(nint l, int t, int reference);

    // Shim: the state, calls into scripts and chunk loading
    [LibraryImport(Shim)] public static partial nint moonfold_newstate();
    [LibraryImport(Shim)] public static partial void moonfold_close(nint l);
    [LibraryImport(Shim)] public static partial int moonfold_openlibs(nint l);
    // status | NearLimit; shim is moonfold_shimof(l), fetched once per state
    [LibraryImport(Shim)] public static partial int moonfold_pcall(nint shim, nint l, int nargs, int nresults, int errfunc);
    // refuses binary chunks (status ErrSyntax, message on the stack)
    [LibraryImport(Shim)] public static partial int moonfold_loadbuffer(nint l, byte* buff, nuint size, byte* name);
    [LibraryImport(Shim)] public static partial void moonfold_pushtraceback(nint l);
    [LibraryImport(Shim)] public static partial void moonfold_pushentry(nint l, nint entry, nint state);
    // core.classindex and core.staticindex on the table on top: the native lookups behind class reads
    [LibraryImport(Shim)] public static partial void moonfold_setindexers(nint l);
    // limits and the near-limit flag: plain reads and writes of the shim's record
    [LibraryImport(Shim), SuppressGCTransition] public static partial void moonfold_setmemorylimit(nint l, nuint limit);
    [LibraryImport(Shim), SuppressGCTransition] public static partial nuint moonfold_memoryused(nint l);
    [LibraryImport(Shim), SuppressGCTransition] public static partial nint moonfold_shimof(nint l);
    [LibraryImport(Shim), SuppressGCTransition] public static partial void moonfold_settimelimit(nint l, long milliseconds);
    [LibraryImport(Shim)] public static partial int moonfold_shim_version();
    // reads only: never allocates, never collects
    [LibraryImport(Shim), SuppressGCTransition] public static partial int moonfold_getfields(nint l, int idx, int* keys, int n, double* values);
    // allocates the table, so the collector may run (and call back into managed finalizers)
    [LibraryImport(Shim)] public static partial void moonfold_newfields(nint l, int mt, int* keys, int n, double* values);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint l, int n) => lua_settop(l, -n - 1);
}
