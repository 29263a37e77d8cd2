using Moonfold.Engine.Assets;

namespace Moonfold.Engine.Audio;

/// <summary>
/// Clips (".wav", ".ogg") and mixers (".mixer.json", see <see cref="AudioMixer"/>) over a plain resolver
/// such as the content folder: audio requests are answered from the inner resolver's bytes, everything
/// else passes on. (The asset system has its own audio loaders.) Loaded assets are kept for the run.
/// </summary>
public sealed class AudioAssets : IAssetResolver
{
    public const string MixerEnding = ".mixer.json";

    private readonly IAssetResolver _inner;
    private readonly Dictionary<(string, Type), object> _cache = new();

    public AudioAssets(IAssetResolver inner) => _inner = inner ?? throw new ArgumentNullException(nameof(inner));

    private static string ClipName(string fileName)
    {
        int dot = fileName.LastIndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }

    public object? Load(string address, Type type)
    {
        bool clip = type == typeof(AudioClip) || (type == typeof(object) && IsClipFile(address));
        bool mixer = type == typeof(AudioMixer) || (type == typeof(object) && address.EndsWith(MixerEnding, StringComparison.Ordinal));
        if (!clip && !mixer)
            return _inner.Load(address, type);
        var key = (address, clip ? typeof(AudioClip) : typeof(AudioMixer));
        if (_cache.TryGetValue(key, out var cached))
            return cached;
        object? asset;
        if (clip)
        {
            asset = _inner.Load(address, typeof(byte[])) is byte[] bytes ? AudioClip.Load(bytes, ClipName(address[(address.LastIndexOf('/') + 1)..])) : null;
        }
        else
        {
            asset = _inner.Load(address, typeof(string)) is string text ? AudioMixer.Parse(text, address) : null;
        }
        if (asset is not null)
            _cache[key] = asset;
        return asset;
    }

    private static bool IsClipFile(string address) =>
        address.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || address.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
}
