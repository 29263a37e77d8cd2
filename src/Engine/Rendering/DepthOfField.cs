namespace Moonfold.Engine.Rendering;

/// <summary>Blurs what is away from the focus distance; a smaller aperture (f-number) blurs more.</summary>
public sealed class DepthOfField : PostProcessEffectSettings
{
    /// <summary>Distance from the camera that stays sharp, in world units.</summary>
    public float FocusDistance { get; set; } = 10f;

    /// <summary>F-number, 0.1 to 32.</summary>
    public float Aperture { get; set; } = 5.6f;

    /// <summary>Lens focal length in millimetres.</summary>
    public float FocalLength { get; set; } = 50f;

    /// <summary>Blur radius in pixels at full defocus.</summary>
    public float MaxBlur { get; set; } = 6f;
}
