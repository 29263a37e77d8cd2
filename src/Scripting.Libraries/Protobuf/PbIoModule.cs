/*
 * Gives Lua scripts raw byte access to files and the standard streams. Open builds a table whose
 * three entries are unmanaged callbacks, and each one hands a body to PbLibrary.Run together with
 * the PbContext. A body either pushes its results and returns how many there are, or turns an I/O
 * exception into nil plus a message through Fail. A bad argument is raised as a ProtobufException
 * instead. Both writing bodies share WriteAll, differing only in the stream and the first argument
 * to write.
 */
using System.Runtime.InteropServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>pb.io: binary reads and writes of whole files and of standard input and output.</summary>
internal static unsafe class PbIoModule
{
    public static void Open(LuaState state, PbContext context)
    {
        _ = context;
        var l = state.Handle;
        LuaApi.lua_createtable(l, 0, 3);
        // The absolute index is kept because SetField pushes a key and a value before it stores
        // them, which would shift an index counted from the top.
        var m = LuaApi.lua_gettop(l);
        PbLua.SetField(l, m, "read", &Read, state);
        PbLua.SetField(l, m, "write", &Write, state);
        PbLua.SetField(l, m, "dump", &Dump, state);
    }

    // Failures return nil and a message, as io functions do.
    private static int Fail(nint l, string message)
    {
        LuaApi.lua_pushnil(l);
        LuaState.PushString(l, message);
        return 2;
    }

    /// <summary>
    /// ArgumentException is included because File rejects a malformed path with it, so an empty
    /// file name gives the script nil and a message.
    /// </summary>
    private static bool IsIoError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    [UnmanagedCallersOnly]
    private static int Read(nint l, nint s) => PbLibrary.Run(l, s, &ReadBody);

    // io.read([file name]) -> everything in the file, or in standard input without a name.
    private static int ReadBody(nint l, PbContext context)
    {
        _ = context;
        var path = LuaState.ReadString(l, 1);
        try
        {
            byte[] data;
            if (path is null)
            {
                using var input = Console.OpenStandardInput();
                using var copy = new MemoryStream();
                input.CopyTo(copy);
                data = copy.ToArray();
            }
            else
            {
                data = File.ReadAllBytes(path);
            }
            LuaState.PushBytes(l, data);
            return 1;
        }
        catch (Exception e) when (IsIoError(e))
        {
            return Fail(l, path is null ? e.Message : $"{path}: {e.Message}");
        }
    }

    [UnmanagedCallersOnly]
    private static int Write(nint l, nint s) => PbLibrary.Run(l, s, &WriteBody);

    // io.write(...) -> true: the arguments' bytes to standard output.
    private static int WriteBody(nint l, PbContext context)
    {
        try
        {
            using var output = Console.OpenStandardOutput();
            WriteAll(l, context, output, 1, "write");
            LuaApi.lua_pushboolean(l, 1);
            return 1;
        }
        catch (Exception e) when (IsIoError(e))
        {
            return Fail(l, e.Message);
        }
    }

    [UnmanagedCallersOnly]
    private static int Dump(nint l, nint s) => PbLibrary.Run(l, s, &DumpBody);

    // io.dump(file name, ...) -> true: the arguments' bytes written to the file.
    private static int DumpBody(nint l, PbContext context)
    {
        var path = LuaState.ReadString(l, 1) ?? throw new ProtobufException(LuaState.ArgTypeError(l, "dump", 1, "string"));
        try
        {
            // The inner using closes the file before true is pushed, so a failure while flushing
            // or closing still reaches the catch below.
            using (var output = File.Create(path)) WriteAll(l, context, output, 2, "dump");
            LuaApi.lua_pushboolean(l, 1);
            return 1;
        }
        catch (Exception e) when (IsIoError(e))
        {
            return Fail(l, $"{path}: {e.Message}");
        }
    }

    /// <summary>
    /// Writes arguments from index from up to the stack top, with nothing between them; with none
    /// left it writes nothing. Each is checked just before it is written.
    /// </summary>
    private static void WriteAll(nint l, PbContext context, Stream output, int from, string function)
    {
        var n = LuaApi.lua_gettop(l);
        for (var i = from; i <= n; i++)
        {
            // Numbers are written as decimal text, not binary, so io.write(1, "a") puts out the
            // two bytes "1a".
            if (LuaApi.lua_type(l, i) == LuaApi.TNumber)
            {
                output.Write(System.Text.Encoding.ASCII.GetBytes(LuaValueTree.FormatNumber(LuaApi.lua_tonumber(l, i))));
                continue;
            }
            if (!PbBufferModule.TryGetData(l, i, context, out var data))
                throw new ProtobufException(LuaState.ArgTypeError(l, function, i, "string"));
            output.Write(data);
        }
    }
}
