/*
 * Opens cameras, lights, renderers, materials, textures and sprites to scripts. Most classes here
 * are empty, and their attributes name the engine type and the members exposed from it.
 * CameraBinding and MaterialBinding add code of their own. The first subscribes script functions
 * to static camera callbacks, which belong to no single camera and last until the matching Remove
 * call. The second creates materials from a shader's name and finds the shader again by that name.
 */
using System.Numerics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.Camera: projection settings and screen, viewport and world conversions.</summary>
[LuaClass("Camera", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Camera))]
[LuaExpose("FieldOfView", "Orthographic", "OrthographicSize", "NearClipPlane", "FarClipPlane", "ClearFlags", "BackgroundColor",
    "CullingMask", "Depth", "Aspect", "TargetTexture", "PixelWidth", "PixelHeight", "Main", "AllCameras", "WorldToViewportPoint", "WorldToScreenPoint",
    "ViewportToWorldPoint", "ScreenToWorldPoint", "ScreenToViewportPoint", "ViewportToScreenPoint")]
public static class CameraBinding
{
    // fn(camera) for every camera the renderer draws: before it culls, before it draws, after it has drawn.
    [LuaMember]
    public static void AddPreCull(Camera.CameraCallback callback) => Camera.OnPreCull += NotNil(callback, nameof(AddPreCull));

    /// <summary>
    /// Removal goes by delegate equality and takes off one subscription at a time, so a function
    /// added twice needs two removals. Null is not checked here, because subtracting it from a
    /// delegate changes nothing.
    /// </summary>
    [LuaMember]
    public static void RemovePreCull(Camera.CameraCallback callback) => Camera.OnPreCull -= callback;

    /// <summary>
    /// Kept apart from the pre-cull list: a function wanted at both stages has to be added to both.
    /// </summary>
    [LuaMember]
    public static void AddPreRender(Camera.CameraCallback callback) => Camera.OnPreRender += NotNil(callback, nameof(AddPreRender));

    /// <summary>
    /// Takes the function off the pre-render list only; the same function added through AddPreCull
    /// or AddPostRender stays subscribed there.
    /// </summary>
    [LuaMember]
    public static void RemovePreRender(Camera.CameraCallback callback) => Camera.OnPreRender -= callback;

    /// <summary>
    /// A null callback is refused before the subscription, so a failed call leaves the list as it
    /// was.
    /// </summary>
    [LuaMember]
    public static void AddPostRender(Camera.CameraCallback callback) => Camera.OnPostRender += NotNil(callback, nameof(AddPostRender));

    /// <summary>
    /// Until this is called, the static subscription keeps the callback, and whatever it captures,
    /// reachable.
    /// </summary>
    [LuaMember]
    public static void RemovePostRender(Camera.CameraCallback callback) => Camera.OnPostRender -= callback;

    /// <summary>
    /// Adding null to a delegate does nothing and raises no error, so the Add methods check first
    /// to make the mistake visible. The 1 is the callback's argument position, and the prefix gives
    /// names such as "Camera.AddPreCull" for the message.
    /// </summary>
    private static Camera.CameraCallback NotNil(Camera.CameraCallback? callback, string function) =>
        LuaArguments.NotNil(callback, 1, "function", "Camera." + function);
}

/// <summary>Engine.Light.</summary>
[LuaClass("Light", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Light))]
[LuaExpose("Type", "Color", "Intensity", "Direction")]
public static class LightBinding
{
}

/// <summary>Engine.Renderer: materials and sorting of anything drawn.</summary>
[LuaClass("Renderer", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Renderer))]
[LuaExpose("SharedMaterial", "Material", "Materials", "MaterialCount", "SortingOrder")]
public static class RendererBinding
{
}

/// <summary>Engine.SpriteRenderer.</summary>
[LuaClass("SpriteRenderer", LuaClassForm.Component, Namespace = "Engine", Target = typeof(SpriteRenderer))]
[LuaExpose("Sprite", "Color", "FlipX", "FlipY")]
public static class SpriteRendererBinding
{
}

/// <summary>Engine.TextRenderer: world-space text with an outline.</summary>
[LuaClass("TextRenderer", LuaClassForm.Component, Namespace = "Engine", Target = typeof(TextRenderer))]
[LuaExpose("Text", "Color", "OutlineColor", "OutlineWidth", "CharacterSize", "FontSize", "LineSpacing")]
public static class TextRendererBinding
{
}

/// <summary>Engine.Material: named colour, float, vector and texture properties.</summary>
[LuaClass("Material", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Material))]
[LuaExpose("Name", "Shader", "RenderQueue", "Color", "MainTexture", "MainTextureOffset", "MainTextureScale", "HasProperty",
    "GetColor", "SetColor", "GetFloat", "SetFloat", "GetInt", "SetInt", "GetVector", "SetVector", "GetTexture", "SetTexture",
    "SetTextureOffset", "SetTextureScale", "CopyPropertiesFrom")]
public static class MaterialBinding
{
    /// <summary>
    /// The name goes to the constructor without a lookup here; GetShader does the lookup later and
    /// can give null. The overload taking a Shader passes on only its name, so both end in the same
    /// constructor.
    /// </summary>
    [LuaMember]
    public static Material New(string shader) => new(shader);

    /// <summary>A material of a shader found with Engine.Shader.Find.</summary>
    [LuaMember("NewWithShader")]
    public static Material New(Shader shader) => new((shader ?? throw new ArgumentNullException(nameof(shader))).Name);

    /// <summary>The material's shader as an object (nil for a name no built-in shader has).</summary>
    [LuaMember]
    public static Shader? GetShader(this Material self) => Shader.Find(self.Shader);
}

/// <summary>Engine.Texture2D.</summary>
[LuaClass("Texture2D", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Texture2D))]
[LuaExpose("Name", "Width", "Height", "GetPixel", "SetPixel", "Apply")]
public static class Texture2DBinding
{
}

/// <summary>Engine.Sprite.</summary>
[LuaClass("Sprite", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Sprite))]
[LuaExpose("Name", "Texture", "Pivot", "PixelsPerUnit", "Size")]
public static class SpriteBinding
{
}
