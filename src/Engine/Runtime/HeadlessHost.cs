using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Runtime;

/// <summary>Runs a world's frames without a window: paced in real time, or of a fixed length as fast as they go.</summary>
public static class HeadlessHost
{
    /// <summary>Runs until the frame count is reached or the game quits; returns the frames run.</summary>
    public static int Run(World world, HeadlessOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Frames <= 0 && options.ScreenshotPath is null)
            Log.Info("Headless run without --frames: running until the game quits.");
        var capture = new BlankScreenCapture();
        if (world.GetService<IScreenCapture>() is null)
            world.AddService<IScreenCapture>(capture);
        int frames = 0;
        while (!world.App.IsQuitRequested && (options.Frames <= 0 || frames < options.Frames))
        {
            world.RunFrame(options.Pacer?.NextFrame(world.App.TargetFrameRate) ?? options.Delta);
            frames++;
        }
        if (options.ScreenshotPath is { } path)
            ScreenshotWriter.Write(capture, world.Screen.Width, world.Screen.Height, path);
        return frames;
    }
}
