namespace Moonfold.Engine.Audio;

/// <summary>The headless output: nothing is heard, but playback time runs with real frame time.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void Pump(AudioSystem system, float unscaledDeltaTime) => system.Advance(unscaledDeltaTime);

    public void Dispose()
    {
    }
}
