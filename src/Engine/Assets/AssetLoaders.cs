using Moonfold.Engine.Animation;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Assets;

/// <summary>
/// Turns stored bytes into assets: one loader per asset type, and per kind the type that a load of any
/// type gives. Text, bytes, templates, scenes and the drawing kinds are built in; other systems add theirs.
/// </summary>
public sealed class AssetLoaders
{
    private readonly Dictionary<Type, Func<AssetSource, object>> _byType = new();
    private readonly List<Type> _order = new();
    private readonly Dictionary<string, Type> _kindTypes = new(StringComparer.Ordinal);

    public AssetLoaders()
    {
        Register(s => new TextAsset(s.FileName, s.Bytes));
        Register(s => s.Text);
        Register(s => s.Bytes);
        Register(s => s.Assets.ParseTemplate(s));
        Register(s => new SceneAsset(new SceneText(s.DisplayPath, s.Text)));
        SetKindType(AssetKinds.Text, typeof(TextAsset));
        SetKindType(AssetKinds.Bytes, typeof(byte[]));
        SetKindType(AssetKinds.Template, typeof(Template));
        SetKindType(AssetKinds.Scene, typeof(SceneAsset));
        RenderAssetLoaders.Register(this);
        AudioAssetLoaders.Register(this);
        Register(s => AnimatorController.FromJson(s.Text, s.DisplayPath, s.Assets));
        Register(s => AnimationClip.FromJson(s.Text, s.DisplayPath));
        SetKindType(AssetKinds.Controller, typeof(AnimatorController));
        SetKindType(AssetKinds.Clip, typeof(AnimationClip));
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
}
