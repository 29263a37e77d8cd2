using Moonfold.Engine.Mathematics;


namespace Moonfold.Engine.Rendering;

/// <summary>Tints the picture and changes its saturation and contrast (-100 to 100, 0 leaves it).</summary>
public sealed class ColorGrading : PostProcessEffectSettings
{
    public Color Tint { get; set; } = Color.White;

    public float Saturation { get; set; }

    public float Contrast { get; set; }

    /// <summary>Exposure change in stops.</summary>
    public float PostExposure { get; set; }
}
