using Moonfold.Engine.Core;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Applies a post-processing profile to what the cameras draw while it is enabled; the first enabled
/// volume of the world is used. Scene data: <c>{"type": "PostProcessVolume", "profile": "PostProcessing/Forest.profile.json"}</c>.
/// <para>
/// The profile a volume is given (<see cref="SharedProfile"/>, or <see cref="Profile"/> set) is shared:
/// loaded profiles stay cached for the run, and other volumes and scenes get the same object. The volume
/// never writes to it. <see cref="Profile"/> hands out the volume's private copy, made the first time it
/// is asked for, so switching an effect or its focus distance changes this volume's picture only. The
/// volume keeps its copy of every profile it has been given: switching away and back to a profile finds
/// the edits made to it still in force.
/// </para>
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    private PostProcessProfile? _shared;
    private PostProcessProfile? _instance;
    private Dictionary<PostProcessProfile, PostProcessProfile>? _copies;

    /// <summary>The profile as given, which the volume leaves untouched; setting it installs that profile.</summary>
    public PostProcessProfile? SharedProfile
    {
        get => _shared;
        set
        {
            // One of the volume's own copies given back is installed as itself, not copied again.
            if (value is not null && OwnerOf(value) is { } owner)
            {
                _shared = owner;
                _instance = value;
                return;
            }
            _shared = value;
            _instance = value is not null && _copies is not null && _copies.TryGetValue(value, out var copy) ? copy : null;
        }
    }

    /// <summary>
    /// The volume's own profile to read and change: its copy of <see cref="SharedProfile"/>, made on
    /// first use. Setting it installs the profile given, as <see cref="SharedProfile"/> does.
    /// </summary>
    public PostProcessProfile? Profile
    {
        get
        {
            if (_instance is null && _shared is not null)
            {
                _copies ??= new Dictionary<PostProcessProfile, PostProcessProfile>(ReferenceEqualityComparer.Instance);
                if (!_copies.TryGetValue(_shared, out _instance))
                {
                    _instance = _shared.Clone();
                    _copies[_shared] = _instance;
                }
            }
            return _instance;
        }
        set => SharedProfile = value;
    }

    /// <summary>Whether the current profile is the volume's own copy (it has been asked for).</summary>
    public bool HasInstantiatedProfile => _instance is not null;

    /// <summary>What applies now, read without making a copy: the volume's copy if it has one, else the shared profile.</summary>
    public PostProcessProfile? CurrentProfile => _instance ?? _shared;

    public bool IsGlobal { get; set; } = true;

    /// <summary>0..1: how strongly the profile applies.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>The volume whose profile applies now, or null.</summary>
    public static PostProcessVolume? Active(World world)
    {
        var list = world.GetService<VolumeList>();
        if (list is null)
            return null;
        foreach (var v in list.Items)
        {
            if (v.IsActiveAndEnabled && v.CurrentProfile is not null)
                return v;
        }
        return null;
    }

    private PostProcessProfile? OwnerOf(PostProcessProfile copy)
    {
        if (_copies is null)
            return null;
        foreach (var (shared, own) in _copies)
        {
            if (ReferenceEquals(own, copy))
                return shared;
        }
        return null;
    }

    protected internal override void OnEnable()
    {
        var list = GameObject.World.GetService<VolumeList>();
        if (list is null)
        {
            list = new VolumeList();
            GameObject.World.AddService(list);
        }
        list.Items.Add(this);
    }

    protected internal override void OnDisable() => GameObject.World.GetService<VolumeList>()?.Items.Remove(this);

    private sealed class VolumeList
    {
        public List<PostProcessVolume> Items { get; } = new();
    }
}
