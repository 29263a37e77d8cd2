using Moonfold.Engine.App;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Raylib_cs;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// The desktop window and main loop: a resizable Raylib window titled "Moonfold" that follows the
/// engine's full-screen and resolution requests and target frame rate, reports the window and display
/// sizes to the engine each frame, and draws through <see cref="SceneRenderer"/>.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private const int kDefaultFrameRate = 60;

    private readonly DesktopOptions _options;
    private int _appliedFrameRate = int.MinValue;
    private (int Width, int Height) _windowedSize;
    private bool _open;

    public DesktopHost(DesktopOptions options)
    {
        _options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        _open = true;
        _windowedSize = (options.Width, options.Height);
        Raylib.SetExitKey(KeyboardKey.Null);
        Renderer = new SceneRenderer();
        Capture = new RaylibScreenCapture();
    }

    public SceneRenderer Renderer { get; }

    public IScreenCapture Capture { get; }

    /// <summary>Called once per frame before the world runs (input devices hook in here).</summary>
    public event Action<World>? BeforeFrame;

    /// <summary>Runs frames until the window closes, the game quits or the frame count is reached.</summary>
    public int Run(World world)
    {
        world.Renderer = Renderer;
        world.AddService<IScreenCapture>(Capture);
        world.AddService(Renderer);
        // The window's devices: mouse and keyboard into the engine's input, the mix to the sound device.
        var input = InputSystem.Of(world);
        input.Source ??= new RaylibInputSource();
        var audio = AudioSystem.Of(world);
        RaylibAudioOutput? sound = null;
        if (audio.Output is SilentAudioOutput && _options.Sound)
            audio.Output = sound = new RaylibAudioOutput();
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !world.App.IsQuitRequested)
        {
            ApplyScreenRequests(world);
            ReportScreen(world);
            float delta = _options.FixedDelta ?? (frames == 0 ? 1f / Math.Max(1, TargetFrameRate(world)) : Raylib.GetFrameTime());
            BeforeFrame?.Invoke(world);
            Raylib.BeginDrawing();
            world.RunFrame(delta);
            frames++;
            bool last = _options.Frames > 0 && frames >= _options.Frames;
            if (last && _options.ScreenshotPath is { } path)
                ScreenshotWriter.Write(Capture, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), path);
            if (_options.Screenshots.TryGetValue(frames, out var stepPath))
                ScreenshotWriter.Write(Capture, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), stepPath);
            Raylib.EndDrawing();
            if (last)
                break;
        }
        if (sound is not null)
        {
            audio.Output = new SilentAudioOutput();
            sound.Dispose();
        }
        return frames;
    }

    private static int TargetFrameRate(World world) => world.App.TargetFrameRate <= 0 ? kDefaultFrameRate : world.App.TargetFrameRate;

    private void ApplyScreenRequests(World world)
    {
        int fps = TargetFrameRate(world);
        if (fps != _appliedFrameRate)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFrameRate = fps;
        }

        var screen = world.Screen;
        if (screen.TakeResolutionRequest() is { } size)
        {
            // In full screen the size waits for the return to a window.
            _windowedSize = size;
            if (!Raylib.IsWindowFullscreen())
                Raylib.SetWindowSize(size.Width, size.Height);
        }

        bool wantFull = screen.FullScreen && !_options.ForceWindowed;
        if (wantFull != Raylib.IsWindowFullscreen())
        {
            if (wantFull)
            {
                _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                int monitor = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
            }
            else
            {
                Raylib.ToggleFullscreen();
                Raylib.SetWindowSize(_windowedSize.Width, _windowedSize.Height);
            }
        }
    }

    private static void ReportScreen(World world)
    {
        var screen = world.Screen;
        screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            screen.DisplayWidth = mw;
            screen.DisplayHeight = mh;
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
