using System.Text;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>Runs a chunk of Lua source; a syntax or runtime error comes back as a <see cref="LuaScriptException"/>.</summary>
    public void DoString(string code, string chunkName = "chunk") => DoBytes(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a chunk of Lua source given as UTF-8 bytes; a precompiled chunk is refused.</summary>
    public void DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        var l = Live;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LoadChunk(l, chunk, ChunkName(chunkName));
            CallProtected(l, 0, 0);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
        DrainReleases();
    }

    /// <summary>Runs a chunk and returns its results converted to .NET values.</summary>
    public object?[] DoStringResults(string code, string chunkName = "chunk")
    {
        var l = Live;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LoadChunk(l, Encoding.UTF8.GetBytes(code), ChunkName(chunkName));
            CallProtected(l, 0, LuaApi.MultRet);
            return ReadResults(l, top);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>The global function <paramref name="name"/>, or null when there is none.</summary>
    public LuaFunction? GetFunction(string name)
    {
        var l = Live;
        PushGlobal(l, name);
        if (LuaApi.lua_type(l, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_pop(l, 1);
            return null;
        }
        return new LuaFunction(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
    }

    /// <summary>The global table <paramref name="name"/>, or null when there is none.</summary>
    public LuaTable? GetTable(string name)
    {
        var l = Live;
        PushGlobal(l, name);
        if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
        {
            LuaApi.lua_pop(l, 1);
            return null;
        }
        return new LuaTable(this, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
    }

    /// <summary>
    /// Looks up and calls a global function with no arguments; a missing function is reported with
    /// "Lua function {0} not exists" and false is returned. A script error is thrown.
    /// </summary>
    public bool CallFunction(string name)
    {
        using var fn = GetFunction(name);
        if (fn is null)
        {
            ReportMissingFunction(name);
            return false;
        }
        fn.Call();
        return true;
    }

    /// <summary>Reports a missing script function the way the binding does everywhere.</summary>
    public void ReportMissingFunction(string name) => LogError(string.Format("Lua function {0} not exists", name));

    /// <summary>A global value converted to .NET (tables and functions become references).</summary>
    public object? this[string global]
    {
        get
        {
            var l = Live;
            PushGlobal(l, global);
            var value = ToObject(l, -1);
            LuaApi.lua_pop(l, 1);
            return value;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(global); // a nil key would raise inside lua_rawset
            var l = Live;
            PushString(l, global);
            PushAny(l, value);
            LuaApi.lua_rawset(l, LuaApi.GlobalsIndex);
        }
    }

    /// <summary>Runs a full collection cycle (finalizers of released handles run inside it).</summary>
    public void CollectGarbage()
    {
        var l = Live;
        // lua_gc can run __gc metamethods: ours never raise, and no script can make one (native/moonfold_guards.c)
        _ = LuaApi.lua_gc(l, LuaApi.GcCollect, 0);
        DrainReleases();
    }

    /// <summary>Memory in use by Lua, in kilobytes.</summary>
    public int MemoryKilobytes => LuaApi.lua_gc(Live, LuaApi.GcCount, 0);

    internal static void PushGlobal(nint l, string name)
    {
        PushString(l, name);
        LuaApi.lua_rawget(l, LuaApi.GlobalsIndex);
    }

    internal static string ChunkName(string name) =>
        name.StartsWith('@') || name.StartsWith('=') ? name : "@" + name;

    internal void LoadChunk(nint l, ReadOnlySpan<byte> chunk, string chunkName)
    {
        int status;
        var nameBytes = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* p = chunk)
        fixed (byte* n = nameBytes)
            status = LuaApi.moonfold_loadbuffer(l, p, (nuint)chunk.Length, n);
        if (status != LuaApi.Ok)
        {
            var text = ReadErrorText(l, -1);
            LuaApi.lua_pop(l, 1);
            if (IsBinaryChunk(chunk))
                text = chunkName.TrimStart('@', '=') + ": " + text;
            throw new LuaScriptException(text);
        }
    }

    /// <summary>True for bytes that Lua would read as a precompiled chunk (the shim refuses those).</summary>
    internal static bool IsBinaryChunk(ReadOnlySpan<byte> chunk) => chunk.Length > 0 && chunk[0] == 0x1B;

    /// <summary>
    /// Protected call of the function below <paramref name="nargs"/> arguments, with the traceback handler.
    /// On success the results replace the function and arguments; on error the stack is restored to the
    /// level below the function and the error is thrown.
    /// </summary>
    internal void CallProtected(nint l, int nargs, int nresults)
    {
        var fnIndex = LuaApi.lua_gettop(l) - nargs;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _errorHandlerRef);
        LuaApi.lua_insert(l, fnIndex);
        var status = ProtectedCall(l, nargs, nresults, fnIndex);
        if (status == LuaApi.Ok)
        {
            LuaApi.lua_remove(l, fnIndex);
            return;
        }
        var text = ReadErrorText(l, -1);
        LuaApi.lua_settop(l, fnIndex - 1);
        throw status == LuaApi.ErrRun ? LuaScriptException.FromHandlerText(text) : new LuaScriptException(text);
    }

    /// <summary>Pushes the traceback handler; the fast call form pushes it before the function.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void PushErrorHandler(nint l) => LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _errorHandlerRef);

    /// <summary>
    /// Protected call, no results kept, of the function below <paramref name="nargs"/> arguments with the
    /// handler (from <see cref="PushErrorHandler"/>) right below the function: two API calls fewer than
    /// <see cref="CallProtected"/>. Afterwards the stack is as it was before the handler was pushed.
    /// </summary>
    internal void CallWithHandlerBelow(nint l, int nargs)
    {
        var status = ProtectedCall(l, nargs, 0, -(nargs + 2));
        if (status == LuaApi.Ok)
        {
            LuaApi.lua_pop(l, 1);
            return;
        }
        var text = ReadErrorText(l, -1);
        LuaApi.lua_pop(l, 2);
        throw status == LuaApi.ErrRun ? LuaScriptException.FromHandlerText(text) : new LuaScriptException(text);
    }

    internal object?[] ReadResults(nint l, int baseTop)
    {
        var count = LuaApi.lua_gettop(l) - baseTop;
        if (count == 0)
            return [];
        var results = new object?[count];
        for (var i = 0; i < count; i++)
            results[i] = ToObject(l, baseTop + 1 + i);
        return results;
    }

    /// <summary>Error value as text: strings (and numbers) as they are, other values described.</summary>
    internal static string ReadErrorText(nint l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        if (type == LuaApi.TString || type == LuaApi.TNumber)
            return ReadString(l, index) ?? "";
        return $"(error object is a {TypeName(type)} value)";
    }

    /// <summary>"bad argument #n to 'fn' (T expected, got U)", the standard libraries' wording.</summary>
    public static string ArgTypeError(nint l, string function, int argument, string expected) =>
        $"bad argument #{argument} to '{function}' ({expected} expected, got {TypeName(LuaApi.lua_type(l, argument))})";

    /// <summary>The name Lua's type() gives a value of this type ("no value" for an absent argument).</summary>
    public static string TypeName(int type) => type switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TLightUserdata => "userdata",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TUserdata => "userdata",
        LuaApi.TThread => "thread",
        _ => "?",
    };
}
