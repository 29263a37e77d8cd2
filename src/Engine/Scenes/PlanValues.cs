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

    /// <summary>
    /// The live value of a plan value. <paramref name="shared"/> holds the values of types marked
    /// <see cref="SharedWhenEqualAttribute"/> built so far in this load; equal ones are reused.
    /// </summary>
    public static object? Materialize(object? value, Dictionary<ObjectPlan, GameObject> built, Dictionary<NestedValue, object>? shared = null)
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
                        array.SetValue(Materialize(l.Items[i], built, shared), i);
                    return array;
                }
                var list = (IList)Activator.CreateInstance(l.CollectionType)!;
                foreach (var item in l.Items)
                    list.Add(Materialize(item, built, shared));
                return list;
            }
            case NestedValue n:
            {
                bool share = shared is not null && n.Type.IsDefined(typeof(SharedWhenEqualAttribute), inherit: false);
                if (share && shared!.TryGetValue(n, out var existing))
                    return existing;
                object target = Activator.CreateInstance(n.Type)!;
                foreach (var m in n.Members)
                    Assign(target, m.Member, Materialize(m.Value, built, shared));
                if (share)
                    shared![n] = target;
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

/// <summary>
/// Equality of plan values by content: nested values by type and the last value given for each member
/// (in any order), lists item by item, references by target, anything else by <see cref="object.Equals(object, object)"/>.
/// </summary>
internal sealed class PlanValueComparer : IEqualityComparer<NestedValue>
{
    public static readonly PlanValueComparer Instance = new();

    public bool Equals(NestedValue? x, NestedValue? y) => ValueEquals(x, y);

    public int GetHashCode(NestedValue obj)
    {
        // Order-free: a sum over each member's last value.
        int sum = 0;
        var members = obj.Members;
        for (int i = 0; i < members.Count; i++)
        {
            if (IsLast(members, i))
                sum += HashCode.Combine(members[i].Member, ValueHash(members[i].Value));
        }
        return HashCode.Combine(obj.Type, sum);
    }

    private static int ValueHash(object? v) => v switch
    {
        null => 0,
        NestedValue n => n.Type.GetHashCode(),
        ListValue l => HashCode.Combine(l.CollectionType, l.Items.Count),
        ObjectRef r => HashCode.Combine(r.TargetType, r.Target),
        _ => v.GetHashCode(),
    };

    private static bool ValueEquals(object? a, object? b)
    {
        if (ReferenceEquals(a, b))
            return true;
        switch (a, b)
        {
            case (NestedValue x, NestedValue y):
            {
                if (x.Type != y.Type || DistinctCount(x.Members) != DistinctCount(y.Members))
                    return false;
                for (int i = 0; i < x.Members.Count; i++)
                {
                    if (!IsLast(x.Members, i))
                        continue;
                    int j = LastIndexOf(y.Members, x.Members[i].Member);
                    if (j < 0 || !ValueEquals(x.Members[i].Value, y.Members[j].Value))
                        return false;
                }
                return true;
            }
            case (ListValue x, ListValue y):
            {
                if (x.CollectionType != y.CollectionType || x.Items.Count != y.Items.Count)
                    return false;
                for (int i = 0; i < x.Items.Count; i++)
                {
                    if (!ValueEquals(x.Items[i], y.Items[i]))
                        return false;
                }
                return true;
            }
            case (ObjectRef x, ObjectRef y):
                return x.TargetType == y.TargetType && x.Target is not null && ReferenceEquals(x.Target, y.Target);
            default:
                return a is not null && b is not null && a is not NestedValue and not ListValue and not ObjectRef && a.Equals(b);
        }
    }

    // Members are few: plain scans, no allocation per comparison.
    private static bool IsLast(List<MemberValue> members, int index) => LastIndexOf(members, members[index].Member) == index;

    private static int LastIndexOf(List<MemberValue> members, MemberInfo member)
    {
        for (int i = members.Count - 1; i >= 0; i--)
        {
            if (Equals(members[i].Member, member))
                return i;
        }
        return -1;
    }

    private static int DistinctCount(List<MemberValue> members)
    {
        int n = 0;
        for (int i = 0; i < members.Count; i++)
        {
            if (IsLast(members, i))
                n++;
        }
        return n;
    }
}
