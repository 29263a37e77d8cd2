using Moonfold.Engine.Mathematics;


namespace Moonfold.Engine.Rendering;

/// <summary>Darkens the edges of the picture towards a colour.</summary>
public sealed class Vignette : PostProcessEffectSettings
{
    public Color Color { get; set; } = Color.Black;

    /// <summary>0 to 1.</summary>
    public float Intensity { get; set; } = 0.3f;

    /// <summary>0.01 to 1: how soft the edge of the darkening is.</summary>
    public float Smoothness { get; set; } = 0.4f;
}
