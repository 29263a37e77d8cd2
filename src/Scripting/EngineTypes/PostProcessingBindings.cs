using Moonfold.Engine.Rendering;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.PostProcessVolume: its profile (the volume's own copy, made on first read) and the shared one it came from.</summary>
[LuaClass("PostProcessVolume", LuaClassForm.Component, Namespace = "Engine", Target = typeof(PostProcessVolume))]
[LuaExpose("Profile", "SharedProfile", "CurrentProfile", "HasInstantiatedProfile", "IsGlobal", "Weight")]
public static class PostProcessVolumeBinding
{
}

/// <summary>Engine.PostProcessProfile: a named set of effects; each getter gives the effect, or nil when the profile has none.</summary>
[LuaClass("PostProcessProfile", LuaClassForm.Component, Namespace = "Engine", Target = typeof(PostProcessProfile))]
[LuaExpose("Name", "AnyActive")]
public static class PostProcessProfileBinding
{
    [LuaMember]
    public static DepthOfField? GetDepthOfField(this PostProcessProfile self) => self.GetSetting<DepthOfField>();

    [LuaMember]
    public static ColorGrading? GetColorGrading(this PostProcessProfile self) => self.GetSetting<ColorGrading>();

    [LuaMember]
    public static Vignette? GetVignette(this PostProcessProfile self) => self.GetSetting<Vignette>();
}

/// <summary>Engine.PostProcessEffectSettings: the effect's own on/off switch.</summary>
[LuaClass("PostProcessEffectSettings", LuaClassForm.Component, Namespace = "Engine", Target = typeof(PostProcessEffectSettings))]
[LuaExpose("Active")]
public static class PostProcessEffectSettingsBinding
{
}

/// <summary>Engine.DepthOfField.</summary>
[LuaClass("DepthOfField", LuaClassForm.Component, Namespace = "Engine", Target = typeof(DepthOfField))]
[LuaExpose("FocusDistance", "Aperture", "FocalLength", "MaxBlur")]
public static class DepthOfFieldBinding
{
}

/// <summary>Engine.ColorGrading.</summary>
[LuaClass("ColorGrading", LuaClassForm.Component, Namespace = "Engine", Target = typeof(ColorGrading))]
[LuaExpose("Tint", "Saturation", "Contrast", "PostExposure")]
public static class ColorGradingBinding
{
}

/// <summary>Engine.Vignette.</summary>
[LuaClass("Vignette", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Vignette))]
[LuaExpose("Color", "Intensity", "Smoothness")]
public static class VignetteBinding
{
}
