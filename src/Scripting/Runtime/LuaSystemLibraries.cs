using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

/// <summary>
/// The Lua C modules the binding takes from the system's Lua 5.1 module folders: LPeg, opened as the
/// global "lpeg", and LuaSocket's cores, preloaded so that <c>require</c> opens them on first use.
/// </summary>
public static class LuaSystemLibraries
{
    /// <summary>LPeg, as the global table "lpeg".</summary>
    public static ILuaLibrary Lpeg { get; } = new GlobalModule("lpeg", "lpeg.so", "luaopen_lpeg");

    /// <summary>LuaSocket's core, in package.preload as "socket.core".</summary>
    public static ILuaLibrary SocketCore { get; } = new PreloadedModule("socket.core", "socket/core.so", "luaopen_socket_core");

    /// <summary>LuaSocket's MIME core, in package.preload as "mime.core".</summary>
    public static ILuaLibrary MimeCore { get; } = new PreloadedModule("mime.core", "mime/core.so", "luaopen_mime_core");

    /// <summary>All of them, in the order a state opens them by default.</summary>
    public static IReadOnlyList<ILuaLibrary> All { get; } = [Lpeg, SocketCore, MimeCore];

    private sealed class GlobalModule(string name, string file, string symbol) : ILuaLibrary
    {
        public string Name => name;

        public void Open(LuaState state)
        {
            var l = state.Live;
            LuaApi.lua_pushcclosure(l, LuaLibraryLoader.FindModuleOpener(file, symbol), 0);
            LuaState.PushString(l, name);
            state.CallProtected(l, 1, 0);
        }
    }

    private sealed class PreloadedModule(string name, string file, string symbol) : ILuaLibrary
    {
        public string Name => name;

        public void Open(LuaState state)
        {
            var l = state.Live;
            LuaState.PushGlobal(l, "package");
            LuaState.PushString(l, "preload");
            LuaApi.lua_rawget(l, -2);
            LuaState.PushString(l, name);
            LuaApi.lua_pushcclosure(l, LuaLibraryLoader.FindModuleOpener(file, symbol), 0);
            LuaApi.lua_rawset(l, -3);
        }
    }
}
