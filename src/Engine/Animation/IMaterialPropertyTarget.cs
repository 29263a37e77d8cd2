namespace Moonfold.Engine;

/// <summary>
/// Receives the material curves of animation clips ("material._Color", "material._Cutoff"...). A
/// renderer component implements it by setting the named property on its own material instance; the
/// animator finds it on the animated object (the first component that implements it).
/// </summary>
public interface IMaterialPropertyTarget
{
    void SetColor(string property, Color value);

    void SetFloat(string property, float value);
}
