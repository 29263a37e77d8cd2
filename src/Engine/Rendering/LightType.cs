namespace Moonfold.Engine;

public enum LightType
{
    Directional,
}
