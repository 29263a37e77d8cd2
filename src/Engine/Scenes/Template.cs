namespace Moonfold.Engine.Scenes;

/// <summary>A reusable object tree read from a template file; instantiate it through the world.</summary>
public sealed class Template
{
    internal Template(string path, ObjectPlan root)
    {
        Path = path;
        Root = root;
    }

    public string Path { get; }

    public string Name => Root.Name;

    internal ObjectPlan Root { get; }

    public override string ToString() => $"{Name} ({Path})";
}
