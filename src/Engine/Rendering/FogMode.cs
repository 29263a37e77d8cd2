namespace Moonfold.Engine.Rendering;

/// <summary>How fog thickens with the distance d from the camera.</summary>
public enum FogMode
{
    /// <summary>From none at the start distance to full at the end distance.</summary>
    Linear = 1,

    /// <summary>exp(-density * d).</summary>
    Exponential = 2,

    /// <summary>exp(-(density * d)^2).</summary>
    ExponentialSquared = 3,
}
