using Moonfold.Engine.Core;
using Moonfold.Engine.Events;

namespace Moonfold.Engine.Animation;

/// <summary>
/// Calls an animation event's operation on every component of an object that has it. Each name is
/// looked up by reflection once and kept as delegates; the lookup is redone when the object's
/// components change.
/// </summary>
internal sealed class AnimationEventReceivers(GameObject owner)
{
    private readonly Dictionary<string, (Component Component, Action Call)[]> _byName = new(StringComparer.Ordinal);
    private int _componentCount = -1;

    public void Invoke(string function)
    {
        if (owner.Components.Count != _componentCount)
        {
            _byName.Clear();
            _componentCount = owner.Components.Count;
        }
        if (!_byName.TryGetValue(function, out var receivers))
        {
            receivers = Resolve(function);
            _byName[function] = receivers;
        }
        for (int i = 0; i < receivers.Length; i++)
        {
            var (component, call) = receivers[i];
            if (component.IsDestroyed)
                continue;
            try
            {
                call();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"animation event '{function}' on '{(owner.IsDestroyed ? "destroyed object" : owner.GetPath())}'");
            }
        }
    }

    private (Component, Action)[] Resolve(string function)
    {
        var list = new List<(Component, Action)>();
        foreach (var c in owner.Components)
        {
            var m = EventBinding.FindParameterless(c.GetType(), function);
            if (m is not null)
                list.Add((c, (Action)Delegate.CreateDelegate(typeof(Action), c, m)));
        }
        if (list.Count == 0)
            Log.Warning($"The animation event '{function}' on '{owner.GetPath()}' has no receiver: no component has an operation '{function}' without arguments.");
        return list.ToArray();
    }
}
