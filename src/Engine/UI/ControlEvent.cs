using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Events;

namespace Moonfold.Engine.UI;

/// <summary>
/// A control's event: the operations that scene data binds (<see cref="Bindings"/>, called without
/// arguments) and the listeners code adds, called in that order. Listeners may be added or removed
/// while it fires (an added one first hears the next firing); one that throws is logged and the rest
/// still run.
/// </summary>
public class ControlEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Operations from scene data: <c>{"bindings": [{"target": {"ref": "Menu"}, "method": "Open"}]}</c>.</summary>
    public List<EventBinding> Bindings { get; set; } = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        EventBinding.InvokeAll(Bindings, "a control's event binding");
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "a control's event listener");
            }
        }
    }
}

/// <summary>A control's event with the control's new value (see <see cref="ControlEvent"/>).</summary>
public class ControlEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    /// <summary>Operations from scene data, called without the value.</summary>
    public List<EventBinding> Bindings { get; set; } = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        EventBinding.InvokeAll(Bindings, "a control's event binding");
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i](value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "a control's event listener");
            }
        }
    }
}

/// <summary>A button's click.</summary>
public sealed class ButtonClickedEvent : ControlEvent
{
}

/// <summary>A toggle's new state.</summary>
public sealed class BoolEvent : ControlEvent<bool>
{
}

/// <summary>A slider's or scrollbar's new value.</summary>
public sealed class FloatEvent : ControlEvent<float>
{
}

/// <summary>A dropdown's new selected index, from 0.</summary>
public sealed class IntEvent : ControlEvent<int>
{
}

/// <summary>An input field's text (after an edit, or when editing ends).</summary>
public sealed class StringEvent : ControlEvent<string>
{
}

/// <summary>A scroll view's new normalised position.</summary>
public sealed class Vector2Event : ControlEvent<Vector2>
{
}
