using Moonfold.Engine.Core;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Applies a post-processing profile to what the cameras draw while it is enabled. The profile can be
/// replaced at run time (<see cref="Profile"/>); the first enabled volume of the world is used.
/// Scene data: <c>{"type": "PostProcessVolume", "profile": "PostProcessing/Forest.profile.json"}</c>.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    public PostProcessProfile? Profile { get; set; }

    /// <summary>Same as <see cref="Profile"/>, for code that distinguishes a shared profile.</summary>
    public PostProcessProfile? SharedProfile
    {
        get => Profile;
        set => Profile = value;
    }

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
            if (v.IsActiveAndEnabled && v.Profile is not null)
                return v;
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
