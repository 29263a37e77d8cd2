using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Raylib_cs;

namespace Moonfold.Stages.Bench;

/// <summary>
/// The desktop renderer in a 1280 x 720 window, multisampled like the game's, for the benches' drawn
/// frames; none without a display.
/// </summary>
internal sealed class BenchWindow : IDisposable
{
    private readonly SceneRenderer _renderer;

    private BenchWindow(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, title);
        _renderer = new SceneRenderer();
    }

    public int LastDrawCalls => _renderer.LastDrawCalls;

    /// <summary>A window when drawn frames are asked for and there is a display to open it on.</summary>
    public static BenchWindow? Open(bool drawn, string title)
    {
        if (!drawn)
            return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// No DISPLAY: the drawn frame is not measured.");
            return null;
        }
        return new BenchWindow(title);
    }

    public void Draw(World world)
    {
        Raylib.BeginDrawing();
        _renderer.Render(world);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
