using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.Audio;

/// <summary>
/// Sets the loudness of the extra sounds (the game's music and effects) through the mixer's exposed
/// parameter "ExtraSoundVolume", in decibels: a requested volume v of 0 to 1 becomes (v - 1) × 20 dB, and
/// volumes at or below 0.01 are silence (-80 dB). A request takes effect at the next per-frame step, so
/// several in one frame cost one mixer update and only the last counts.
/// </summary>
[LuaClass("AudioManager", LuaClassForm.Component)]
public sealed class AudioManager : Behaviour
{
    public const string VolumeParameter = "ExtraSoundVolume";

#pragma warning disable IDE1006 // fields keep the names script authors know them by
    /// <summary>The mixer whose "ExtraSoundVolume" is driven.</summary>
    [LuaMember] public AudioMixer? mixer;

    public readonly float volumeMultiply = 20f;
    public readonly float mute = 0.01f;
    public readonly float minVolume = Decibels.Silence;

    private bool changed;
    private float changeValue;
#pragma warning restore IDE1006

    /// <summary>A request waits to be applied.</summary>
    public bool Changed => changed;

    /// <summary>The last requested volume.</summary>
    public float ChangeValue => changeValue;

    /// <summary>Asks for the extra sounds' volume (0 to 1) from the next frame on.</summary>
    [LuaMember]
    public void SetExtraSoundVolume(float value)
    {
        changed = true;
        changeValue = value;
    }

    /// <summary>Silences the extra sounds at once.</summary>
    [LuaMember]
    public void MuteExtraSound() => mixer?.SetFloat(VolumeParameter, minVolume);

    protected override void Update()
    {
        if (!changed)
            return;
        if (changeValue <= mute)
            MuteExtraSound();
        else
            mixer?.SetFloat(VolumeParameter, (changeValue - 1f) * volumeMultiply);
        changed = false;
    }
}
