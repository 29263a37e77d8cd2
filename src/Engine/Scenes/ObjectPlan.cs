using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Scenes;

/// <summary>
/// One object of a scene or template file, read and checked but not yet built. Building from a plan
/// cannot fail on the data, which is how a bad file leaves nothing half-loaded.
/// </summary>
internal sealed class ObjectPlan
{
    public string Name = "GameObject";
    public string Tag = GameObject.Untagged;
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public RectPlan? Rect;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();

    /// <summary>Path of names in the file, for messages.</summary>
    public string Path = "";

    /// <summary>A deep copy; <paramref name="map"/> records old to new so references can follow.</summary>
    public ObjectPlan Clone(Dictionary<ObjectPlan, ObjectPlan> map)
    {
        var copy = new ObjectPlan
        {
            Name = Name,
            Tag = Tag,
            Layer = Layer,
            Active = Active,
            Position = Position,
            Rotation = Rotation,
            Scale = Scale,
            Rect = Rect?.Clone(),
            Path = Path,
        };
        map[this] = copy;
        foreach (var c in Children)
            copy.Children.Add(c.Clone(map));
        foreach (var c in Components)
            copy.Components.Add(c.Clone());
        return copy;
    }

    /// <summary>Points references that targeted the original tree at the copy.</summary>
    public void Retarget(Dictionary<ObjectPlan, ObjectPlan> map)
    {
        foreach (var c in Components)
        {
            for (int i = 0; i < c.Values.Count; i++)
                c.Values[i] = c.Values[i] with { Value = PlanValues.Retarget(c.Values[i].Value, map) };
        }
        foreach (var child in Children)
            child.Retarget(map);
    }

    public ObjectPlan? FindRelative(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
                continue;
            node = node.Children.FirstOrDefault(c => c.Name == part);
            if (node is null)
                return null;
        }
        return node;
    }
}

internal sealed class RectPlan
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100f, 100f);
    public Vector2 AnchoredPosition;

    public RectPlan Clone() => (RectPlan)MemberwiseClone();
}

internal sealed class ComponentPlan
{
    public required Type Type;
    public bool Enabled = true;
    public readonly List<MemberValue> Values = new();

    public ComponentPlan Clone()
    {
        var copy = new ComponentPlan { Type = Type, Enabled = Enabled };
        copy.Values.AddRange(Values);
        return copy;
    }

    /// <summary>Sets a member, replacing an earlier value of the same member.</summary>
    public void Set(MemberValue value)
    {
        int i = Values.FindIndex(v => v.Member == value.Member);
        if (i >= 0)
            Values[i] = value;
        else
            Values.Add(value);
    }
}

/// <summary>A converted value for a public field or settable property.</summary>
internal readonly record struct MemberValue(System.Reflection.MemberInfo Member, object? Value, string Field);
