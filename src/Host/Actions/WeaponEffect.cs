using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Host.Actions;

/// <summary>Draws its object's mesh once more with the weapon-effect material (a glow), added at the first frame.</summary>
public sealed class WeaponEffect : Behaviour
{
#pragma warning disable IDE1006 // scene data names the field so
    public Material? matWeaponEffect;
#pragma warning restore IDE1006

    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is not { } renderer)
            return;
        renderer.SharedMaterials = [.. renderer.SharedMaterials, matWeaponEffect];
    }
}
