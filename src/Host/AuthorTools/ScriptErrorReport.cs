using System.Text.RegularExpressions;

namespace Moonfold.Host.AuthorTools;

/// <summary>
/// One script error as the error screen shows it: a title (what failed), the message, the chunk and line
/// the message starts with, and the Lua traceback's lines, read from the text the log got for it
/// ("context: message" then "stack traceback:" and its lines).
/// </summary>
public sealed partial record ScriptErrorReport(string Title, string Message, string? Chunk, int Line, IReadOnlyList<string> Traceback, string LogText)
{
    public const string TracebackHeader = "stack traceback:";

    // "main:12: " or "ui/menu:3: " or "[string \"x\"]:1: ", the position Lua puts in front of a message.
    [GeneratedRegex(@"(?<chunk>\[string ""[^""]*""\]|[^\s:]+):(?<line>\d+):")]
    private static partial Regex Position();

    // " (repeated 59 times)", which the beats' reporter puts after a message that repeats.
    [GeneratedRegex(@" \(repeated \d+ times\)(?=\n|$)")]
    private static partial Regex RepeatCount();

    /// <summary>The log text without a repeat count: the same for every line an error repeating from one place gets.</summary>
    public static string PlaceOf(string logText) => RepeatCount().Replace(logText, "", 1);

    /// <summary>Whether a log line is a script error with its traceback (what escaped a beat, a callback or a handler).</summary>
    public static bool HasTraceback(string logText) => logText.Contains(TracebackHeader, StringComparison.Ordinal);

    public static ScriptErrorReport Parse(string title, string logText)
    {
        ArgumentNullException.ThrowIfNull(logText);
        var lines = logText.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        int at = Array.FindIndex(lines, l => l.Trim() == TracebackHeader);
        var message = string.Join("\n", at < 0 ? lines : lines[..at]).Trim();
        var traceback = at < 0 ? [] : lines[(at + 1)..].Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        var m = Position().Match(message);
        return m.Success
            ? new ScriptErrorReport(title, message, m.Groups["chunk"].Value, int.Parse(m.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture), traceback, logText)
            : new ScriptErrorReport(title, message, null, 0, traceback, logText);
    }

    /// <summary>
    /// The traceback without the frames of the system's own support scripts ("moonfold/events.lua") and
    /// the protected call they make: what the author wrote. The log keeps them all.
    /// </summary>
    public IReadOnlyList<string> ScriptFrames =>
        Traceback.Where(l => !l.StartsWith("moonfold/", StringComparison.Ordinal) && l != "[C]: in function 'xpcall'").ToArray();

    /// <summary>"main, line 12", or null when the message names no position.</summary>
    public string? Location => Chunk is null ? null : $"{Chunk}, line {Line}";
}
