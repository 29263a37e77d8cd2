using Moonfold.Engine.Core;

namespace Moonfold.Scripting;

/// <summary>A Lua error that left a protected call: the script's message and, when known, its traceback.</summary>
public sealed class LuaScriptException : Exception, IScriptError
{
    public LuaScriptException(string message, string? traceback = null, Exception? inner = null)
        : base(message, inner)
    {
        Traceback = traceback ?? "";
    }

    /// <summary>The Lua stack traceback at the point of the error ("stack traceback:\n\t..."), or empty.</summary>
    public string Traceback { get; }

    /// <summary>
    /// Errors of the same firing of an event that came after this one (several listeners failed): this
    /// one is what the firing raised, these are reported beside it. Empty for any other error.
    /// </summary>
    public IReadOnlyList<LuaScriptException> FurtherErrors { get; init; } = [];

    /// <summary>
    /// The error as the log shows it: the message ("chunk:line: text"), then the traceback's lines
    /// ("stack traceback:", then one line per call: chunk, line and function). A syntax error has no
    /// traceback (nothing ran). Only a host exception behind the error (opening a library) adds a host stack.
    /// </summary>
    public string LogText
    {
        get
        {
            var text = Traceback.Length == 0 ? Message : Message + "\n" + Traceback;
            return InnerException is { } inner and not IScriptError ? text + "\ncaused by " + Logger.Describe(inner) : text;
        }
    }

    public override string ToString() => $"{GetType().FullName}: {LogText}";

    /// <summary>Splits the text made by the binding's error handler into message and traceback.</summary>
    internal static LuaScriptException FromHandlerText(string text)
    {
        const string marker = "\nstack traceback:";
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text) : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}
