using Moonfold.Engine.Assets;

namespace Moonfold.Engine.Animation;

/// <summary>
/// Adds animator controllers (".controller.json") and animation clips (".clip.json") to another
/// resolver: the file's bytes come from the inner resolver, every other request goes to it unchanged.
/// An address may leave out the ending ("Animations/Hero.controller"). Loaded assets are kept for the
/// whole run; a bad file fails its load with an <see cref="AnimationAssetException"/>.
/// </summary>
public sealed class AnimationAssets : IAssetResolver
{
    public const string ControllerEnding = ".controller.json";
    public const string ClipEnding = ".clip.json";

    private readonly IAssetResolver _inner;
    private readonly Dictionary<(string, Type), object> _cache = new();

    public AnimationAssets(IAssetResolver inner) => _inner = inner ?? throw new ArgumentNullException(nameof(inner));

    public object? Load(string address, Type type)
    {
        bool controller = type == typeof(AnimatorController) || (type == typeof(object) && address.EndsWith(ControllerEnding, StringComparison.Ordinal));
        bool clip = type == typeof(AnimationClip) || (type == typeof(object) && address.EndsWith(ClipEnding, StringComparison.Ordinal));
        if (!controller && !clip)
            return _inner.Load(address, type);
        string ending = controller ? ControllerEnding : ClipEnding;
        // One asset per file, whichever way the address names it.
        string path = address.EndsWith(ending, StringComparison.Ordinal) ? address
            : address.EndsWith(ending[..^".json".Length], StringComparison.Ordinal) ? address + ".json"
            : address + ending;
        var key = (path, controller ? typeof(AnimatorController) : typeof(AnimationClip));
        if (_cache.TryGetValue(key, out var cached))
            return cached;
        var bytes = _inner.Load(path, typeof(byte[])) as byte[];
        if (bytes is null && path != address)
        {
            bytes = _inner.Load(address, typeof(byte[])) as byte[];
            path = address;
        }
        if (bytes is null)
            return null;
        var text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        object asset = controller ? AnimatorController.FromJson(text, path, this) : AnimationClip.FromJson(text, path);
        _cache[key] = asset;
        return asset;
    }
}
