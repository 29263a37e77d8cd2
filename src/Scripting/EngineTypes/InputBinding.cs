using System.Numerics;
using Moonfold.Engine;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.Input: this frame's mouse, keys and touches.</summary>
[LuaClass("Input", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(Input))]
[LuaExpose("MousePosition", "MouseScrollDelta", "MousePresent", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp",
    "GetKey", "GetKeyDown", "GetKeyUp", "AnyKey", "AnyKeyDown", "InputString", "TouchCount")]
public static class InputBinding
{
    /// <summary>Touch <paramref name="index"/> as a table {fingerId, position, deltaPosition, phase}.</summary>
    [LuaMember]
    public static Dictionary<string, object> GetTouch(int index)
    {
        var t = Input.GetTouch(index);
        return new Dictionary<string, object>
        {
            ["fingerId"] = t.FingerId,
            ["position"] = t.Position,
            ["deltaPosition"] = t.DeltaPosition,
            ["phase"] = (int)t.Phase,
        };
    }
}
