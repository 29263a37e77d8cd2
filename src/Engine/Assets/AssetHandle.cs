namespace Moonfold.Engine.Assets;

/// <summary>
/// The outcome of an asset load. Loads are synchronous, so a handle is complete when it is returned;
/// <see cref="WaitForCompletion"/> is there for callers written against a waiting interface.
/// </summary>
public sealed class AssetHandle<T>
    where T : class
{
    internal AssetHandle(string address, T result)
    {
        Address = address;
        Result = result;
        Status = AsyncOperationStatus.Succeeded;
    }

    internal AssetHandle(string address, Exception error)
    {
        Address = address;
        Error = error;
        Status = AsyncOperationStatus.Failed;
    }

    public string Address { get; }

    public AsyncOperationStatus Status { get; }

    public bool IsDone => Status != AsyncOperationStatus.None;

    public bool Succeeded => Status == AsyncOperationStatus.Succeeded;

    /// <summary>The asset; null unless the load succeeded.</summary>
    public T? Result { get; }

    /// <summary>Why the load failed; null when it succeeded.</summary>
    public Exception? Error { get; }

    public T? WaitForCompletion() => Result;
}
