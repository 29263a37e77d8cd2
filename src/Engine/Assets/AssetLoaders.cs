namespace Moonfold.Engine.Assets;

/// <summary>
/// Turns stored bytes into assets: one loader per asset type, and per kind the type that a load of any
/// type gives. Text and bytes are built in; every other kind registers its own loaders beside its
/// types, and the engine's runtime puts the complete set together (EngineAssets.CreateLoaders).
/// </summary>
public sealed class AssetLoaders
{
    private readonly Dictionary<Type, Func<AssetSource, object>> _byType = new();
    private readonly List<Type> _order = new();
    private readonly Dictionary<string, Type> _kindTypes = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Type Type, Func<string, object> Make)> _generated = new();

    public AssetLoaders()
    {
        Register(s => new TextAsset(s.FileName, s.Bytes));
        Register(s => s.Text);
        Register(s => s.Bytes);
        SetKindType(AssetKinds.Text, typeof(TextAsset));
        SetKindType(AssetKinds.Bytes, typeof(byte[]));
    }

    /// <summary>Adds or replaces the loader for assets of type <typeparamref name="T"/>.</summary>
    public void Register<T>(Func<AssetSource, T> loader)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (!_byType.ContainsKey(typeof(T)))
            _order.Add(typeof(T));
        _byType[typeof(T)] = s => loader(s);
    }

    /// <summary>The type that a load of any type gives for assets of this kind.</summary>
    public void SetKindType(string kind, Type type) => _kindTypes[kind] = type;

    public Type? KindType(string kind) => _kindTypes.GetValueOrDefault(kind);

    /// <summary>
    /// The loader for a request: the one registered for the type; for a type that the kind's own type
    /// derives from (object, say), the kind's; else the first registered type that fits. A kind with
    /// no type of its own gives nothing for a load of any type.
    /// </summary>
    internal Type? Find(string kind, Type requested)
    {
        if (_byType.ContainsKey(requested))
            return requested;
        if (_kindTypes.TryGetValue(kind, out var kindType) && requested.IsAssignableFrom(kindType) && _byType.ContainsKey(kindType))
            return kindType;
        if (requested == typeof(object))
            return null;
        foreach (var t in _order)
        {
            if (requested.IsAssignableFrom(t))
                return t;
        }
        return null;
    }

    internal object Invoke(Type loaderType, AssetSource source) => _byType[loaderType](source);

    /// <summary>
    /// Assets made from their name rather than read from a file: an address <paramref name="prefix"/> + NAME
    /// that the content does not hold gives <paramref name="make"/>(NAME) to a load of any type that
    /// <typeparamref name="T"/> fits. <paramref name="make"/> keeps what it makes, if it should be shared.
    /// </summary>
    public void RegisterGenerated<T>(string prefix, Func<string, T> make)
        where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(make);
        _generated.Add((prefix, typeof(T), make));
    }

    /// <summary>The maker of a generated asset at the address that fits the requested type; null when there is none.</summary>
    internal Func<object>? FindGenerated(string address, Type requested)
    {
        foreach (var (prefix, type, make) in _generated)
        {
            if (address.StartsWith(prefix, StringComparison.Ordinal) && requested.IsAssignableFrom(type))
                return () => make(address[prefix.Length..]);
        }
        return null;
    }
}
