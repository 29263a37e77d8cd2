using Moonfold.Engine.Assets;

namespace Moonfold.Engine;

/// <summary>
/// The audio asset kinds: clips (".wav", ".ogg") and mixers (".mixer.json", see <see cref="AudioMixer"/>).
/// Either add the loaders to the asset system (<see cref="Register"/>) or wrap a plain resolver, which
/// then answers audio requests from the inner resolver's bytes and passes everything else on.
/// Loaded assets are kept for the whole run.
/// </summary>
public sealed class AudioAssets : IAssetResolver
{
    public const string MixerEnding = ".mixer.json";

    private readonly IAssetResolver _inner;
    private readonly Dictionary<(string, Type), object> _cache = new();

    public AudioAssets(IAssetResolver inner) => _inner = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>Teaches an asset system to load clips and mixers.</summary>
    public static void Register(AssetLoaders loaders)
    {
        ArgumentNullException.ThrowIfNull(loaders);
        loaders.Register(s => AudioClip.Load(s.Bytes, ClipName(s.FileName)));
        loaders.Register(s => AudioMixer.Parse(s.Text, s.DisplayPath));
        loaders.SetKindType(AssetKinds.Audio, typeof(AudioClip));
    }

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
