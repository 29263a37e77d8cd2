/*
 * Makes the engine's Transform and RectTransform available to scripts as Engine classes. For
 * Transform the attributes alone name what is exposed, so its class body stays empty.
 * RectTransform also has two handwritten methods, because its layout callback is a static event on
 * the host type: scripts subscribe and unsubscribe through them.
 */
using Moonfold.Engine.Core;


namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.Transform: placement, parenting and child lookup.</summary>
[LuaClass("Transform", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Transform))]
[LuaExpose("Parent", "Root", "ChildCount", "GetChild", "GetSiblingIndex", "SetSiblingIndex", "SetAsFirstSibling", "SetAsLastSibling",
    "LocalPosition", "LocalRotation", "LocalScale", "LocalEulerAngles", "Position", "Rotation", "EulerAngles", "LossyScale",
    "Forward", "Right", "Up", "SetLocalPositionAndRotation", "SetPositionAndRotation", "TransformPoint", "InverseTransformPoint",
    "TransformDirection", "InverseTransformDirection", "Translate", "Rotate", "RotateAround", "LookAt", "SetParent", "Find", "IsChildOf",
    "DetachChildren")]
public static class TransformBinding
{
}

/// <summary>Engine.RectTransform: the placement of UI elements.</summary>
[LuaClass("RectTransform", LuaClassForm.Component, Namespace = "Engine", Target = typeof(RectTransform))]
[LuaExpose("AnchorMin", "AnchorMax", "Pivot", "SizeDelta", "AnchoredPosition")]
public static class RectTransformBinding
{
    /// <summary>After each layout run, fn(rect) for every rectangle a layout group placed.</summary>
    [LuaMember]
    public static void AddReapplyDrivenProperties(RectTransform.ReapplyDrivenProperties callback) =>
        RectTransform.OnReapplyDrivenProperties += LuaArguments.NotNil(callback, 1, "function", "RectTransform.AddReapplyDrivenProperties");

    /// <summary>
    /// Delegates are removed by equality, so this takes effect only when the callback received
    /// equals one that was added. Nil is not rejected here, since subtracting a null delegate
    /// changes nothing.
    /// </summary>
    [LuaMember]
    public static void RemoveReapplyDrivenProperties(RectTransform.ReapplyDrivenProperties callback) => RectTransform.OnReapplyDrivenProperties -= callback;
}
