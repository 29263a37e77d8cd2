using Moonfold.Engine.Core;


namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.Object: what every scene object and component has.</summary>
[LuaClass("Object", LuaClassForm.Component, Namespace = "Engine", Target = typeof(EngineObject))]
[LuaExpose("Name", "InstanceId", "Destroy", "DestroyImmediate")]
public static class ObjectBinding
{
    /// <summary>True for nil and for a destroyed object.</summary>
    [LuaMember]
    public static bool IsNull(object? obj) => obj is null || ObjectLifetime.IsDestroyed(obj);
}
