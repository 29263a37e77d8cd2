using Moonfold.Engine.Core;


namespace Moonfold.Scripting;

/// <summary>The binding's log lines into the engine log (console and log file).</summary>
public sealed class EngineLuaLog : ILuaLog
{
    public static readonly EngineLuaLog Instance = new();

    public void Info(string message) => Log.Info(message);

    public void Error(string message) => Log.Error(message);
}
