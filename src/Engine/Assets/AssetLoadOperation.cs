using Moonfold.Engine.Core;

namespace Moonfold.Engine.Assets;

/// <summary>
/// An asset load that runs over frames: the bundle (if any) is opened and the entry found on the main
/// thread when the operation is first stepped, the bytes are read on a worker thread (progress follows
/// them up to 0.9), and the asset is made from them on the main thread in the frame after they arrived.
/// A load that the asset system could answer at once (cached, generated or failing) finishes at its
/// first step. The asset is the one a blocking load of the same address and type gives.
/// </summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    private const float kReadShare = 0.9f;

    private readonly AssetSystem _assets;
    private readonly Func<AssetSystem.LoadRequest> _resolve;
    private AssetSystem.LoadRequest _request;
    private Task<(byte[] Bytes, string Display)>? _read;
    private volatile float _readFraction;

    internal AssetLoadOperation(AssetSystem assets, string address, Type type, Func<AssetSystem.LoadRequest> resolve)
    {
        _assets = assets;
        Address = address;
        Type = type;
        _resolve = resolve;
    }

    public string Address { get; }

    /// <summary>The type asked for.</summary>
    public Type Type { get; }

    /// <summary>The loaded asset; null until the load has succeeded.</summary>
    public object? Asset { get; private set; }

    /// <summary>Why the load failed; null while it runs and when it succeeded.</summary>
    public Exception? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    protected internal override bool Step()
    {
        if (_read is null)
        {
            try
            {
                _request = _resolve();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return Fail(e);
            }
            if (_request.Ready is { } ready)
                return Succeed(ready);
            var request = _request;
            _read = Task.Run(() => _assets.ReadBytes(request, f => _readFraction = f));
            return false;
        }
        if (!_read.IsCompleted)
        {
            Progress = _readFraction * kReadShare;
            return false;
        }
        if (_read.Exception is { } failed)
            return Fail(failed.InnerException ?? failed);
        try
        {
            var (bytes, display) = _read.Result;
            return Succeed(_assets.Decode(_request, bytes, display));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Fail(e);
        }
    }

    protected override void OnFailed(Exception error) => Error = error;

    private bool Succeed(object asset)
    {
        Asset = asset;
        Finish();
        return true;
    }

    private bool Fail(Exception e)
    {
        Error = e;
        Finish();
        return true;
    }

    public override string ToString() => $"load of '{Address}'{(IsDone ? Succeeded ? " (done)" : " (failed)" : $" ({Progress:P0})")}";
}
