using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

/// <summary>
/// The delegate kinds into which a script function (optionally with a self table) converts wherever a
/// host member takes that kind. A plain function converted twice to the same kind gives the same
/// delegate while that delegate is alive, so event subscriptions can be removed again.
/// </summary>
public sealed class LuaDelegateFactory
{
    /// <summary>A kind; with a null namespace it gets no script constructor from the factory (its class provides one).</summary>
    public sealed record Kind(int Id, Type Type, string? Namespace, string Name, Func<ScriptCallback, Delegate> Create);

    private readonly Dictionary<Type, Kind> _byType = [];
    private readonly List<Kind> _kinds = [];
    private readonly Dictionary<(Type, nint), WeakReference<Delegate>> _converted = [];

    public IReadOnlyList<Kind> Kinds => _kinds;

    /// <summary>Adds a kind; <paramref name="ns"/>.<paramref name="name"/> becomes its script constructor (fn[, self]).</summary>
    public void Register<TDelegate>(string? ns, string name, Func<ScriptCallback, TDelegate> create) where TDelegate : Delegate
    {
        if (_byType.ContainsKey(typeof(TDelegate)))
            return;
        var kind = new Kind(_kinds.Count, typeof(TDelegate), ns, name, cb => create(cb));
        _byType[typeof(TDelegate)] = kind;
        _kinds.Add(kind);
    }

    public bool IsKind(Type type) => _byType.ContainsKey(type);

    internal Kind? this[int id] => (uint)id < (uint)_kinds.Count ? _kinds[id] : null;

    /// <summary>Makes a delegate of a registered kind (the script constructors use this, with the self table).</summary>
    public Delegate Create(Type type, LuaFunction function, LuaTable? self)
    {
        if (!_byType.TryGetValue(type, out var kind))
            throw new InvalidOperationException($"{type.Name} is not a delegate kind that script functions convert to");
        return Wrap(kind, new ScriptCallback(function, self));
    }

    internal bool TryConvert(LuaState state, nint l, int index, Type type, out Delegate? value)
    {
        value = null;
        if (!_byType.TryGetValue(type, out var kind))
            return false;
        var key = (type, LuaApi.lua_topointer(l, index));
        if (_converted.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
        {
            value = existing;
            return true;
        }
        LuaApi.lua_pushvalue(l, index);
        var fn = new LuaFunction(state, LuaApi.luaL_ref(l, LuaApi.RegistryIndex));
        value = Wrap(kind, new ScriptCallback(fn));
        _converted[key] = new WeakReference<Delegate>(value);
        return true;
    }

    private static Delegate Wrap(Kind kind, ScriptCallback callback) => kind.Create(callback);

    internal void Prune()
    {
        List<(Type, nint)>? dead = null;
        foreach (var (key, weak) in _converted)
            if (!weak.TryGetTarget(out _))
                (dead ??= []).Add(key);
        if (dead is not null)
            foreach (var key in dead)
                _converted.Remove(key);
    }

    internal void Clear() => _converted.Clear();

    internal int ConvertedCount => _converted.Count;
}
