namespace Moonfold.Engine.Rendering;

/// <summary>Reads back what has been drawn this frame; the backend installs it as a world service.</summary>
public interface IScreenCapture
{
    /// <summary>RGBA bytes of a screen rectangle (origin bottom left), top row first; outside pixels read black.</summary>
    byte[] ReadScreen(int x, int y, int width, int height);
}
