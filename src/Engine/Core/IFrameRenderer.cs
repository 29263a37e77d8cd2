namespace Moonfold.Engine.Core;

/// <summary>Draws a world at step 7 of the frame. The desktop backend implements it; headless runs have none.</summary>
public interface IFrameRenderer
{
    void Render(World world);
}
