using Moonfold.Engine.App;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Raylib_cs;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// The desktop window and main loop: a resizable, multisampled Raylib window titled "Moonfold" that
/// follows the engine's full-screen and resolution requests (a size larger than the display or the
/// graphics driver allows is reduced, with a warning) and target frame rate, reports the window and
/// display sizes to the engine each frame, and draws through <see cref="SceneRenderer"/>. F11 and
/// Alt+Enter toggle full screen and Ctrl+Q quits (<see cref="WindowShortcuts"/>); the close button ends
/// the loop, and the caller's shutdown follows; Escape is the game's.
/// While the game's sleep timeout is NeverSleep the screensaver is held off (<see cref="ScreenSaverGuard"/>).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private const int kDefaultFrameRate = 60;

    private readonly DesktopOptions _options;
    private int _appliedFrameRate = int.MinValue;
    private int _appliedVSync = -1;
    private int _appliedAntiAliasing = -1;
    private readonly int _windowSamples;
    private (int Width, int Height) _windowedSize;
    private readonly RaylibScreenCapture _capture;
    private readonly ScreenSaverGuard _screenSaver = new();
    private bool _open;
    private Task<bool>? _soundOpening;

    public DesktopHost(DesktopOptions options)
    {
        _options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Four samples a pixel, as SceneRenderer.Multisamples asks of its off-screen pictures.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        // The window's button hook reads the drawing library's symbol table: beside the window's start.
        MouseButtonHook.FindAhead();
        // So is the sound device's opening (the system's sound library starts); Run makes the output over it.
        _soundOpening = options.Sound ? Task.Run(RaylibAudioOutput.OpenDevice) : null;
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            CloseUnusedSound();
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }
        if (options.ReportStartup)
            StartupReport.WindowOpened(Log.Current);
        _open = true;
        _windowedSize = (options.Width, options.Height);
        // Escape is a key like any other: a game may use it, and without one it does nothing.
        Raylib.SetExitKey(KeyboardKey.Null);
        Renderer = new SceneRenderer();
        _capture = new RaylibScreenCapture();
        _windowSamples = Math.Max(0, GlNative.GetInteger(GlNative.Samples));
        if (_windowSamples < 2)
            Log.Warning("The window could not be multisampled; edges are not smoothed.");
    }

    public SceneRenderer Renderer { get; }

    public IScreenCapture Capture => _capture;

    /// <summary>What the frames of the last run allocated (counted with <see cref="DesktopOptions.ReportAllocations"/>).</summary>
    public FrameAllocations Allocations { get; } = new();

    /// <summary>Called once per frame before the world runs (input devices hook in here).</summary>
    public event Action<World>? BeforeFrame;

    /// <summary>
    /// Runs frames until the window closes, the game quits or the frame count is reached.
    /// <paramref name="framesRun"/> frames already ran before the window opened (they were not drawn);
    /// the count of frames, screenshots and allocations goes on from there.
    /// </summary>
    public int Run(World world, int framesRun = 0)
    {
        world.Renderer = Renderer;
        world.AddService<IScreenCapture>(Capture);
        world.AddService(Renderer);
        // The window's devices: mouse and keyboard into the engine's input, the mix to the sound device.
        var input = InputSystem.Of(world);
        input.Source ??= new RaylibInputSource();
        WindowShortcuts.Install(world);
        var audio = AudioSystem.Of(world);
        RaylibAudioOutput? sound = null;
        if (audio.Output is SilentAudioOutput && _options.Sound)
            audio.Output = sound = TakeSound();
        int frames = framesRun;
        bool firstShown = true;
        Allocations.Reset();
        while (!Raylib.WindowShouldClose() && !world.App.IsQuitRequested)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            ApplyScreenRequests(world);
            ApplyQuality(world);
            ReportScreen(world);
            _screenSaver.Update(world.Screen.SleepTimeout, Raylib.GetTime());
            float delta = _options.FixedDelta ?? (firstShown ? 1f / Math.Max(1, TargetFrameRate(world)) : Raylib.GetFrameTime());
            BeforeFrame?.Invoke(world);
            Raylib.BeginDrawing();
            world.RunFrame(delta);
            frames++;
            bool last = _options.Frames > 0 && frames >= _options.Frames;
            // A screenshot's encoding is not the frame's own cost: such frames are left out of the count.
            bool shot = false;
            if (last && _options.ScreenshotPath is { } path)
            {
                ScreenshotWriter.Write(Capture, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), path);
                shot = true;
            }
            if (_options.Screenshots.TryGetValue(frames, out var stepPath))
            {
                ScreenshotWriter.Write(Capture, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), stepPath);
                shot = true;
            }
            Raylib.EndDrawing();
            if (_options.ReportStartup && frames - framesRun <= 3)
                StartupReport.FrameShown(world.Log, frames);
            firstShown = false;
            if (_options.ReportAllocations && !shot)
                Allocations.Add(frames, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            if (last)
                break;
        }
        if (_options.ReportAllocations)
            world.Log.Info(Allocations.ToString());
        if (sound is not null)
        {
            audio.Output = new SilentAudioOutput();
            sound.Dispose();
        }
        return frames;
    }

    // The output over the device opened beside the window, or (for a later run) opened now.
    private RaylibAudioOutput TakeSound()
    {
        bool owns = _soundOpening is { } opening ? opening.GetAwaiter().GetResult() : RaylibAudioOutput.OpenDevice();
        _soundOpening = null;
        return RaylibAudioOutput.OverOpenedDevice(owns);
    }

    // A device opened beside the window that no run has taken is closed with the window.
    private void CloseUnusedSound()
    {
        if (_soundOpening is { } opening && opening.GetAwaiter().GetResult() && Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
        _soundOpening = null;
    }

    /// <summary>Vertical sync the window has (0: off, 1: on); what the quality settings asked for last.</summary>
    public int VSync => _appliedVSync;

    /// <summary>Samples a pixel the window draws with now: 0 when the quality settings turn smoothing off.</summary>
    public int AntiAliasing => _appliedAntiAliasing;

    // The window's quality: vertical sync through the swap interval, anti-aliasing by the window's
    // multisampling, which is made with the window (four samples) and can only be switched on or off.
    private void ApplyQuality(World world)
    {
        var quality = QualitySettings.Of(world);
        int vsync = quality.VSync > 0 ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            if (quality.VSync > 1)
                world.Log.Warning($"Vertical sync every {quality.VSync} refreshes is not available on this window; it syncs every refresh.");
            _appliedVSync = vsync;
        }
        int windowSamples = _windowSamples;
        int aa = quality.AntiAliasingLevel == 0 ? 0 : windowSamples;
        if (aa != _appliedAntiAliasing)
        {
            GlNative.SetEnabled(GlNative.Multisample, aa > 0);
            if (quality.AntiAliasingLevel > windowSamples && windowSamples > 0)
                world.Log.Warning($"{quality.AntiAliasingLevel}x anti-aliasing was asked for; the window has {windowSamples} samples a pixel.");
            _appliedAntiAliasing = aa;
        }
    }

    /// <summary>The frame rate the window paces to: the application's target, or 60 when it sets none.</summary>
    public static int TargetFrameRate(World world) => world.App.TargetFrameRate <= 0 ? kDefaultFrameRate : world.App.TargetFrameRate;

    private void ApplyScreenRequests(World world)
    {
        int fps = TargetFrameRate(world);
        if (fps != _appliedFrameRate)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFrameRate = fps;
        }

        var screen = world.Screen;
        bool wantFull = screen.FullScreen && !_options.ForceWindowed;
        // Full screen always takes the display's size; a size asked for with it leaves the window's alone.
        if (screen.TakeResolutionRequest() is { } size && !wantFull)
        {
            _windowedSize = FitWindow(size, world.Log);
            if (!Raylib.IsWindowFullscreen())
                Raylib.SetWindowSize(_windowedSize.Width, _windowedSize.Height);
        }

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

    /// <summary>
    /// A window size no larger than the display shows nor the graphics driver can draw (a larger one can
    /// end the process with an X error); a reduced size is logged.
    /// </summary>
    private static (int Width, int Height) FitWindow((int Width, int Height) size, Logger log)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var limit = (Width: Raylib.GetMonitorWidth(monitor), Height: Raylib.GetMonitorHeight(monitor));
        int driver = Math.Min(Positive(GlNative.GetInteger(GlNative.MaxTextureSize)), Positive(GlNative.GetInteger(GlNative.MaxViewportDims)));
        limit = (Math.Min(Positive(limit.Width), driver), Math.Min(Positive(limit.Height), driver));
        var fitted = (Math.Min(size.Width, limit.Width), Math.Min(size.Height, limit.Height));
        if (fitted != size)
        {
            log.Warning($"The window size {size.Width} x {size.Height} is larger than the display and the graphics driver allow "
                + $"({limit.Width} x {limit.Height}); the window is made {fitted.Item1} x {fitted.Item2}.");
        }
        return fitted;

        static int Positive(int v) => v > 0 ? v : int.MaxValue;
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
        CloseUnusedSound();
        Renderer.Dispose();
        _capture.Dispose();
        _screenSaver.Dispose();
        Raylib.CloseWindow();
    }
}
