using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Particles;
using Moonfold.Engine.Rendering;
using Raylib_cs;
using Camera = Moonfold.Engine.Rendering.Camera;
using Color = Moonfold.Engine.Mathematics.Color;
using Texture2D = Moonfold.Engine.Rendering.Texture2D;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Particles as camera-facing quads with a soft round texture, tinted by each particle's colour,
/// blended over the scene without writing depth.
/// </summary>
internal sealed class ParticleQuads
{
    private Texture2D? _disc;

    /// <summary>A white disc fading out towards its edge, made once.</summary>
    private Texture2D Disc
    {
        get
        {
            if (_disc is not null)
                return _disc;
            const int size = 32;
            var t = new Texture2D(size, size) { Name = "Particle" };
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                    float a = Math.Clamp(1f - d, 0f, 1f);
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
                }
            }
            return _disc = t;
        }
    }

    /// <summary>Draws every particle of the world's enabled systems in the camera's culling mask; returns the systems drawn.</summary>
    public int Draw(World world, Camera camera, GpuResources gpu)
    {
        var service = world.GetService<ParticleService>();
        if (service is null || service.Systems.Count == 0)
            return 0;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var texture = gpu.GetTexture(Disc);
        int mask = camera.CullingMask;
        int drawn = 0;
        foreach (var system in service.Systems)
        {
            if (!system.IsActiveAndEnabled || system.ParticleCount == 0 || (mask & (1 << system.GameObject.Layer)) == 0)
                continue;
            var toWorld = system.SimulationToWorld;
            var particles = system.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var centre = Vector3.Transform(p.Position, toWorld);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                WorldQuads.Quad(texture, centre - r - u, centre - r + u, centre + r + u, centre + r - u,
                    Vector2.Zero, Vector2.One, RlConvert.ToRaylib(p.Color));
            }
            drawn++;
        }
        return drawn;
    }
}
