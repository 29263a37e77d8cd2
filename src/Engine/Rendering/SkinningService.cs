using Moonfold.Engine.Core;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Skins a world's enabled skinned meshes once a frame, after the late updates (so after animations,
/// tweens and scripts have placed the bones for the frame) and before drawing.
/// </summary>
public sealed class SkinningService
{
    private readonly SlotList<SkinnedMeshRenderer> _renderers = new(static r => ref r.SkinningSlot, keepOrder: false);

    public static SkinningService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = world.GetService<SkinningService>();
        if (service is null)
        {
            service = new SkinningService();
            world.AddService(service);
            world.Schedule.Add(FrameStep.LateUpdate, service.SkinAll);
        }
        return service;
    }

    /// <summary>Skinned meshes being skinned.</summary>
    public int Count => _renderers.Live;

    internal void Add(SkinnedMeshRenderer r) => _renderers.Add(r);

    internal void Remove(SkinnedMeshRenderer r) => _renderers.Remove(r);

    public void SkinAll()
    {
        int count = _renderers.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _renderers[i];
            if (r is null || !r.GameObject.ActiveInHierarchy)
                continue;
            try
            {
                r.UpdateSkin();
            }
            catch (Exception e)
            {
                World.LogComponentException(e, r, "skinning");
            }
        }
        _renderers.Compact();
    }
}
