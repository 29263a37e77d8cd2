using System.Numerics;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Randomness;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.Input: this frame's pointer, keys, text and touches (positions in pixels, origin bottom left).</summary>
[LuaClass("Input", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(Input))]
[LuaExpose("MousePosition", "MouseScrollDelta", "MousePresent", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp",
    "GetKey", "GetKeyDown", "GetKeyUp", "AnyKey", "AnyKeyDown", "InputString", "TouchCount", "SimulateTouchesWithMouse")]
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

    /// <summary>Touches are values, which do not cross as handles: scripts read them field by field.</summary>
    [LuaMember]
    public static Vector2 GetTouchPosition(int index) => Input.GetTouch(index).Position;

    [LuaMember]
    public static Vector2 GetTouchDelta(int index) => Input.GetTouch(index).DeltaPosition;

    [LuaMember]
    public static TouchPhase GetTouchPhase(int index) => Input.GetTouch(index).Phase;

    [LuaMember]
    public static int GetTouchFingerId(int index) => Input.GetTouch(index).FingerId;
}

/// <summary>Engine.Random: the world's seedable pseudo-random source.</summary>
[LuaClass("Random", LuaClassForm.StaticLibrary, Namespace = "Engine")]
public static class RandomBinding
{
    /// <summary>An integer from min (included) to max (excluded).</summary>
    [LuaMember]
    public static int Range(int min, int maxExclusive) => RandomSource.Default.Range(min, maxExclusive);

    /// <summary>A number in [0, 1).</summary>
    [LuaMember]
    public static float Value() => RandomSource.Default.Value;

    [LuaMember]
    public static void InitState(int seed) => RandomSource.Default.InitState(seed);
}
