namespace Moonfold.Engine.Runtime;

/// <summary>When a headless run ends, how long its frames are, and where its last frame goes.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Quit after this many frames; 0 runs until the game quits.</summary>
    public int Frames { get; set; }

    /// <summary>Where to write a PNG of the last frame (opaque black: nothing is drawn), or null.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Seconds every frame counts when the run is not paced.</summary>
    public float Delta { get; set; } = 1f / 60f;

    /// <summary>
    /// Paces the frames in real time at the world's target frame rate, each counting the real time since
    /// the previous one; null runs frames of <see cref="Delta"/> simulated seconds as fast as they go.
    /// </summary>
    public FramePacer? Pacer { get; set; }
}
