using System.Runtime.InteropServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

// Classes registered on a script's first use rather than at start-up: when a script names one in its
// namespace table (Engine.Rigidbody), when the binding is asked for it by name (AddComponent("Rigidbody")),
// or when an object of the class is first handed to a script. Enums can wait too, for their name in the
// namespace table. Until then they cost nothing and the name is absent.
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, LuaClassDescriptor> _firstUse = [];
    private readonly Dictionary<string, LuaClassDescriptor> _firstUseByName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _firstUseNamespaces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> _firstUseEnums = new(StringComparer.Ordinal);
    // Types of objects handed to scripts whose class and bases wait for nothing any more, so that a push
    // does not walk the type's bases through the waiting classes each time; the last one is checked first.
    // Forgotten when classes start to wait.
    private readonly HashSet<Type> _settledTypes = [];
    private Type? _lastSettledType;

    /// <summary>Classes waiting for their first use by a script.</summary>
    public IReadOnlyCollection<LuaClassDescriptor> PendingClasses => _firstUse.Values;

    /// <summary>Registers each class when a script first reaches it (see the file's banner).</summary>
    public void RegisterOnFirstUse(IEnumerable<LuaClassDescriptor> descriptors)
    {
        ArgumentNullException.ThrowIfNull(descriptors);
        foreach (var d in descriptors)
        {
            if (_classes.ContainsKey(d.Type) || !_firstUse.TryAdd(d.Type, d))
                continue;
            _settledTypes.Clear();
            _lastSettledType = null;
            _firstUseByName[d.FullName] = d;
            _firstUseByName.TryAdd(d.Name, d);
            if (d.Namespace is { } ns && _firstUseNamespaces.Add(ns))
                InstallNamespaceHook(ns);
        }
    }

    /// <summary>Registers the enum's table when a script first reads its name from the namespace.</summary>
    public void RegisterEnumOnFirstUse<TEnum>(string ns) where TEnum : struct, Enum
    {
        ArgumentException.ThrowIfNullOrEmpty(ns);
        if (_firstUseEnums.TryAdd(ns + "." + typeof(TEnum).Name, () => RegisterEnum<TEnum>(ns)) && _firstUseNamespaces.Add(ns))
            InstallNamespaceHook(ns);
    }

    // Registers a waiting class of this type or of one of its bases (bases first, so the handle's
    // metatable is the most derived one).
    private void RegisterFirstUse(Type type)
    {
        for (var t = type.BaseType; t is not null && _firstUse.Count > 0; t = t.BaseType)
            if (_firstUse.ContainsKey(t))
                RegisterFirstUse(t);
        if (_firstUse.Remove(type, out var d))
        {
            _firstUseByName.Remove(d.FullName);
            _firstUseByName.Remove(d.Name);
            Register(d);
        }
    }

    /// <summary>Registers the waiting class of an object about to reach a script.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void RegisterFirstUseOf(Type type)
    {
        if (_firstUse.Count != 0 && !ReferenceEquals(type, _lastSettledType))
            RegisterFirstUseSlow(type);
    }

    private void RegisterFirstUseSlow(Type type)
    {
        if (!_settledTypes.Contains(type))
        {
            // the nearest waiting class registers its waiting bases first: then the whole chain is settled
            for (var t = type; t is not null; t = t.BaseType)
            {
                if (_firstUse.ContainsKey(t))
                {
                    RegisterFirstUse(t);
                    break;
                }
            }
            _settledTypes.Add(type);
        }
        _lastSettledType = type;
    }

    /// <summary>Registers the waiting class of this name ("Rigidbody" or "Engine.Rigidbody"); false when none waits.</summary>
    internal bool RegisterFirstUse(string name)
    {
        if (_firstUseEnums.Remove(name, out var registerEnum))
        {
            registerEnum();
            return true;
        }
        if (!_firstUseByName.TryGetValue(name, out var d))
            return false;
        RegisterFirstUse(d.Type);
        return true;
    }

    // The namespace table's missing keys ask the binding, which registers a waiting class of that name.
    private void InstallNamespaceHook(string ns)
    {
        var l = Live;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LoadChunk(l, """
                local ns, hook = ...
                local t = rawget(_G, ns)
                if t == nil then t = {} rawset(_G, ns, t) end
                setmetatable(t, { __index = function(_, k) return hook(ns, k) end })
                """u8, "=namespace " + ns);
            PushString(l, ns);
            PushEntry(l, &FirstUseIndex);
            CallProtected(l, 2, 0);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    // (namespace, key): the class table of a class registered now, or nil.
    [UnmanagedCallersOnly]
    private static int FirstUseIndex(nint l, nint s)
    {
        try
        {
            var state = FromHandle(s);
            if (LuaApi.lua_type(l, 1) != LuaApi.TString || LuaApi.lua_type(l, 2) != LuaApi.TString)
            {
                LuaApi.lua_pushnil(l);
                return 1;
            }
            var ns = ReadString(l, 1)!;
            var name = ReadString(l, 2)!;
            if (!state.RegisterFirstUse(ns + "." + name))
            {
                LuaApi.lua_pushnil(l);
                return 1;
            }
            PushString(l, ns);
            LuaApi.lua_rawget(l, LuaApi.GlobalsIndex);
            PushString(l, name);
            LuaApi.lua_rawget(l, -2);
            return 1;
        }
        catch (Exception e)
        {
            return Error(l, e);
        }
    }
}
