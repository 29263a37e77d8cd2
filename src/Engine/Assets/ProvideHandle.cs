namespace Moonfold.Engine.Assets;

/// <summary>
/// One request to a provider: the location to open, and the completion through which the provider
/// reports its result, its success and its error. Only the first completion counts.
/// </summary>
public sealed class ProvideHandle
{
    public ProvideHandle(ResourceLocation? location) => Location = location;

    public ResourceLocation? Location { get; }

    public bool IsCompleted { get; private set; }

    public bool Succeeded { get; private set; }

    public object? Result { get; private set; }

    public Exception? Error { get; private set; }

    public void Complete<T>(T? result, bool status, Exception? exception)
    {
        if (IsCompleted)
            return;
        IsCompleted = true;
        Succeeded = status;
        Result = result;
        Error = exception;
    }
}
