using System.Reflection;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Events;

/// <summary>
/// One callback of a component event, set in scene data or by code. From scene data it names an
/// operation without arguments on a component of an object of the same file:
/// <c>{"target": {"ref": "Notice"}, "component": "TellMe", "method": "FinishTween"}</c> (without
/// "component", the first component that has the operation). Code gives an <see cref="Action"/>
/// instead. The operation is looked up once, on first use, and then called through a delegate; a
/// binding that names nothing callable logs one error and does nothing.
/// </summary>
public sealed class EventBinding
{
    public GameObject? target;
    public string component = "";
    public string method = "";

    private Action? _resolved;
    private bool _resolveFailed;

    public EventBinding()
    {
    }

    public EventBinding(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Action = action;
    }

    /// <summary>The code callback, when the binding was made from code.</summary>
    public Action? Action { get; }

    public void Invoke()
    {
        if (Action is not null)
        {
            Action();
            return;
        }
        if (_resolved is null && !_resolveFailed)
            Resolve();
        if (_resolved is null)
            return;
        if (target is null || target.IsDestroyed)
            return;
        _resolved();
    }

    private void Resolve()
    {
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(method))
        {
            _resolveFailed = true;
            Log.Error($"An event binding has no {(string.IsNullOrEmpty(method) ? "method" : "target object")} (method '{method}').");
            return;
        }
        foreach (var c in target.Components)
        {
            if (component.Length > 0 && c.GetType().Name != component && c.GetType().FullName != component)
                continue;
            var m = FindParameterless(c.GetType(), method);
            if (m is not null)
            {
                _resolved = (Action)Delegate.CreateDelegate(typeof(Action), c, m);
                return;
            }
        }
        _resolveFailed = true;
        Log.Error($"The event binding '{(component.Length > 0 ? component + "." : "")}{method}' names no operation without arguments on '{target.GetPath()}'.");
    }

    /// <summary>An instance method without parameters returning nothing, public or not, on the type or a base.</summary>
    internal static MethodInfo? FindParameterless(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters)
                return m;
        }
        return null;
    }

    /// <summary>Calls every binding of a list in order; a failing one is logged and the rest still run.</summary>
    public static void InvokeAll(List<EventBinding>? bindings, string context)
    {
        if (bindings is null)
            return;
        // Index loop: a callback may add or remove bindings.
        for (int i = 0; i < bindings.Count; i++)
        {
            try
            {
                bindings[i]?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, context);
            }
        }
    }
}
