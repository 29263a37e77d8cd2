using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

// Classes and enums registered on their first use by a script rather than at start-up: when a script
// reads the name from its namespace table ("Engine.Animation"), or when an object of the class is first
// handed to a script (a GetComponent result, say). Until then the name is absent from the namespace table.
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<(string Namespace, string Name), Action> _deferred = [];
    private readonly Dictionary<Type, LuaClassDescriptor> _deferredByType = [];
    private readonly HashSet<string> _deferredNamespaces = new(StringComparer.Ordinal);

    /// <summary>Names waiting for their first use, as "Namespace.Name".</summary>
    public IEnumerable<string> DeferredNames => _deferred.Keys.Select(k => k.Namespace + "." + k.Name);

    /// <summary>Registers the class when a script first reads its name or first receives one of its objects.</summary>
    public void RegisterOnFirstUse(LuaClassDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        var ns = descriptor.Namespace ?? throw new ArgumentException($"{descriptor.Name} has no namespace; only namespaced classes wait for their first use", nameof(descriptor));
        if (_classes.ContainsKey(descriptor.Type) || _deferredByType.ContainsKey(descriptor.Type))
            return;
        _deferredByType[descriptor.Type] = descriptor;
        Defer(ns, descriptor.Name, () => LoadDeferred(descriptor));
    }

    /// <summary>Registers the enum's table when a script first reads its name from the namespace.</summary>
    public void RegisterEnumOnFirstUse<TEnum>(string ns) where TEnum : struct, Enum =>
        Defer(ns, typeof(TEnum).Name, () => RegisterEnum<TEnum>(ns));

    private void Defer(string ns, string name, Action register)
    {
        if (!_deferred.TryAdd((ns, name), register))
            return;
        if (!_deferredNamespaces.Add(ns))
            return;
        // The namespace table asks core.loaddeferred for a name it does not hold.
        var l = Live;
        var top = LuaApi.lua_gettop(l);
        PushCore(l);
        PushString(l, "deferclasses");
        LuaApi.lua_rawget(l, -2);
        LuaApi.lua_remove(l, -2);
        PushString(l, ns);
        try
        {
            CallProtected(l, 1, 0);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Registers a waiting name now; false when nothing waits under it.</summary>
    internal bool LoadDeferred(string ns, string name)
    {
        if (!_deferred.Remove((ns, name), out var register))
            return false;
        register();
        return true;
    }

    private void LoadDeferred(LuaClassDescriptor descriptor)
    {
        if (_classes.ContainsKey(descriptor.Type))
            return;
        _deferredByType.Remove(descriptor.Type);
        _deferred.Remove((descriptor.Namespace!, descriptor.Name));
        // A waiting base class comes first, so the class links to it.
        for (var t = descriptor.Type.BaseType; t is not null; t = t.BaseType)
        {
            if (_deferredByType.TryGetValue(t, out var b))
            {
                LoadDeferred(b);
                break;
            }
        }
        Register(descriptor);
    }

    // A waiting class by its name or full name: scripts name component types before any object is pushed.
    private Type? FindDeferredClass(string name)
    {
        foreach (var (type, d) in _deferredByType)
        {
            if (d.Name == name || d.FullName == name)
                return type;
        }
        return null;
    }

    // An object about to reach a script: its class and the waiting classes it derives from register first.
    private void LoadDeferredFor(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_deferredByType.TryGetValue(t, out var d))
            {
                LoadDeferred(d);
                return;
            }
        }
    }
}
