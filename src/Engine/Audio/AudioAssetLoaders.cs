using Moonfold.Engine.Assets;

namespace Moonfold.Engine.Audio;

/// <summary>Loaders of the sound kinds: clips (WAV, Ogg Vorbis) and mixers (".mixer.json").</summary>
internal static class AudioAssetLoaders
{
    public static void Register(AssetLoaders loaders)
    {
        loaders.Register(s => AudioClip.Load(s.Bytes, Path.GetFileNameWithoutExtension(s.FileName)));
        loaders.Register(s => AudioMixer.Parse(s.Text, s.DisplayPath));
        loaders.SetKindType(AssetKinds.Audio, typeof(AudioClip));
        loaders.SetKindType(AssetKinds.Mixer, typeof(AudioMixer));
    }
}
