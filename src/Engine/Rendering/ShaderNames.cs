namespace Moonfold.Engine.Rendering;

/// <summary>The built-in shaders a material can name, and the property names they read.</summary>
public static class ShaderNames
{
    /// <summary>Diffuse light from the directional light plus ambient; colour times main texture.</summary>
    public const string Lit = "Lit";

    /// <summary>Colour times main texture, no lighting.</summary>
    public const string Unlit = "Unlit";

    /// <summary>Unlit with alpha blending, drawn after the skybox, back to front.</summary>
    public const string Transparent = "Transparent";

    /// <summary>Procedural gradient sky with a sun: _SkyColor, _HorizonColor, _GroundColor, _SunColor, _SunSize, _Exposure.</summary>
    public const string Skybox = "Skybox";

    /// <summary>A darkened screen with a circular hole: _Color (the darkening), _MaskType, _Origin (centre x, y, radius in canvas reference units from the screen's centre).</summary>
    public const string GuideMask = "GuideMask";

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    public static bool IsKnown(string name) => name is Lit or Unlit or Transparent or Skybox or GuideMask;

    /// <summary>The default draw order of a shader: opaque 2000, transparent 3000.</summary>
    public static int DefaultRenderQueue(string name) => name is Transparent or GuideMask ? 3000 : name == Skybox ? 1000 : 2000;
}
