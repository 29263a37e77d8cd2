namespace Moonfold.Engine.Audio;

/// <summary>
/// Where the mixed sound goes. Pumped once per frame (end of frame) with the real time that passed;
/// a device output mixes as many samples as the device wants (<see cref="AudioSystem.Mix"/>), the
/// silent output only advances playback (<see cref="AudioSystem.Advance"/>).
/// </summary>
public interface IAudioOutput : IDisposable
{
    void Pump(AudioSystem system, float unscaledDeltaTime);
}
