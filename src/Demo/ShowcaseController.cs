using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Host.Photo;
using Moonfold.Host.UI;

namespace Moonfold.Demo;

/// <summary>
/// Drives the rendering showcase: the key P installs the next region's post-processing profile on the
/// volume (and logs its name); G shows or hides the tutorial mask with its hole over the guide target;
/// a photo of the scene can be taken at a given frame.
/// </summary>
public sealed class ShowcaseController : Behaviour
{
    /// <summary>Profiles in the order P walks through them.</summary>
    public List<PostProcessProfile> profiles = new();

    public PostProcessVolume? volume;

    /// <summary>The photo rig to trigger, and the frame to trigger it at (0: never).</summary>
    public TakePhotoTool? photoTool;

    public int photoFrame;

    /// <summary>The object the tutorial mask's hole follows, and whether the mask shows from the start.</summary>
    public GameObject? guideTarget;

    public bool guideMask;

    /// <summary>The hole's radius in screen pixels.</summary>
    public float guideRadius = 90f;

    private ScreenMaterialPass? _maskPass;
    private readonly Material _mask = new(ShaderNames.GuideMask) { Name = "Guide Mask", Color = new Color(0f, 0f, 0.05f, 0.6f) };

    private int _current;
    private int _frames;

    public string CurrentProfileName => volume?.CurrentProfile?.Name ?? "";

    protected override void Start()
    {
        if (guideMask)
            SetGuideMask(true);
        if (volume is not null && volume.SharedProfile is { } p)
            _current = Math.Max(0, profiles.IndexOf(p));
    }

    protected override void Update()
    {
        _frames++;
        if (InputSystem.Of(GameObject.World).GetKeyDown(KeyCode.P))
            NextProfile();
        if (InputSystem.Of(GameObject.World).GetKeyDown(KeyCode.G))
            SetGuideMask(_maskPass is null);
        UpdateMaskOrigin();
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

    /// <summary>Shows or hides the mask (only drawn with a window).</summary>
    public void SetGuideMask(bool on)
    {
        var renderer = GameObject.World.GetService<SceneRenderer>();
        if (renderer is null)
            return;
        if (on && _maskPass is null)
        {
            _maskPass = new ScreenMaterialPass(renderer);
            var screen = GameObject.World.Screen;
            _maskPass.Add(_mask, () => new Rect(0, 0, screen.Width, screen.Height));
            renderer.AddOverlay(_maskPass);
            UpdateMaskOrigin();
        }
        else if (!on && _maskPass is not null)
        {
            renderer.RemoveOverlay(_maskPass);
            _maskPass = null;
        }
    }

    private void UpdateMaskOrigin()
    {
        if (_maskPass is null || guideTarget is null || Camera.Main is not { } cam)
            return;
        // The mask measures its hole in canvas reference units from the screen's centre, as the guide
        // canvas does; the showcase's radius is in pixels.
        var p = cam.WorldToScreenPoint(guideTarget.Transform.Position);
        var screen = GameObject.World.Screen;
        var size = new Vector2(screen.Width, screen.Height);
        var reference = SceneRenderer.ScreenReference;
        var centre = GuideMask.ScreenToCanvas(new Vector2(p.X, p.Y), reference, size);
        float unitsPerPixel = MathF.Max(reference.X / MathF.Max(1f, size.X), reference.Y / MathF.Max(1f, size.Y));
        _mask.SetFloat(GuideMask.MaskTypeProperty, 0f);
        _mask.SetVector(GuideMask.OriginProperty, new Vector4(centre.X, centre.Y, guideRadius * unitsPerPixel, 0f));
    }

    protected override void OnDestroy() => SetGuideMask(false);
}
