using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;

namespace Moonfold.Game;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    public const string Usage = """
        Usage: Moonfold [options]
          --windowed         stay in a window even if the settings ask for full screen
          --headless         run without a window (fixed 1/60 s frames)
          --frames N         quit after N frames
          --screenshot PATH  write a PNG of the last frame to PATH
          --screenshot-at N:PATH  write a PNG of frame N (1 is the first) to PATH; repeatable
          --content DIR      the content folder (default: content next to the program)
          --scene NAME       open this scene directly, without the script host
          --replay PATH      feed a recorded input script (JSON lines) instead of the devices
          --record PATH      write every input event of the run to PATH
          --fixed-delta S    count every frame as S seconds (repeatable runs for tests and demos)
          --help             show this text
        """;

    public bool Windowed { get; private set; }

    public bool Headless { get; private set; }

    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>Screenshots along the way: frame number (1 is the first) to path.</summary>
    public Dictionary<int, string> Screenshots { get; } = new();

    public string ContentPath { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public string? Scene { get; private set; }

    public bool Help { get; private set; }

    public string? ReplayPath { get; private set; }

    public string? RecordPath { get; private set; }

    public float? FixedDelta { get; private set; }

    /// <summary>Parses the arguments; a bad command line gives null and the reason.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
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
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--frames":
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
                    int colon = at?.IndexOf(':', StringComparison.Ordinal) ?? -1;
                    if (at is null || colon <= 0 || colon == at.Length - 1
                        || !int.TryParse(at.AsSpan(0, colon), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frame) || frame <= 0)
                    {
                        error = "--screenshot-at needs FRAME:PATH with a positive frame number";
                        return null;
                    }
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
                    o.FixedDelta = seconds;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return o;
    }
}
