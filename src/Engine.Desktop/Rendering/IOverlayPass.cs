using Moonfold.Engine.Core;

namespace Moonfold.Engine.Desktop;

/// <summary>Something drawn over the cameras' pictures in screen space (the UI canvases).</summary>
public interface IOverlayPass
{
    /// <summary>Draws with Raylib's 2D state (origin top left, pixels); width and height are the render size.</summary>
    void Draw(World world, int width, int height);
}
