/*
 * Severities in ascending order, from Info at 0 to Error at 2.
 */
namespace Moonfold.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
