using Moonfold.Engine.Core;

namespace Moonfold.Engine.Audio;

/// <summary>
/// Plays a clip into a mixer group (or straight to the output). <see cref="Play"/> starts from the
/// beginning; <see cref="Pause"/> holds the position; a non-looping clip stops by itself at its end.
/// With <see cref="PlayOnAwake"/> the clip starts whenever the source is enabled. Disabling the source
/// stops it. Volume 0..1; playback time runs in real time, not game time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private AudioVoice? _voice;
    private AudioSystem? _system;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _paused;
    private AudioMixer? _outputMixer;
    private string? _outputGroupName;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
                return;
            StopMain();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed (and pitch) factor, 0 to 3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>
    /// The mixer group this source plays into; null plays at the master level. Scene data names it by
    /// <see cref="OutputMixer"/> and <see cref="OutputGroupName"/> instead.
    /// </summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>The mixer that holds the group named by <see cref="OutputGroupName"/> (scene data).</summary>
    public AudioMixer? OutputMixer
    {
        get => _outputMixer;
        set
        {
            _outputMixer = value;
            ResolveGroup();
        }
    }

    /// <summary>The name of the group of <see cref="OutputMixer"/> to play into (scene data).</summary>
    public string? OutputGroupName
    {
        get => _outputGroupName;
        set
        {
            _outputGroupName = value;
            ResolveGroup();
        }
    }

    // Scene data names the group by mixer and name, in either order: the group is found once both are there.
    private void ResolveGroup()
    {
        if (_outputMixer is not { } mixer || _outputGroupName is not { Length: > 0 } name)
            return;
        OutputAudioMixerGroup = mixer.FindGroup(name);
        if (OutputAudioMixerGroup is null)
            Log.Warning($"The audio source on '{GameObject.GetPath()}': the mixer '{mixer.Name}' has no group \"{name}\"; it plays at the master level.");
    }

    /// <summary>Playing and not paused (a muted source still counts as playing).</summary>
    public bool IsPlaying => _voice is not null && !_paused;

    /// <summary>Position in the clip in seconds; 0 when stopped.</summary>
    public float Time
    {
        get => _voice is null || _clip is null ? 0f : (float)(_voice.Position / _clip.Frequency);
        set
        {
            if (_voice is not null && _clip is not null && float.IsFinite(value))
            {
                _voice.Position = Math.Clamp(value * (double)_clip.Frequency, 0, Math.Max(0, _clip.Samples - 1));
                _clip.Seek((int)_voice.Position);
            }
        }
    }

    /// <summary>Position in the clip in sample frames.</summary>
    public int TimeSamples
    {
        get => _voice is null ? 0 : (int)_voice.Position;
        set
        {
            if (_voice is not null && _clip is not null)
            {
                _voice.Position = Math.Clamp(value, 0, Math.Max(0, _clip.Samples - 1));
                _clip.Seek((int)_voice.Position);
            }
        }
    }

    /// <summary>Starts the clip from its beginning (restarting it if it plays).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Cannot play the disabled audio source on '{(IsDestroyed ? "destroyed object" : GameObject.GetPath())}'.");
            return;
        }
        StopMain();
        if (_clip is null)
            return;
        _paused = false;
        _voice = System.Start(this, _clip, oneShot: false, 1f);
    }

    public void Stop()
    {
        StopMain();
        _system?.StopAll(this);
    }

    /// <summary>Holds the position; <see cref="UnPause"/> goes on from it.</summary>
    public void Pause()
    {
        if (_voice is not null)
            _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once on top of whatever this source plays, with this source's settings.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
            return;
        System.Start(this, clip, oneShot: true, Math.Clamp(volumeScale, 0f, 1f));
    }

    private AudioSystem System => _system ??= AudioSystem.Of(GameObject.World);

    private void StopMain()
    {
        if (_voice is not null)
            _system?.Stop(_voice);
        _voice = null;
        _paused = false;
    }

    internal bool PausedOrMuted(out bool muted)
    {
        muted = Mute;
        return _paused;
    }

    internal void OnVoiceFinished(AudioVoice v)
    {
        if (ReferenceEquals(v, _voice))
        {
            _voice = null;
            _paused = false;
        }
    }

    protected internal override void OnEnable()
    {
        _system = AudioSystem.Of(GameObject.World);
        if (PlayOnAwake && _clip is not null)
            Play();
    }

    protected internal override void OnDisable() => Stop();
}
