namespace Moonfold.Scripting;

/// <summary>
/// The registration hook for the native libraries that every state opens, in this order: "pb"
/// (protocol buffers), "struct" (packing values into byte strings), "lpeg" (the system's LPeg); then
/// LuaSocket's "socket.core" and "mime.core" are preloaded. "pb" and "struct" are managed codecs
/// (Libraries/Protobuf, Libraries/Struct); their openers can be replaced here, and a state opened while
/// one is null logs that and goes on without it.
/// </summary>
public static class LuaNativeLibraries
{
    /// <summary>Opens the "pb" library into the state (the global table "pb").</summary>
    public static Action<LuaState>? OpenPb { get; set; } = Libraries.PbLibrary.Open;

    /// <summary>Opens the "struct" library into the state (the global table "struct").</summary>
    public static Action<LuaState>? OpenStruct { get; set; } = Libraries.StructLibrary.Open;
}
