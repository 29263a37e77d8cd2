using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

public sealed unsafe partial class LuaState
{
    private void OpenNativeLibraries()
    {
        OpenManaged("pb", LuaNativeLibraries.OpenPb);
        OpenManaged("struct", LuaNativeLibraries.OpenStruct);

        var l = _l;
        var lpeg = LuaLibraryLoader.FindModuleOpener("lpeg.so", "luaopen_lpeg");
        LuaApi.lua_pushcclosure(l, lpeg, 0);
        PushString(l, "lpeg");
        CallProtected(l, 1, 0);

        // LuaSocket's cores are loaded on first require, from package.preload
        PushGlobal(l, "package");
        PushString(l, "preload");
        LuaApi.lua_rawget(l, -2);
        Preload(l, "socket.core", LuaLibraryLoader.FindModuleOpener("socket/core.so", "luaopen_socket_core"));
        Preload(l, "mime.core", LuaLibraryLoader.FindModuleOpener("mime/core.so", "luaopen_mime_core"));
        LuaApi.lua_settop(l, 0);
    }

    private void OpenManaged(string name, Action<LuaState>? open)
    {
        if (open is null)
        {
            LogInfo($"Lua library {name} is not available in this build");
            return;
        }
        open(this);
        LuaApi.lua_settop(_l, 0);
    }

    private static void Preload(nint l, string name, nint opener)
    {
        PushString(l, name);
        LuaApi.lua_pushcclosure(l, opener, 0);
        LuaApi.lua_rawset(l, -3);
    }
}
