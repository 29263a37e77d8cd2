using System.Reflection;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Animation;

/// <summary>A state behaviour as the controller file gives it: its type and field values, instantiated per animator.</summary>
internal sealed class StateBehaviourSpec(Type type, List<(MemberInfo Member, object? Value)> values)
{
    public Type Type { get; } = type;

    public StateMachineBehaviour Create()
    {
        var b = (StateMachineBehaviour)Activator.CreateInstance(Type)!;
        var none = new Dictionary<ObjectPlan, GameObject>();
        foreach (var (member, value) in values)
            PlanValues.Assign(b, member, PlanValues.Materialize(value, none));
        return b;
    }
}
