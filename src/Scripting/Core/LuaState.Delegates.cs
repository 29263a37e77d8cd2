using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>The delegate factory: the delegate kinds into which a plain script function converts.</summary>
    public LuaDelegateFactory Delegates { get; } = new();

    /// <summary>
    /// Reads a delegate of <paramref name="type"/>: nil as null, a handle of such a delegate as itself,
    /// a plain function through the delegate factory when the kind is one of its kinds.
    /// </summary>
    public bool TryGetDelegate(nint l, int index, Type type, out Delegate? value)
    {
        value = null;
        switch (LuaApi.lua_type(l, index))
        {
            case LuaApi.TNil or LuaApi.TNone:
                return true;
            case LuaApi.TUserdata:
                if (TryGetHandleTarget(l, index, out var o) && type.IsInstanceOfType(o))
                {
                    value = (Delegate)o!;
                    return true;
                }
                return false;
            case LuaApi.TFunction:
                return Delegates.TryConvert(this, l, index, type, out value);
            default:
                return false;
        }
    }

    public bool TryGetDelegate<TDelegate>(nint l, int index, out TDelegate? value) where TDelegate : Delegate
    {
        var ok = TryGetDelegate(l, index, typeof(TDelegate), out var d);
        value = (TDelegate?)d;
        return ok;
    }

    /// <summary>Forgets converted delegates that nothing holds any more and releases dropped references (on scene load).</summary>
    public void RefreshDelegates()
    {
        Delegates.Prune();
        DrainReleases();
    }

    private void RegisterStandardDelegates()
    {
        Delegates.Register<Action>("System", "Action", cb => cb.Invoke);
        Delegates.Register<Action<int>>("System", "Action_int", cb => cb.Invoke);
        Delegates.Register<Action<bool>>("System", "Action_bool", cb => cb.Invoke);
        Delegates.Register<Action<string>>("System", "Action_string", cb => cb.Invoke);
        Delegates.Register<Predicate<int>>("System", "Predicate_int", cb => cb.InvokeResult<int, bool>);
        Delegates.Register<Comparison<int>>("System", "Comparison_int", cb => cb.InvokeResult<int, int, int>);
        Delegates.Register<Func<int, int>>("System", "Func_int_int", cb => cb.InvokeResult<int, int>);
        Delegates.Register<Func<bool>>("System", "Func_bool", cb => cb.InvokeResult<bool>);
    }

    /// <summary>Places a script constructor for every delegate kind of the factory in its namespace table.</summary>
    public void InstallDelegateConstructors()
    {
        var l = Live;
        foreach (var kind in Delegates.Kinds)
        {
            if (kind.Namespace is null)
                continue;
            DoString($"local core = ... ; local ns = rawget(_G, '{kind.Namespace}') or {{}} ; rawset(_G, '{kind.Namespace}', ns) ; " +
                     $"local make = core.makedelegate ; ns['{kind.Name}'] = function(fn, self) return make({kind.Id}, fn, self) end",
                "=delegates", core: true);
        }
        LuaApi.lua_settop(l, 0);
    }

    private void DoString(string code, string chunkName, bool core)
    {
        var l = Live;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LoadChunk(l, System.Text.Encoding.UTF8.GetBytes(code), chunkName);
            if (core)
                PushCore(l);
            CallProtected(l, core ? 1 : 0, 0);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }
}
