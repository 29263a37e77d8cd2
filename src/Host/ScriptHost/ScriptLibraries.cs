using Moonfold.Scripting;
using Moonfold.Scripting.Libraries.Protobuf;
using Moonfold.Scripting.Libraries.Struct;

namespace Moonfold.Host.ScriptHost;

/// <summary>The libraries the game's Lua state opens after the standard ones, in this order.</summary>
public static class ScriptLibraries
{
    /// <summary>"pb", "struct", "lpeg"; then "socket.core" and "mime.core" preloaded for require.</summary>
    public static IReadOnlyList<ILuaLibrary> All { get; } =
    [
        PbLibrary.Instance,
        StructLibrary.Instance,
        LuaSystemLibraries.Lpeg,
        LuaSystemLibraries.SocketCore,
        LuaSystemLibraries.MimeCore,
    ];
}
