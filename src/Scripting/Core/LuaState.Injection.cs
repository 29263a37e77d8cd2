namespace Moonfold.Scripting;

// Code injection: scripts replace or wrap the host methods marked [LuaInjectable] of the classes this
// state registered. What a state injected is restored when it is disposed, so no host method is left
// calling into a closed state.
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<string, InjectionPoint> _injectionPoints = new(StringComparer.Ordinal);

    /// <summary>The injectable host methods of the registered classes, by the names scripts use.</summary>
    public IReadOnlyCollection<string> InjectableNames => _injectionPoints.Keys;

    /// <summary>Registers the script table "Injection" (Replace, Before, After, Restore, IsInjected, Names).</summary>
    public void RegisterInjection() => Register(LuaClasses.Injection);

    public enum InjectionPart
    {
        Replace,
        Before,
        After,
    }

    /// <summary>Injects <paramref name="function"/> as one part of the named method (replacing that part if it was injected already).</summary>
    public void Inject(string name, InjectionPart part, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var point = FindInjectable(name);
        var injection = point.Current;
        if (injection is not null && !ReferenceEquals(injection.State, this))
            throw new InvalidOperationException($"'{name}' is injected by another script state");
        injection ??= new Injection(point, this);
        var callback = new ScriptCallback(function);
        ScriptCallback? old;
        switch (part)
        {
            case InjectionPart.Replace:
                old = injection.Replacement;
                injection.Replacement = callback;
                break;
            case InjectionPart.Before:
                old = injection.BeforeCall;
                injection.BeforeCall = callback;
                break;
            default:
                old = injection.AfterCall;
                injection.AfterCall = callback;
                break;
        }
        old?.Dispose();
        point.Set(injection);
    }

    /// <summary>Puts the named method back as written; false when nothing was injected.</summary>
    public bool Restore(string name)
    {
        var point = FindInjectable(name);
        if (point.Current is not { } injection || !ReferenceEquals(injection.State, this))
            return false;
        point.Set(null);
        injection.Dispose();
        return true;
    }

    public bool IsInjected(string name) => FindInjectable(name).Current is { } i && ReferenceEquals(i.State, this);

    private InjectionPoint FindInjectable(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _injectionPoints.TryGetValue(name, out var point) ? point
            : throw new ArgumentException($"there is no injectable host method '{name}' (Injection.Names() lists them)", nameof(name));
    }

    private void RestoreAllInjections()
    {
        foreach (var point in _injectionPoints.Values)
        {
            if (point.Current is { } injection && ReferenceEquals(injection.State, this))
            {
                point.Set(null);
                injection.Dispose();
            }
        }
    }
}
