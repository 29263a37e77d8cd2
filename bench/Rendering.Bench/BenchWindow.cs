using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Raylib_cs;

namespace Moonfold.Rendering.Bench;

/// <summary>The window and renderer the windowed benches draw with, as the game opens them (multisampled).</summary>
internal static class BenchWindow
{
    /// <summary>Opens a window of the size for the world and makes its renderer; null without a display.</summary>
    public static SceneRenderer? Open(World world, int width, int height)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// No DISPLAY: the windowed frame is not measured.");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampled like the game's window, so the 1280 x 720 figure is the one a player pays.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Moonfold bench");
        world.Screen.Width = width;
        world.Screen.Height = height;
        return new SceneRenderer();
    }

    /// <summary>One drawn frame of the world, buffer swap included.</summary>
    public static void Draw(World world, SceneRenderer renderer)
    {
        world.MakeCurrent();
        Raylib.BeginDrawing();
        renderer.Render(world);
        Raylib.EndDrawing();
    }

    public static void Close(World world, SceneRenderer? renderer)
    {
        if (renderer is not null)
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        world.Dispose();
    }
}
