using Moonfold.Engine.Assets;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.TextAsset: a text file of the content; its bytes reach scripts as a Lua string, as stored.</summary>
[LuaClass("TextAsset", LuaClassForm.Component, Namespace = "Engine", Target = typeof(TextAsset))]
[LuaExpose("Name", "Text", "Bytes")]
public static class TextAssetBinding
{
}
