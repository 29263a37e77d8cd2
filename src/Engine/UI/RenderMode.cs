namespace Moonfold.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels: world units of the canvas are pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>On a plane in front of a camera, filling its view; without a camera it is an overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>Placed in the world by its own transform and seen through its camera (or the main camera).</summary>
    WorldSpace,
}
