using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Rendering;
using Camera = Moonfold.Engine.Rendering.Camera;
using Color = Moonfold.Engine.Mathematics.Color;
using Material = Moonfold.Engine.Rendering.Material;

namespace Moonfold.Game.Tests;

/// <summary>Fog of the render settings in the window's picture: a white quad ten units away, unlit and lit.</summary>
[Collection(InProcessWindow.Name)]
public sealed class FogWindowTests
{
    [SkippableTheory]
    // fog mode (0: none), shader, the quad's expected green (red fog pulls it down from white)
    [InlineData(0, ShaderNames.Unlit, 255)]
    [InlineData((int)FogMode.Linear, ShaderNames.Unlit, 63)] // (13.3 - 10) / 13.3 of the white is left
    [InlineData((int)FogMode.Exponential, ShaderNames.Lit, 94)] // exp(-0.1 * 10) of it
    public void FogBlendsMeshesTowardsItsColourWithDistance(int mode, string shader, int green)
    {
        GameProcess.SkipWithoutDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-fog-{Guid.NewGuid():N}.png");
        using (var t = new TestWorld())
        {
            var world = t.World;
            world.MakeCurrent();
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            var quad = new GameObject("Quad");
            quad.Transform.LocalScale = new Vector3(4, 4, 1);
            quad.AddComponent<MeshFilter>().Primitive = PrimitiveType.Quad;
            quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader);
            // Lit: the light shines straight at the quad, white, and no ambient, so the lit quad is white too.
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Color = Color.White;
            var settings = RenderSettings.Of(world);
            settings.AmbientLightColor = Color.Black;
            settings.FogEnabled = mode != 0;
            if (mode != 0)
                settings.FogFalloff = (FogMode)mode;
            settings.FogTint = new Color(1, 0, 0);
            settings.FogStart = 0;
            settings.FogEnd = 13.3f;
            settings.FogThickness = 0.1f;
            using var host = new DesktopHost(new DesktopOptions { Frames = 2, ScreenshotPath = shot, Sound = false, ForceWindowed = true, Width = 320, Height = 240 });
            host.Run(world);
        }
        var pic = new Picture(GameProcess.ReadPng(shot));
        File.Delete(shot);
        var c = pic.At(pic.Width / 2, pic.Height / 2);
        Assert.True(c.R > 240 && Math.Abs(c.G - green) < 12 && Math.Abs(c.B - green) < 12, $"the quad's middle is {c}, expected red 255 with green and blue near {green}");
    }
}
