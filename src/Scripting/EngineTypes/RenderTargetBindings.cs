using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.Texture: what materials and UI images show (an image or a render texture).</summary>
[LuaClass("Texture", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Texture))]
[LuaExpose("Name", "Width", "Height")]
public static class TextureBinding
{
}

/// <summary>Engine.RenderTexture: a picture a camera draws into. Registered on its first use by a script.</summary>
[LuaClass("RenderTexture", LuaClassForm.Component, Namespace = "Engine", Target = typeof(RenderTexture))]
[LuaExpose("Depth", "AntiAliasing", "Resize", "DrawCount")]
public static class RenderTextureBinding
{
    [LuaMember]
    public static RenderTexture New(int width, int height, int depth = 24) => new(width, height, depth);
}

/// <summary>Engine.Shader: a built-in shader found by name.</summary>
[LuaClass("Shader", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Shader))]
[LuaExpose("Name", "RenderQueue", "Find")]
public static class ShaderBinding
{
}

/// <summary>Engine.QualitySettings: anti-aliasing, vertical sync and the bones a vertex follows, applied by the window.</summary>
[LuaClass("QualitySettings", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(QualitySettings))]
[LuaExpose("AntiAliasing", "VSyncCount", "SkinWeights")]
public static class QualitySettingsBinding
{
}

/// <summary>Engine.RenderSettings: the scene's ambient light, skybox material, sun and fog.</summary>
[LuaClass("RenderSettings", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(RenderSettings))]
[LuaExpose("AmbientLight", "Skybox", "Sun", "Fog", "FogMode", "FogColor", "FogDensity", "FogStartDistance", "FogEndDistance")]
public static class RenderSettingsBinding
{
}

/// <summary>Engine.RawImage: a UI graphic showing a whole texture, such as a camera's render texture.</summary>
[LuaClass("RawImage", LuaClassForm.Component, Namespace = "Engine", Target = typeof(RawImage))]
[LuaExpose("Texture")]
public static class RawImageBinding
{
    /// <summary>The part of the texture shown, 0 to 1 from the bottom left.</summary>
    [LuaMember]
    public static void SetUvRect(this RawImage self, float x, float y, float width, float height) =>
        self.UvRect = new Rect(x, y, width, height);
}

/// <summary>Engine.MeshRenderer: draws its object's mesh. Registered on its first use by a script.</summary>
[LuaClass("MeshRenderer", LuaClassForm.Component, Namespace = "Engine", Target = typeof(MeshRenderer))]
public static class MeshRendererBinding
{
    /// <summary>Vertices of the mesh drawn (0 without one).</summary>
    [LuaMember]
    public static int GetVertexCount(this MeshRenderer self) => self.Mesh?.VertexCount ?? 0;
}

/// <summary>
/// Engine.SkinnedMeshRenderer: a mesh whose vertices follow bone objects; the skinned vertices (world
/// space) and each vertex's bone weights can be read.
/// </summary>
[LuaClass("SkinnedMeshRenderer", LuaClassForm.Component, Namespace = "Engine", Target = typeof(SkinnedMeshRenderer))]
[LuaExpose("Bones", "RootBone", "Quality", "UpdateSkin")]
public static class SkinnedMeshRendererBinding
{
    [LuaMember]
    public static int GetVertexCount(this SkinnedMeshRenderer self) => self.SharedMesh?.VertexCount ?? 0;

    /// <summary>A vertex as skinned this frame, in world space (0-based index).</summary>
    [LuaMember]
    public static System.Numerics.Vector3 GetSkinnedVertex(this SkinnedMeshRenderer self, int index)
    {
        var mesh = self.SkinnedMesh ?? throw new InvalidOperationException("the mesh has not been skinned yet (it is, once a frame, after the late updates)");
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, mesh.VertexCount);
        return mesh.Vertices[index];
    }

    /// <summary>The skin weights of a vertex as { bone, weight, bone, weight, ... }, heaviest first (0-based bones).</summary>
    [LuaMember]
    public static double[] GetBoneWeights(this SkinnedMeshRenderer self, int vertex)
    {
        var w = self.GetBoneWeight(vertex);
        return [w.BoneIndex0, w.Weight0, w.BoneIndex1, w.Weight1, w.BoneIndex2, w.Weight2, w.BoneIndex3, w.Weight3];
    }
}
