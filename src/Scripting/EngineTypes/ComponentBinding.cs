/*
 * Lets scripts look up components by type name, starting from a component they already hold. The
 * lookups resolve the name through GameObjectBinding.ComponentType for the calling state, then
 * search from the component's GameObject. The Behaviour binding adds no code of its own, just a
 * list of exposed names.
 */
using Moonfold.Engine.Core;


namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.Component: anything attached to a scene object.</summary>
[LuaClass("Component", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Component))]
[LuaExpose("GameObject", "Transform", "Tag", "CompareTag")]
public static class ComponentBinding
{
    /// <summary>
    /// A name that resolves to no type gives null before self.GameObject is read.
    /// </summary>
    [LuaMember]
    public static Component? GetComponent(this Component self, LuaState state, string name) =>
        GameObjectBinding.ComponentType(state, name) is { } type ? self.GameObject.GetComponent(type) : null;

    /// <summary>
    /// Unless the script passes true, includeInactive reaches the search as false.
    /// </summary>
    [LuaMember]
    public static Component? GetComponentInChildren(this Component self, LuaState state, string name, bool includeInactive = false) =>
        GameObjectBinding.ComponentType(state, name) is { } type ? self.GameObject.GetComponentInChildren(type, includeInactive) : null;

    [LuaMember]
    public static Component? GetComponentInParent(this Component self, LuaState state, string name) =>
        GameObjectBinding.ComponentType(state, name) is { } type ? self.GameObject.GetComponentInParent(type) : null;
}

/// <summary>Engine.Behaviour: the scripted-component base with its enabled flag.</summary>
[LuaClass("Behaviour", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Behaviour))]
[LuaExpose("Enabled", "IsActiveAndEnabled", "StopAllCoroutines")]
public static class BehaviourBinding
{
}
