namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// What pb.load returns: <paramref name="Success"/> and the 1-based position in the data where reading
/// stopped (one past the end on success). <paramref name="Error"/> says what went wrong, for the log.
/// </summary>
public readonly record struct ProtobufLoadResult(bool Success, int Position, string? Error = null);
