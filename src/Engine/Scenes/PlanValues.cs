using System.Collections;
using System.Reflection;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Scenes;

/// <summary>A reference to another object of the same file, resolved when the file is built.</summary>
internal sealed record ObjectRef(string Path, Type TargetType)
{
    public ObjectPlan? Target { get; set; }
}

/// <summary>An array or list value; built fresh for each instance so instances never share one.</summary>
internal sealed record ListValue(Type CollectionType, Type ElementType, List<object?> Items);

/// <summary>A plain class or struct value given as a JSON object.</summary>
internal sealed record NestedValue(Type Type, List<MemberValue> Members);

/// <summary>Turns plan values into live values once the objects of the file exist.</summary>
internal static class PlanValues
{
    public static object? Retarget(object? value, Dictionary<ObjectPlan, ObjectPlan> map) => value switch
    {
        ObjectRef r => new ObjectRef(r.Path, r.TargetType) { Target = r.Target is not null && map.TryGetValue(r.Target, out var t) ? t : r.Target },
        ListValue l => l with { Items = l.Items.Select(i => Retarget(i, map)).ToList() },
        NestedValue n => n with { Members = n.Members.Select(m => m with { Value = Retarget(m.Value, map) }).ToList() },
        _ => value,
    };

    public static object? Materialize(object? value, Dictionary<ObjectPlan, GameObject> built)
    {
        switch (value)
        {
            case ObjectRef r:
            {
                var go = built[r.Target!];
                return r.TargetType == typeof(GameObject) ? go : go.GetComponent(r.TargetType);
            }
            case ListValue l:
            {
                if (l.CollectionType.IsArray)
                {
                    var array = Array.CreateInstance(l.ElementType, l.Items.Count);
                    for (int i = 0; i < l.Items.Count; i++)
                        array.SetValue(Materialize(l.Items[i], built), i);
                    return array;
                }
                var list = (IList)Activator.CreateInstance(l.CollectionType)!;
                foreach (var item in l.Items)
                    list.Add(Materialize(item, built));
                return list;
            }
            case NestedValue n:
            {
                object target = Activator.CreateInstance(n.Type)!;
                foreach (var m in n.Members)
                    Assign(target, m.Member, Materialize(m.Value, built));
                return target;
            }
            default:
                return value;
        }
    }

    public static void Assign(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f)
            f.SetValue(target, value);
        else
            ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>Walks every reference in a value.</summary>
    public static IEnumerable<ObjectRef> References(object? value)
    {
        switch (value)
        {
            case ObjectRef r:
                yield return r;
                break;
            case ListValue l:
                foreach (var i in l.Items)
                    foreach (var r in References(i))
                        yield return r;
                break;
            case NestedValue n:
                foreach (var m in n.Members)
                    foreach (var r in References(m.Value))
                        yield return r;
                break;
        }
    }
}
