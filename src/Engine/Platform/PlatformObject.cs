namespace Moonfold.Engine.Platform;

/// <summary>
/// A reference to an object or class of the platform bridge. References must be released (disposed);
/// the bridge records the order, as the mobile platform's object references demand.
/// </summary>
public sealed class PlatformObject : IDisposable
{
    private readonly PlatformBridge _bridge;
    private bool _released;

    internal PlatformObject(PlatformBridge bridge, string kind, object? value)
    {
        _bridge = bridge;
        Kind = kind;
        Value = value;
    }

    /// <summary>The class name, or the kind of object ("activity", "clipboard", "clip").</summary>
    public string Kind { get; }

    internal object? Value { get; }

    public PlatformObject GetStatic(string field) => _bridge.GetStatic(this, field);

    public PlatformObject Call(string method, params object?[] args) => _bridge.Call(this, method, args);

    /// <summary>Calls a method that returns nothing.</summary>
    public void CallVoid(string method, params object?[] args) => _bridge.CallVoid(this, method, args);

    public PlatformObject CallStatic(string method, params object?[] args) => _bridge.CallStatic(this, method, args);

    public void Dispose()
    {
        if (_released)
            return;
        _released = true;
        _bridge.NoteRelease(this);
    }
}
