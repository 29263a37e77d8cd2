/*
 * Keeps the table of .NET types that scripts can see and builds their Lua side. Register hands a
 * descriptor to the Lua core as one definition table, stores the references that come back, then
 * links every class to its nearest registered base. The lookups read the same dictionaries: by
 * script name, by exact type, or by walking up the base types. Handles get their metatable through
 * MetatableRefFor, whose cache is valid only until the next registration.
 */
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Both numbers are plain registry references, not LuaRef objects, so no finalizer releases
    /// them.
    /// </summary>
    private sealed record ClassInfo(LuaClassDescriptor Descriptor, int MetatableRef, int ClassRef);

    private readonly Dictionary<Type, ClassInfo> _classes = [];
    private readonly Dictionary<string, Type> _classesByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Also holds types that were never registered, mapped to the metatable of their nearest
    /// component base or to the general object metatable.
    /// </summary>
    private readonly Dictionary<Type, int> _metatableCache = [];
    private readonly List<LuaClassDescriptor> _registrationOrder = [];

    /// <summary>The classes registered so far, in registration order.</summary>
    public IReadOnlyList<LuaClassDescriptor> RegisteredClasses => _registrationOrder;

    /// <summary>
    /// Registers a script-visible class: its table (in its namespace table, or the globals), and for
    /// component classes the metatable of its handles. Base classes may be registered before or after.
    /// </summary>
    public void Register(LuaClassDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        if (_classes.TryGetValue(descriptor.Type, out var existing))
            throw new InvalidOperationException($"{descriptor.Type} is already registered as {existing.Descriptor.FullName}");
        foreach (var point in descriptor.Injectables)
            _injectionPoints[point.Name] = point;
        // Resolved before anything is pushed, so an unknown form throws with the Lua stack
        // untouched.
        var form = FormName(descriptor.Form);
        var l = Live;
        var top = LuaApi.lua_gettop(l);
        PushCore(l);
        PushString(l, "defineclass");
        LuaApi.lua_rawget(l, -2);
        LuaApi.lua_remove(l, -2);
        PushClassDefinition(l, descriptor, form);
        try
        {
            CallProtected(l, 1, 2);
        }
        catch
        {
            LuaApi.lua_settop(l, top);
            throw;
        }
        // luaL_ref pops the top value, so the class table, returned second, is taken first and the
        // metatable after it. Swapping these two lines would swap the references.
        var clsRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        var mtRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        _classes[descriptor.Type] = new ClassInfo(descriptor, mtRef, clsRef);
        // The short name goes to the latest class registered under it; a namespaced class can also
        // be found by its full name, as with "Transform" and "Engine.Transform".
        _classesByName[descriptor.Name] = descriptor.Type;
        if (descriptor.Namespace is not null)
            _classesByName[descriptor.FullName] = descriptor.Type;
        _registrationOrder.Add(descriptor);
        // A cached answer may now be too general: a type resolved to its base's metatable must
        // resolve to its own once it is registered itself.
        _metatableCache.Clear();
        LinkBaseClasses();
        LuaApi.lua_settop(l, top);
    }

    // The member tables of a class definition, by the kind of entry they hold.
    private static readonly (LuaMemberKind Kind, string Field)[] s_memberTables =
    [
        (LuaMemberKind.Method, "methods"), (LuaMemberKind.Function, "functions"),
        (LuaMemberKind.Getter, "getters"), (LuaMemberKind.Setter, "setters"),
        (LuaMemberKind.StaticGetter, "staticgetters"), (LuaMemberKind.StaticSetter, "staticsetters"),
    ];

    /// <summary>The form's name in core.defineclass.</summary>
    private static string FormName(LuaClassForm form) => form switch
    {
        LuaClassForm.Component => "component",
        LuaClassForm.StaticFunctions => "static",
        LuaClassForm.StaticLibrary => "library",
        _ => throw new ArgumentOutOfRangeException(nameof(form), form, "not a class form"),
    };

    // Pushes the table core.defineclass takes: names, form and one table of entries per member kind.
    private void PushClassDefinition(nint l, LuaClassDescriptor descriptor, string form)
    {
        // The size hint is 3 names plus 6 member tables, 9 fields; the optional list flag lets the
        // table grow past it.
        LuaApi.lua_createtable(l, 0, 3 + s_memberTables.Length);
        PushString(l, descriptor.Name);
        SetField(l, -2, "name");
        if (descriptor.Namespace is not null)
        {
            PushString(l, descriptor.Namespace);
            SetField(l, -2, "namespace");
        }
        PushString(l, form);
        SetField(l, -2, "form");
        if (IsHostList(descriptor.Type))
        {
            LuaApi.lua_pushboolean(l, 1);
            SetField(l, -2, "list");
        }
        // One pass over the members per kind, so all six tables are present in the definition,
        // even when empty.
        foreach (var (kind, field) in s_memberTables)
        {
            LuaApi.lua_createtable(l, 0, 4);
            foreach (var member in descriptor.Members)
            {
                if (member.Kind != kind)
                    continue;
                PushString(l, member.Name);
                PushEntry(l, member.Entry);
                LuaApi.lua_rawset(l, -3);
            }
            SetField(l, -2, field);
        }
    }

    // A list class: its handles index and count like the list itself.
    private static bool IsHostList(Type type) => !type.IsArray && typeof(System.Collections.IList).IsAssignableFrom(type);

    /// <summary>Registers several classes in the order given.</summary>
    public void Register(IEnumerable<LuaClassDescriptor> descriptors)
    {
        // An exception stops the loop, and the classes before the failing one stay registered.
        foreach (var d in descriptors)
            Register(d);
    }

    /// <summary>The .NET type registered under a script class name ("Block" or "Engine.Transform"), or null; a class waiting for its first use is registered now.</summary>
    public Type? FindClass(string name)
    {
        // Must come before the lookup, since it can add the very entry that is read next.
        if (_firstUseByName.Count != 0)
            RegisterFirstUse(name);
        return _classesByName.GetValueOrDefault(name);
    }

    /// <summary>
    /// Matches the exact type only: a subclass of a registered class gives false.
    /// </summary>
    public bool IsRegistered(Type type) => _classes.ContainsKey(type);

    internal string ClassNameOf(Type type)
    {
        // An unregistered subclass takes the name of its nearest registered ancestor, whatever
        // that class's form.
        for (var t = type; t is not null; t = t.BaseType)
            if (_classes.TryGetValue(t, out var info))
                return info.Descriptor.Name;
        return type.Name;
    }

    /// <summary>
    /// Relinks all classes on each registration, because the new one may be the missing base of an
    /// earlier one or sit between two already linked. No class may be registered while the loop
    /// runs: adding to the dictionary invalidates its enumeration.
    /// </summary>
    private void LinkBaseClasses()
    {
        var l = _l;
        foreach (var (type, info) in _classes)
        {
            ClassInfo? baseInfo = null;
            // A miss leaves baseInfo null and the walk continues, so unregistered types in between
            // are skipped.
            for (var t = type.BaseType; t is not null && baseInfo is null; t = t.BaseType)
                _classes.TryGetValue(t, out baseInfo);
            PushCore(l);
            PushString(l, "setbase");
            LuaApi.lua_rawget(l, -2);
            LuaApi.lua_remove(l, -2);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info.ClassRef);
            if (baseInfo is null)
                LuaApi.lua_pushnil(l);
            else
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, baseInfo.ClassRef);
            CallProtected(l, 2, 0);
        }
    }

    private int MetatableRefFor(Type type)
    {
        if (_metatableCache.TryGetValue(type, out var cached))
            return cached;
        // May register a class, which clears the cache, so it runs before the walk and before the
        // result is stored.
        RegisterFirstUseOf(type);
        var result = _objectMetatableRef;
        for (var t = type; t is not null; t = t.BaseType)
        {
            // Classes of the static forms are passed over, and the search goes on to their base
            // types.
            if (_classes.TryGetValue(t, out var info) && info.Descriptor.Form == LuaClassForm.Component)
            {
                result = info.MetatableRef;
                break;
            }
        }
        _metatableCache[type] = result;
        return result;
    }
}
