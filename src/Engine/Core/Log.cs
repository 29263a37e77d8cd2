namespace Moonfold.Engine.Core;

/// <summary>
/// The log of the thread's current world (<see cref="World.Log"/>), for code that has no world at hand.
/// Lines logged with no world current go to a logger of their own.
/// </summary>
public static class Log
{
    private static readonly Logger s_noWorld = new();

    public static Logger Current => World.CurrentOrNull?.Log ?? s_noWorld;

    public static void Info(string message) => Current.Info(message);

    public static void Warning(string message) => Current.Warning(message);

    public static void Error(string message) => Current.Error(message);

    public static void Exception(Exception e, string context) => Current.Exception(e, context);

    public static void Write(LogLevel level, string message) => Current.Write(level, message);
}
