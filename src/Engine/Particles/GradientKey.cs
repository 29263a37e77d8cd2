using Moonfold.Engine.Mathematics;


namespace Moonfold.Engine.Particles;

/// <summary>A colour at a time (0..1) of a <see cref="Gradient"/>.</summary>
public struct GradientKey
{
    public float time;
    public Color color;

    public GradientKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}
