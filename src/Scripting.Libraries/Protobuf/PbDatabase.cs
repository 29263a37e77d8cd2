using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// A type database with its Lua-side tables: the interned names the decoder pushes by index, the decode and
/// encode hooks, the default tables scripts set and the ones made from the schema (keyed by type id).
/// </summary>
internal sealed unsafe class PbDatabase
{
    private int _namesSynced = 1;
    private int _cacheSchema = -1;
    private int _cacheOptions = -1;

    public PbDatabase(nint l)
    {
        NamesRef = NewTable(l);
        HooksRef = NewTable(l);
        EncodeHooksRef = NewTable(l);
        DefaultsRef = NewTable(l);
        CacheRef = NewTable(l);
    }

    public PbSchema Schema { get; } = new();

    public int NamesRef { get; private set; }

    public int HooksRef { get; private set; }

    public int EncodeHooksRef { get; private set; }

    /// <summary>Default tables set by pb.defaults(type, table).</summary>
    public int DefaultsRef { get; private set; }

    /// <summary>Default tables made from the schema; dropped when an option or the schema changes.</summary>
    public int CacheRef { get; private set; }

    /// <summary>Registry reference of this database's pb.State userdata, while it is current (else NoRef).</summary>
    public int UserdataRef { get; set; } = LuaApi.NoRef;

    /// <summary>Whether a pb.State userdata exists for it (whose __gc then releases the tables).</summary>
    public bool HasUserdata { get; set; }

    private List<string>? _sortedNames;
    private int _sortedVersion = -1;

    /// <summary>The full names of every type, sorted: the order pb.types walks them in.</summary>
    public List<string> SortedTypeNames()
    {
        if (_sortedNames is not null && _sortedVersion == Schema.Version) return _sortedNames;
        _sortedNames = Schema.Messages.Select(m => m.FullName).Concat(Schema.Enums.Select(e => e.FullName)).Order(StringComparer.Ordinal).ToList();
        _sortedVersion = Schema.Version;
        return _sortedNames;
    }

    public bool Released => NamesRef == LuaApi.NoRef;

    /// <summary>Pushes the names table, first adding the names interned since the last call.</summary>
    public void PushNames(nint l)
    {
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, NamesRef);
        var names = Schema.Names;
        if (_namesSynced == names.Count) return;
        for (; _namesSynced < names.Count; _namesSynced++)
        {
            fixed (byte* p = names[_namesSynced])
                LuaApi.lua_pushlstring(l, p, (nuint)names[_namesSynced].Length);
            LuaApi.lua_rawseti(l, -2, _namesSynced);
        }
    }

    /// <summary>Drops the schema-made default tables when the schema or the options changed since they were made.</summary>
    public void CheckCache(nint l, int optionsVersion)
    {
        if (_cacheSchema == Schema.Version && _cacheOptions == optionsVersion) return;
        _cacheSchema = Schema.Version;
        _cacheOptions = optionsVersion;
        DropCache(l);
    }

    /// <summary>Forgets the schema-made default tables.</summary>
    public void DropCache(nint l)
    {
        LuaApi.luaL_unref(l, LuaApi.RegistryIndex, CacheRef);
        CacheRef = NewTable(l);
    }

    public void Release(nint l)
    {
        if (Released) return;
        foreach (var r in new[] { NamesRef, HooksRef, EncodeHooksRef, DefaultsRef, CacheRef, UserdataRef })
        {
            if (r >= 0) LuaApi.luaL_unref(l, LuaApi.RegistryIndex, r);
        }
        NamesRef = HooksRef = EncodeHooksRef = DefaultsRef = CacheRef = UserdataRef = LuaApi.NoRef;
    }

    private static int NewTable(nint l)
    {
        LuaApi.lua_createtable(l, 0, 0);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }
}
