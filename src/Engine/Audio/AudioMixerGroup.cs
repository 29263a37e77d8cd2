namespace Moonfold.Engine.Audio;

/// <summary>A mixer channel that sources play into; its volume (decibels) applies on top of its parent's.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float volume)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        BaseVolume = volume;
        Volume = volume;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own volume in decibels (an exposed parameter may drive it).</summary>
    public float Volume { get; internal set; }

    /// <summary>The volume stored in the asset, restored by <see cref="AudioMixer.ClearFloat"/>.</summary>
    internal float BaseVolume { get; }

    /// <summary>Linear gain of the group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.Parent)
                g *= Decibels.ToGain(x.Volume);
            return g;
        }
    }

    /// <summary>"Master/Sounds/Extra".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => $"{Mixer.Name}/{Path}";
}
