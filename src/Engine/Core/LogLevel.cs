/*
 * Severity of a message, from which Logger picks prefix and console stream.
 */
namespace Moonfold.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
