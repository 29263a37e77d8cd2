namespace Moonfold.Engine.Desktop;

/// <summary>How the desktop window starts and when the loop ends.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Moonfold";

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Keep the window windowed whatever the game asks (tests, recordings).</summary>
    public bool ForceWindowed { get; set; }

    /// <summary>Quit after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int Frames { get; set; }

    /// <summary>Where to write a PNG of the last frame, or null.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>PNGs to write along the way: after the frame of each number (1 is the first), to its path.</summary>
    public Dictionary<int, string> Screenshots { get; } = new();

    /// <summary>When set, every windowed frame counts this many seconds instead of the measured time.</summary>
    public float? FixedDelta { get; set; }

    /// <summary>Play sound through the sound device (without one, the output warns once and stays silent).</summary>
    public bool Sound { get; set; } = true;

    /// <summary>Count the bytes each frame allocates on the main thread and log them when the loop ends.</summary>
    public bool ReportAllocations { get; set; }

    /// <summary>Log when the window opened and the first three frames were shown, from the process start.</summary>
    public bool ReportStartup { get; set; }
}
