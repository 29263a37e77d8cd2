using Moonfold.Host.Photo;

namespace Moonfold.Game;

/// <summary>
/// Drives the rendering showcase: the key P installs the next region's post-processing profile on the
/// volume (and logs its name); a photo of the scene can be taken at a given frame.
/// </summary>
public sealed class ShowcaseController : Behaviour
{
    /// <summary>Profiles in the order P walks through them.</summary>
    public List<PostProcessProfile> profiles = new();

    public PostProcessVolume? volume;

    /// <summary>The photo rig to trigger, and the frame to trigger it at (0: never).</summary>
    public TakePhotoTool? photoTool;

    public int photoFrame;

    private int _current;
    private int _frames;

    public string CurrentProfileName => volume?.Profile?.Name ?? "";

    protected override void Start()
    {
        if (volume is not null && volume.Profile is { } p)
            _current = Math.Max(0, profiles.IndexOf(p));
    }

    protected override void Update()
    {
        _frames++;
        if (InputSystem.Of(GameObject.World).GetKeyDown(KeyCode.P))
            NextProfile();
        if (photoFrame > 0 && _frames == photoFrame)
            photoTool?.TakePhoto();
    }

    public void NextProfile()
    {
        if (volume is null || profiles.Count == 0)
            return;
        _current = (_current + 1) % profiles.Count;
        volume.Profile = profiles[_current];
        Log.Info($"Post-processing profile: {profiles[_current].Name}");
    }
}
