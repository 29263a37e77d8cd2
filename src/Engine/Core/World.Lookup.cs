/*
 * Answers lookups by scanning the world's object list from its start, so cost grows with the
 * object count and single-result methods return the earliest match in creation order. Objects
 * inactive in the hierarchy are skipped unless a component search asks for them. Nothing is
 * cached; a miss gives null or an empty array.
 */
namespace Moonfold.Engine.Core;

// Lookup: objects by name, path and tag; components by type.
public sealed partial class World
{
    /// <summary>An active object by name, or by a "/"-separated path from a root.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
            return null;
        if (nameOrPath.Contains('/'))
        {
            // "/Hero" becomes "Hero" with no slash left, so only a root can match; "Hero/Arm/Hand"
            // splits into root "Hero" and "Arm/Hand".
            var parts = nameOrPath.TrimStart('/');
            int slash = parts.IndexOf('/');
            string rootName = slash < 0 ? parts : parts[..slash];
            foreach (var go in _objects)
            {
                if (go.Transform.Parent is not null || go.Name != rootName || !go.ActiveInHierarchy)
                    continue;
                var t = slash < 0 ? go.Transform : go.Transform.Find(parts[(slash + 1)..]);
                // A miss here moves on to the next root, since several roots may share the name.
                if (t is not null && t.GameObject.ActiveInHierarchy)
                    return t.GameObject;
            }
            return null;
        }
        foreach (var go in _objects)
        {
            if (go.Name == nameOrPath && go.ActiveInHierarchy)
                return go;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
        {
            if (go.CompareTag(tag) && go.ActiveInHierarchy)
                return go;
        }
        return null;
    }

    public GameObject[] FindAllWithTag(string tag) =>
        _objects.Where(go => go.CompareTag(tag) && go.ActiveInHierarchy).ToArray();

    /// <summary>Every live component of the type on active objects.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var go in _objects)
        {
            if (includeInactive || go.ActiveInHierarchy)
                go.GetComponents(results);
        }
        // The array is a copy, so callers may create or destroy objects while walking it.
        return results.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy)
                continue;
            var c = go.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }
}
