namespace Moonfold.Scripting;

/// <summary>
/// What a script injected into one host method: a replacement, a function run before it, a function run
/// after it, each optional. They get the method's arguments (the object first for an instance method);
/// the function after also gets the result last. A replacement's result converts to the method's return
/// type. A script error comes out of the host method as a <see cref="LuaScriptException"/>.
/// </summary>
public sealed class Injection
{
    internal Injection(InjectionPoint point, LuaState state)
    {
        Point = point;
        State = state;
    }

    public InjectionPoint Point { get; }

    public LuaState State { get; }

    public ScriptCallback? Replacement { get; internal set; }

    public ScriptCallback? BeforeCall { get; internal set; }

    public ScriptCallback? AfterCall { get; internal set; }

    public bool HasReplacement => Replacement is not null;

    internal bool IsEmpty => Replacement is null && BeforeCall is null && AfterCall is null;

    public void Before(object?[] args) => BeforeCall?.InvokeSpread(args);

    public void Replace(object?[] args) => Replacement!.InvokeSpread(args);

    public T Replace<T>(object?[] args) => Replacement!.InvokeSpreadResult<T>(args);

    public void After(object?[] args) => AfterCall?.InvokeSpread(args);

    public void After<T>(object?[] args, T result)
    {
        if (AfterCall is null)
            return;
        var withResult = new object?[args.Length + 1];
        args.CopyTo(withResult, 0);
        withResult[^1] = result;
        AfterCall.InvokeSpread(withResult);
    }

    internal void Dispose()
    {
        Replacement?.Dispose();
        BeforeCall?.Dispose();
        AfterCall?.Dispose();
    }
}
