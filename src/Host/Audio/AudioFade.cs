using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;

namespace Moonfold.Host.Audio;

/// <summary>
/// Fades the audio source on its own object in over <see cref="fadeTime"/> from its first frame and out
/// over the last <see cref="fadeTime"/> of <see cref="length"/> (0: the clip's length), then switches itself
/// off. It does not start or stop playback; the fade-out wins when the length is shorter than two fades.
/// </summary>
public sealed class AudioFade : Behaviour
{
#pragma warning disable IDE1006 // scene data names the fields so
    public float fadeTime = 0.5f;
    public float length;

    private AudioSource? src;
    private float volumeStep;
    private float timer;
#pragma warning restore IDE1006

    /// <summary>Seconds since the first frame.</summary>
    public float Timer => timer;

    protected override void Start()
    {
        src = GameObject.GetComponent<AudioSource>();
        if (src is null)
        {
            Enabled = false;
            return;
        }
        if (length == 0f)
            length = src.Clip?.Length ?? 0f;
        src.Volume = 0f;
        timer = 0f;
        volumeStep = 1f / fadeTime;
    }

    protected override void Update()
    {
        if (src is null)
            return;
        float t = timer;
        if (t >= length)
        {
            Enabled = false;
            return;
        }
        int direction = t >= length - fadeTime ? -1 : t <= fadeTime ? 1 : 0;
        float dt = GameObject.World.Clock.DeltaTime;
        timer += dt;
        if (direction != 0)
            src.Volume = Math.Clamp(src.Volume + dt * volumeStep * direction, 0f, 1f);
    }
}
