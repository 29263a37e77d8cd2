namespace Moonfold.Scripting;

/// <summary>The log that the binding writes to; the host points it at the engine log.</summary>
public interface ILuaLog
{
    void Info(string message);
    void Error(string message);
}
