namespace Moonfold.Engine.Core;

/// <summary>Draws a world once a frame, after the late updates. The desktop backend implements it; headless runs have none.</summary>
public interface IFrameRenderer
{
    void Render(World world);
}
