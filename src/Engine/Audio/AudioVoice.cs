namespace Moonfold.Engine.Audio;

/// <summary>One playing sound: a source's clip, or a one-shot started from a source.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public bool OneShot { get; }

    public float VolumeScale { get; }

    /// <summary>Position in clip sample frames (fractional while resampling).</summary>
    public double Position;

    public bool Loop => !OneShot && Source.Loop;

    public bool Finished;

    /// <summary>Moves on by a number of clip frames; wraps when looping, finishes at the end otherwise.</summary>
    public void Advance(double frames)
    {
        int length = Clip.Samples;
        Position += frames;
        if (Position < length)
            return;
        if (Loop && length > 0)
        {
            Position %= length;
            return;
        }
        Position = 0;
        Finished = true;
    }
}
