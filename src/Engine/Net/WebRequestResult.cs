/*
 * Outcome of a web GET, polled while it runs.
 */
namespace Moonfold.Engine.Net;

public enum WebRequestResult
{
    /// <summary>
    /// Must stay 0, where a new request's result field starts.
    /// </summary>
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
}
