/*
 * Finds and opens the native libraries behind the Lua binding with dlopen. Install hooks a
 * resolver into the assembly's native imports, and the runtime calls it when an import of Lua or
 * the shim is first bound. The resolver reads LuaHandle or ShimHandle, which load their library on
 * first read and keep the handle in a static field under one shared lock. FindModuleOpener serves
 * Lua C modules separately and returns a function pointer for the caller to push into a state. Lua
 * itself has to be open before the shim or a module, so both paths read LuaHandle first.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Moonfold.Scripting.Native;

/// <summary>
/// Loads the system's Lua 5.1 with global symbols before any call reaches it, so that the system's Lua C
/// modules (LPeg, LuaSocket) resolve their lua_* imports against the same library as this state, and
/// loads the binding's native shim from next to this assembly.
/// </summary>
internal static partial class LuaLibraryLoader
{
    /// <summary>
    /// Binds undefined symbols during dlopen, so an unresolved function fails the load there
    /// instead of at its first call.
    /// </summary>
    private const int kRtldNow = 2;
    private const int kRtldGlobal = 0x100;

    public const string InstallHint =
        "install the Debian packages liblua5.1-0 liblua5.1-0-dev lua-lpeg lua-socket (scripts/setup.sh installs them)";

    private static readonly string[] s_luaNames = ["liblua5.1.so.0", "liblua5.1.so", "/usr/lib/x86_64-linux-gnu/liblua5.1.so.0"];
    /// <summary>
    /// Zero means not loaded yet; a failed load leaves it zero, so the next read tries again.
    /// </summary>
    private static nint s_lua;
    private static nint s_shim;
    private static readonly object s_gate = new();

    private static int s_installed;

    /// <summary>Routes this assembly's native imports here; runs before the first call into Lua.</summary>
    internal static void Install()
    {
        // The runtime accepts one resolver per assembly and throws on a second, so only the first
        // caller gets past the exchange.
        if (Interlocked.Exchange(ref s_installed, 1) == 0)
            NativeLibrary.SetDllImportResolver(typeof(LuaLibraryLoader).Assembly, Resolve);
    }

    /// <summary>
    /// Returning 0 hands a name back to the runtime's default lookup. The "libc" imports below
    /// depend on that, since dlopen must bind before either handle can exist.
    /// </summary>
    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path) => name switch
    {
        LuaApi.Library => LuaHandle,
        LuaApi.Shim => ShimHandle,
        _ => 0,
    };

    /// <summary>The dlopen handle of liblua5.1, opened RTLD_NOW | RTLD_GLOBAL on first use.</summary>
    public static nint LuaHandle
    {
        get
        {
            if (s_lua != 0)
                return s_lua;
            lock (s_gate)
            {
                // Another thread may have finished the load while this one waited for the lock.
                if (s_lua != 0)
                    return s_lua;
                string? lastError = null;
                // The first name that opens wins; if none does, the exception carries only the
                // last candidate's error.
                foreach (var candidate in s_luaNames)
                {
                    var handle = dlopen(candidate, kRtldNow | kRtldGlobal);
                    if (handle != 0)
                    {
                        s_lua = handle;
                        return handle;
                    }
                    lastError = Marshal.PtrToStringUTF8(dlerror());
                }
                throw new DllNotFoundException($"Lua 5.1 shared library not found ({lastError}); {InstallHint}.");
            }
        }
    }

    public static nint ShimHandle
    {
        get
        {
            if (s_shim != 0)
                return s_shim;
            lock (s_gate)
            {
                if (s_shim != 0)
                    return s_shim;
                // Reenters s_gate on the same thread, which C# locks allow.
                _ = LuaHandle;
                var file = Path.Combine(AppContext.BaseDirectory, "libmoonfold_lua.so");
                if (!File.Exists(file))
                    file = Path.Combine(Path.GetDirectoryName(typeof(LuaLibraryLoader).Assembly.Location) ?? ".", "libmoonfold_lua.so");
                var handle = dlopen(file, kRtldNow | kRtldGlobal);
                if (handle == 0)
                    throw new DllNotFoundException(
                        $"Lua binding shim not loadable ({Marshal.PtrToStringUTF8(dlerror())}); rebuild src/Scripting, which compiles it with gcc.");
                s_shim = handle;
                return handle;
            }
        }
    }

    /// <summary>Opens a Lua C module from the system's Lua 5.1 module folders and returns its opener.</summary>
    public static nint FindModuleOpener(string relativePath, string symbol)
    {
        _ = LuaHandle;
        string[] roots = ["/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1"];
        foreach (var root in roots)
        {
            var file = Path.Combine(root, relativePath);
            // Only a missing file moves the search to the next root; one that exists but fails to
            // load, or lacks the symbol, throws at once.
            if (!File.Exists(file))
                continue;
            var handle = dlopen(file, kRtldNow | kRtldGlobal);
            if (handle == 0)
                throw new DllNotFoundException($"Lua module {file} not loadable: {Marshal.PtrToStringUTF8(dlerror())}");
            var fn = dlsym(handle, symbol);
            if (fn == 0)
                throw new EntryPointNotFoundException($"Lua module {file} has no {symbol}");
            // The module's handle is never closed, so this pointer stays valid after the method
            // returns.
            return fn;
        }
        throw new DllNotFoundException($"Lua module {relativePath} not found; {InstallHint}.");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int mode);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlsym(nint handle, string name);

    [LibraryImport("libc")]
    private static partial nint dlerror();
}
