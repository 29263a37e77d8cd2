using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;

namespace Moonfold.Host.Audio;

/// <summary>
/// Starts, mutes and switches the clip of the audio source on its own object. <see cref="StopAudio"/> and
/// <see cref="PlayAudio"/> act as mute and un-mute of a running source (volume 0 or 1); a source that is
/// not playing starts from its beginning. Without a source on the object every operation does nothing.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
#pragma warning disable IDE1006 // scene data names the field so
    public AudioClip?[] clips = [];
#pragma warning restore IDE1006

    public void PlayAudio()
    {
        if (GameObject.GetComponent<AudioSource>() is not { } source)
            return;
        if (source.IsPlaying)
        {
            source.Volume = 1f;
            return;
        }
        source.Enabled = true;
        source.Play();
    }

    /// <summary>Makes the clip at <paramref name="index"/> the source's (an empty slot keeps the current one) and plays.</summary>
    public void PlayAudioByIndex(int index)
    {
        if (GameObject.GetComponent<AudioSource>() is not { } source || index < 0 || index >= clips.Length)
            return;
        if (clips[index] is { } clip)
            source.Clip = clip;
        PlayAudio();
    }

    /// <summary>Silences a playing source; playback goes on, so <see cref="PlayAudio"/> resumes where it has got to.</summary>
    public void StopAudio()
    {
        if (GameObject.GetComponent<AudioSource>() is { IsPlaying: true } source)
            source.Volume = 0f;
    }
}
