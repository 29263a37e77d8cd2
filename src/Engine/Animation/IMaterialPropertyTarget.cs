using Moonfold.Engine.Mathematics;


namespace Moonfold.Engine.Animation;

/// <summary>
/// Receives the material curves of animation clips ("material._Color", "material._Cutoff"...). A
/// component implements it to take them itself; without one, the animator gives them to the object's
/// <see cref="Renderer"/>, on its own material instance.
/// </summary>
public interface IMaterialPropertyTarget
{
    void SetColor(string property, Color value);

    void SetFloat(string property, float value);
}
