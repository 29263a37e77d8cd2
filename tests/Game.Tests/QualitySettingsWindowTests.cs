/*
 * Opens the desktop window inside the test process, which is why the class belongs to the
 * collection that runs alone. The test builds a small world with a white tilted square on black,
 * sets the quality settings, lets the host draw three frames and save a screenshot, then compares
 * what the host and Raylib report with what was asked. Anti-aliasing is also judged from the
 * picture, by counting grey pixels along the edges.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Rendering;
using Raylib_cs;
using Camera = Moonfold.Engine.Rendering.Camera;
using Material = Moonfold.Engine.Rendering.Material;

namespace Moonfold.Game.Tests;

/// <summary>The quality settings reaching the desktop window: vertical sync, and anti-aliasing seen on a slanted edge.</summary>
[Collection(InProcessWindow.Name)]
public sealed class QualitySettingsWindowTests
{
    [SkippableTheory]
    // anti-aliasing level, vertical sync
    [InlineData(0, 1)]
    [InlineData(4, 0)]
    public void TheWindowTakesTheQualitySettings(int antiAliasing, int vSync)
    {
        GameProcess.SkipWithoutDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-quality-{Guid.NewGuid():N}.png");
        bool vSyncState;
        int hostVSync, hostSamples;
        using (var t = new TestWorld())
        {
            var world = t.World;
            world.MakeCurrent();
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Moonfold.Engine.Mathematics.Color.Black;
            var diamond = new GameObject("Diamond");
            diamond.Transform.LocalScale = new Vector3(4, 4, 1);
            // The tilt makes every edge cross the pixel grid at a slant, so smoothing leaves many
            // partly covered pixels; upright edges would leave few or none.
            diamond.Transform.LocalRotation = Moonfold.Engine.Mathematics.MathUtil.Euler(0, 0, 30);
            diamond.AddComponent<MeshFilter>().Primitive = PrimitiveType.Quad;
            diamond.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Unlit);
            var quality = QualitySettings.Of(world);
            quality.AntiAliasingLevel = antiAliasing;
            quality.VSync = vSync;
            using var host = new DesktopHost(new DesktopOptions { Frames = 3, ScreenshotPath = shot, Sound = false, ForceWindowed = true, Width = 640, Height = 480 });
            host.Run(world);
            // Read while the host is still alive, since Raylib's window state means nothing once
            // the window is closed.
            vSyncState = Raylib.IsWindowState(ConfigFlags.VSyncHint);
            (hostVSync, hostSamples) = (host.VSync, host.AntiAliasing);
        }
        var pic = new Picture(GameProcess.ReadPng(shot));
        File.Delete(shot);

        Assert.Equal((vSync, vSync == 1), (hostVSync, vSyncState));
        var box = pic.Extent(c => c.R > 240 && c.G > 240 && c.B > 240) ?? throw new Xunit.Sdk.XunitException("no white quad");
        // Extent's far edges are inclusive and Count's are exclusive, so + 3 reaches two pixels
        // past the white box, as - 2 does on the near side. Blends of white and black have equal
        // channels.
        int grey = pic.Count(box.X0 - 2, box.Y0 - 2, box.X1 + 3, box.Y1 + 3, c => c.R == c.G && c.G == c.B && c.R is > 30 and < 220);
        if (antiAliasing == 0)
        {
            Assert.Equal(0, hostSamples);
            Assert.True(grey < 20, $"{grey} grey edge pixels with anti-aliasing off");
        }
        else
        {
            // Four samples are requested, but two or more pass.
            Assert.True(hostSamples >= 2, $"{hostSamples} samples a pixel");
            Assert.True(grey > 200, $"only {grey} grey edge pixels with anti-aliasing on");
        }
    }
}
