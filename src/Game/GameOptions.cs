/*
 * Turns the command line into one checked object that the start-up code reads and cannot change
 * through its setters, which are private. Parse walks the arguments once, with a switch choosing
 * the option and a local helper taking its value, and then tests combinations that only make sense
 * once the whole line is known. The first problem ends parsing with null and a reason, which Main
 * prints with the usage before exiting with code 2. A repeated option overwrites its earlier
 * value, except that screenshots at different frames add up. Files and scene names are not looked
 * up here; that happens later, during the run.
 */
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;

namespace Moonfold.Game;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Printed to standard output for --help and to standard error after a bad command line. It is
    /// only text: the switch in Parse decides what is accepted, so a changed option has to be
    /// changed in both places.
    /// </summary>
    public const string Usage = """
        Usage: Moonfold [options]
          --windowed         stay in a window even if the settings ask for full screen
          --headless         run without a window, frames paced in real time at the target frame rate
          --frames N         quit after N frames
          --screenshot PATH  write a PNG of the last frame to PATH (needs a window: not with --headless)
          --screenshot-at N:PATH  write a PNG of frame N (1 is the first) to PATH; repeatable (needs a window)
          --content DIR      the content folder (default: content next to the program)
          --scene NAME       open this scene first instead of the build list's first; the scripts start
                             only if the scene holds the game controller (Boot does)
          --replay PATH      feed a recorded input script (JSON lines) instead of the devices
          --record PATH      write every input event of the run to PATH
          --fixed-delta S    count every frame as S seconds, at most 1/3 (repeatable runs for tests and
                             demos); headless frames then run as fast as they can
          --report-allocations  log the bytes each windowed frame allocates from frame 121 on (needs a window)
          --report-startup   log when the window opened and the first frames were shown (needs a window)
          --dev              development run: Lua files that change under the content folder (and the
                             repository's content/ when run from a checkout) are reloaded; F5 loads the
                             scene again
          --soak MINUTES     random pointer and key input for that long, then quit; the log gets the
                             managed heap, process memory, errors and exceptions every minute
          --seed N           the soak run's random seed (default 1)
          --help             show this text
        """;

    /// <summary>
    /// The longest frame the clock counts (<see cref="GameTime.MaximumDeltaTime"/>): a longer fixed
    /// frame would silently count as this much.
    /// </summary>
    public const float MaximumFixedDelta = 1f / 3f;

    public bool Windowed { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Zero means no limit was asked for, since Parse refuses 0. A positive count also lets a run
    /// report halted scripts through its exit code, and a count of exactly 1 keeps the first frame
    /// from running before the window is open.
    /// </summary>
    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>Screenshots along the way: frame number (1 is the first) to path.</summary>
    public Dictionary<int, string> Screenshots { get; } = new();

    /// <summary>
    /// The default hangs on the program's own folder, not the working directory, so the game finds
    /// its content wherever it is launched from.
    /// </summary>
    public string ContentPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Null makes Main choose ScriptHostBootstrap; a name makes it choose SceneBootstrap, which
    /// fails the start if the content has no such scene.
    /// </summary>
    public string? Scene { get; private set; }

    public bool Help { get; private set; }

    public string? ReplayPath { get; private set; }

    public string? RecordPath { get; private set; }

    /// <summary>
    /// Null leaves frames on the clock; a headless run then gets a FramePacer, while a value
    /// replaces the pacer with a constant delta.
    /// </summary>
    public float? FixedDelta { get; private set; }

    public bool ReportAllocations { get; private set; }

    public bool ReportStartup { get; private set; }

    public bool Development { get; private set; }

    /// <summary>Minutes of a soak run, or null.</summary>
    public double? SoakMinutes { get; private set; }

    /// <summary>
    /// Read only when SoakMinutes is set, so --seed without --soak is accepted and changes nothing.
    /// </summary>
    public int Seed { get; private set; } = 1;

    /// <summary>Parses the arguments; a bad command line gives null and the reason.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's index past it, so call it once per
            // option. An argument starting with "--" is not taken: "--frames --dev" reports a
            // missing count instead of swallowing --dev. A single dash passes, so "--seed -5"
            // works.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }
            switch (a)
            {
                case "--windowed":
                    o.Windowed = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--dev":
                    o.Development = true;
                    break;
                case "--soak":
                    // The test is written as !(minutes > 0) because NaN parses as a number and
                    // fails every comparison: minutes <= 0 would let it through. Fractions are
                    // fine, so 0.5 is thirty seconds.
                    if (Value() is not { } m || !double.TryParse(m, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double minutes)
                        || !(minutes > 0) || double.IsInfinity(minutes))
                    {
                        error = "--soak needs a positive number of minutes";
                        return null;
                    }
                    o.SoakMinutes = minutes;
                    break;
                case "--seed":
                    if (Value() is not { } sd || !int.TryParse(sd, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int seed))
                    {
                        error = "--seed needs a whole number";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--report-startup":
                    o.ReportStartup = true;
                    break;
                case "--report-allocations":
                    o.ReportAllocations = true;
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a later bad option still gives an error
                    // instead of the help.
                    o.Help = true;
                    break;
                case "--frames":
                    // NumberStyles.None allows digits only, so "-5", "+5" and "1.5" fail to parse,
                    // as does a number too large for an int; the last test catches 0.
                    if (Value() is not { } f || !int.TryParse(f, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return null;
                    }
                    o.Frames = n;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (o.ScreenshotPath is null)
                    {
                        error = "--screenshot needs a file path";
                        return null;
                    }
                    break;
                case "--screenshot-at":
                    var at = Value();
                    // Splits at the first colon, so the path may hold others: "12:C:\a.png" gives
                    // frame 12 and "C:\a.png". A missing argument counts as -1 and is refused
                    // along with a missing colon, an empty frame or an empty path.
                    int colon = at?.IndexOf(':', StringComparison.Ordinal) ?? -1;
                    if (at is null || colon <= 0 || colon == at.Length - 1
                        || !int.TryParse(at.AsSpan(0, colon), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frame) || frame <= 0)
                    {
                        error = "--screenshot-at needs FRAME:PATH with a positive frame number";
                        return null;
                    }
                    // Assigning through the indexer lets a second path for the same frame replace
                    // the first, where Add would throw.
                    o.Screenshots[frame] = at[(colon + 1)..];
                    break;
                case "--content":
                    var dir = Value();
                    if (dir is null)
                    {
                        error = "--content needs a folder";
                        return null;
                    }
                    o.ContentPath = Path.GetFullPath(dir);
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (o.Scene is null)
                    {
                        error = "--scene needs a scene name";
                        return null;
                    }
                    break;
                case "--replay":
                    o.ReplayPath = Value();
                    if (o.ReplayPath is null)
                    {
                        error = "--replay needs a file path";
                        return null;
                    }
                    break;
                case "--record":
                    o.RecordPath = Value();
                    if (o.RecordPath is null)
                    {
                        error = "--record needs a file path";
                        return null;
                    }
                    break;
                case "--fixed-delta":
                    if (Value() is not { } d || !float.TryParse(d, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float seconds)
                        || !(seconds > 0f) || float.IsInfinity(seconds))
                    {
                        error = "--fixed-delta needs a positive number of seconds";
                        return null;
                    }
                    // Refused rather than clamped, so the run never differs from what was asked:
                    // 0.02 passes, 0.5 does not.
                    if (seconds > MaximumFixedDelta)
                    {
                        error = $"--fixed-delta {d} is longer than the longest frame the game counts (1/3 s); every frame would count as 1/3 s";
                        return null;
                    }
                    o.FixedDelta = seconds;
                    break;
                // Stray values land here too: "--dev fast" reports 'fast' as the unknown option.
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Checked after the loop so that the order of the options does not matter. InstallDevices
        // puts the soak input in place as the input source after setting up the replay, so the two
        // cannot share a run.
        if (o.SoakMinutes is not null && o.ReplayPath is not null)
        {
            error = "--soak makes its own input: it cannot replay an input script too";
            return null;
        }
        if (o.Headless && (o.ScreenshotPath is not null || o.Screenshots.Count > 0))
        {
            error = $"{(o.ScreenshotPath is not null ? "--screenshot" : "--screenshot-at")} needs a window: a headless run draws nothing, so there is no picture to write";
            return null;
        }
        return o;
    }
}
