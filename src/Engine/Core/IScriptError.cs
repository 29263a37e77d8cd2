namespace Moonfold.Engine.Core;

/// <summary>
/// An error raised by script code. The log shows it in the script's terms (<see cref="LogText"/>: the
/// script's message and its own stack), because the host's stack at the catch says nothing about the script.
/// </summary>
public interface IScriptError
{
    /// <summary>The message, then the script's stack when known, as the log shows it.</summary>
    string LogText { get; }
}
