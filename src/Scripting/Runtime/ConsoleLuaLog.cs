namespace Moonfold.Scripting;

/// <summary>Log lines to standard output and standard error, until the host supplies its own log.</summary>
public sealed class ConsoleLuaLog : ILuaLog
{
    public static readonly ConsoleLuaLog Instance = new();

    public void Info(string message) => Console.Out.WriteLine(message);

    public void Error(string message) => Console.Error.WriteLine(message);
}
