/*
 * Names the kinds of light; Directional is what Light.Type starts with.
 */
namespace Moonfold.Engine.Rendering;

public enum LightType
{
    Directional,
}
