using System.Runtime.InteropServices;
using System.Text;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

/// <summary>The binding's own native entries: handle metamethods, print, the module loader.</summary>
internal static class Entries
{
    // Lua asks __eq only about two different userdata, never about nil: equality is identity, so two
    // handles are equal when they hold the same object, destroyed or not (two destroyed objects are not
    // one). Only when the metamethod is called with nil directly does a destroyed object stand for none,
    // as it does for IsNull.
    [UnmanagedCallersOnly]
    public static int Eq(nint l, nint s)
    {
        try
        {
            var state = LuaState.FromHandle(s);
            bool equal;
            if (LuaState.IsNil(l, 1) || LuaState.IsNil(l, 2))
                equal = NoneOrDestroyed(state, l, 1) && NoneOrDestroyed(state, l, 2);
            else
                equal = state.TryGetHandleTarget(l, 1, out var a) && state.TryGetHandleTarget(l, 2, out var b) && ReferenceEquals(a, b);
            LuaApi.lua_pushboolean(l, equal ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    // nil, a destroyed object and a released handle
    private static bool NoneOrDestroyed(LuaState state, nint l, int index) =>
        LuaState.IsNil(l, index) || (LuaApi.lua_type(l, index) == LuaApi.TUserdata && state.IsDestroyedHandle(l, index));

    [UnmanagedCallersOnly]
    public static int ToStringEntry(nint l, nint s)
    {
        try
        {
            var state = LuaState.FromHandle(s);
            string text;
            if (!state.TryGetHandleTarget(l, 1, out var o))
                text = "released object";
            else
            {
                var cls = state.ClassNameOf(o!.GetType());
                text = ObjectLifetime.IsDestroyed(o) ? $"{cls} (destroyed)" : $"{cls}: {o}";
            }
            LuaState.PushString(l, text);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    // Runs from inside the collector, possibly in the middle of any allocation: it must never raise.
    [UnmanagedCallersOnly]
    public static int Gc(nint l, nint s)
    {
        try
        {
            LuaState.FromHandle(s).ReleaseHandle(l, 1);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Lua handle release failed: " + e.Message);
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    public static int IsDestroyed(nint l, nint s)
    {
        try
        {
            var state = LuaState.FromHandle(s);
            LuaApi.lua_pushboolean(l, state.IsDestroyedHandle(l, 1) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    // core.makedelegate(kind id, fn, self): the script constructors of the delegate factory's kinds.
    [UnmanagedCallersOnly]
    public static int MakeDelegate(nint l, nint s)
    {
        try
        {
            var state = LuaState.FromHandle(s);
            LuaState.TryGetInt32(l, 1, out var id);
            LuaApi.lua_remove(l, 1); // the script's own arguments start at 1 again
            var kind = state.Delegates[id];
            if (kind is null)
                return LuaState.Error(l, "unknown delegate kind");
            if (!LuaState.IsFunction(l, 1))
                return state.ArgError(l, 1, "function", (kind.Namespace is null ? kind.Name : kind.Namespace + "." + kind.Name));
            if (!state.TryGetTable(l, 2, out var self))
                return state.ArgError(l, 2, "table", (kind.Namespace is null ? kind.Name : kind.Namespace + "." + kind.Name));
            state.TryGetFunction(l, 1, out var fn);
            state.PushObject(l, state.Delegates.Create(kind.Type, fn!, self));
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    // core.listitem(list, key), behind the __index of host list handles for number keys: the item at
    // that 0-based index, nil for any other number. Runs below the metamethod: errors point at the script.
    [UnmanagedCallersOnly]
    public static int ListItem(nint l, nint s)
    {
        try
        {
            var state = LuaState.FromHandle(s);
            var list = HostList(state, l);
            LuaState.TryGetDouble(l, 2, out var key);
            if (key >= 0 && key < list.Count && key == Math.Floor(key))
                state.PushAny(l, list[(int)key]);
            else
                LuaApi.lua_pushnil(l);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.AtCaller(LuaState.Error(l, e));
        }
    }

    // core.listcount(list): the __len of host list handles, called by # itself, so the script is the caller.
    [UnmanagedCallersOnly]
    public static int ListCount(nint l, nint s)
    {
        try
        {
            LuaApi.lua_pushnumber(l, HostList(LuaState.FromHandle(s), l).Count);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    // core.loaddeferred(namespace, name): registers a class or enum waiting for its first use; true when one did.
    [UnmanagedCallersOnly]
    public static int LoadDeferred(nint l, nint s)
    {
        try
        {
            var state = LuaState.FromHandle(s);
            bool loaded = LuaState.TryGetString(l, 1, out var ns) && LuaState.TryGetString(l, 2, out var name)
                && ns is not null && name is not null && state.LoadDeferred(ns, name);
            LuaApi.lua_pushboolean(l, loaded ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    // The list behind the handle at 1 (its metatable says it is one), unless the handle was released.
    private static System.Collections.IList HostList(LuaState state, nint l) =>
        state.TryGetHandleTarget(l, 1, out var o) && o is System.Collections.IList list ? list
            : throw new InvalidOperationException("Cannot use object after it has been released.");

    [UnmanagedCallersOnly]
    public static int Print(nint l, nint s)
    {
        try
        {
            var state = LuaState.FromHandle(s);
            state.LogInfo(LuaState.ReadString(l, 1) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }

    // package.loaders entry: asks the host's module loader for the module's bytes.
    [UnmanagedCallersOnly]
    public static unsafe int HostRequire(nint l, nint s)
    {
        try
        {
            var state = LuaState.FromHandle(s);
            var name = LuaState.ReadString(l, 1);
            var loader = state.ModuleLoader;
            if (name is null || loader is null)
            {
                LuaState.PushString(l, "\n\tno host module loader");
                return 1;
            }
            var bytes = loader.Load(name.Replace('.', '/'));
            if (bytes is null)
            {
                LuaState.PushString(l, $"\n\tno module '{name}' from the host loader");
                return 1;
            }
            var chunk = Encoding.UTF8.GetBytes("@" + name + "\0");
            int status;
            fixed (byte* p = bytes)
            fixed (byte* n = chunk)
                status = LuaApi.moonfold_loadbuffer(l, p, (nuint)bytes.Length, n);
            if (status != LuaApi.Ok)
            {
                if (LuaState.IsBinaryChunk(bytes))
                {
                    var message = LuaState.ReadString(l, -1);
                    LuaApi.lua_pop(l, 1);
                    return LuaState.Error(l, $"error loading module '{name}' from the host loader: {message}");
                }
                // the compile error (on the stack) becomes the error of require
                return LuaState.RaiseAsIs;
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e);
        }
    }
}
