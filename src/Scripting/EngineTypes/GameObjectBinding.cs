/*
 * Lets scripts create scene objects, instantiate templates in the current world, and look up or
 * add components by name. The exposed members come straight from GameObject, while the methods
 * here adapt calls that need more work. Each component method passes its name through
 * ComponentType, which resolves it with the calling LuaState; the lookups answer null for an
 * unresolved name, and AddComponent throws.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.GameObject: scene objects. Components are named by their script class name or .NET type name.</summary>
[LuaClass("GameObject", LuaClassForm.Component, Namespace = "Engine", Target = typeof(GameObject))]
[LuaExpose("Tag", "Layer", "Transform", "ActiveSelf", "ActiveInHierarchy", "Scene", "SetActive", "CompareTag",
    "DontDestroyOnLoad", "GetPath", "Find", "FindWithTag", "FindGameObjectsWithTag")]
public static class GameObjectBinding
{
    [LuaMember]
    public static GameObject New(string name = "GameObject") => new(name);

    [LuaMember]
    public static Component? GetComponent(this GameObject self, LuaState state, string name) =>
        ComponentType(state, name) is { } type ? self.GetComponent(type) : null;

    [LuaMember]
    public static Component? GetComponentInChildren(this GameObject self, LuaState state, string name, bool includeInactive = false) =>
        ComponentType(state, name) is { } type ? self.GetComponentInChildren(type, includeInactive) : null;

    [LuaMember]
    public static Component? GetComponentInParent(this GameObject self, LuaState state, string name) =>
        ComponentType(state, name) is { } type ? self.GetComponentInParent(type) : null;

    /// <summary>
    /// The name is resolved before the object is touched, so an unknown one throws and adds
    /// nothing.
    /// </summary>
    [LuaMember]
    public static Component AddComponent(this GameObject self, LuaState state, string name) =>
        self.AddComponent(ComponentType(state, name) ?? throw new ArgumentException($"AddComponent: no component class named '{name}'"));

    [LuaMember]
    public static GameObject Instantiate(Template template, Transform? parent = null) => World.Current.Instantiate(template, parent);

    /// <summary>
    /// Has its own script name because both overloads are called Instantiate in C#.
    /// </summary>
    [LuaMember("InstantiateAt")]
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template, position, rotation, parent);

    /// <summary>A script class name ("Block", "Engine.Transform") or an engine component type name.</summary>
    internal static Type? ComponentType(LuaState state, string name)
    {
        // Script classes come first. One that is not a component still hides an engine type of the
        // same name, and the result is null.
        var type = state.FindClass(name) ?? ComponentTypes.Find(name);
        return type is not null && typeof(Component).IsAssignableFrom(type) ? type : null;
    }
}
