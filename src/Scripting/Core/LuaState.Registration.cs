using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

// The binding's own parts of the scripting interface, registered by the host in its order: the log
// facility first, then the host's classes, then the profiler, then the engine types and delegate constructors.
public sealed unsafe partial class LuaState
{
    /// <summary>The profiler behind the script table "LuaProfiler".</summary>
    public ScriptProfiler Profiler { get; } = new();

    public void RegisterLogFacility() => Register(LuaClasses.Log);

    public void RegisterProfiler() => Register(LuaClasses.LuaProfiler);

    /// <summary>The engine types under the script table "Engine", their enums and the engine's delegate kinds.</summary>
    public void RegisterEngineTypes()
    {
        Register(EngineTypes);
        RegisterEnum<LoadSceneMode>("Engine");
        RegisterEnum<LogLevel>("Engine");
        RegisterEnum<RuntimePlatform>("Engine");
        RegisterEnum<KeyCode>("Engine");
        RegisterEnum<TouchPhase>("Engine");
        RegisterEnum<CameraClearFlags>("Engine");
        RegisterEnum<LightType>("Engine");
        RegisterEnum<MouseButton>("Engine");

        Delegates.Register<Action<Scene, LoadSceneMode>>("System", "Action_Scene_LoadSceneMode", cb => cb.Invoke);
        Delegates.Register<Action<Scene>>("System", "Action_Scene", cb => cb.Invoke);
        Delegates.Register<Action<Scene, Scene>>("System", "Action_Scene_Scene", cb => cb.Invoke);
        Delegates.Register<Action<LogLevel, string>>("System", "Action_LogLevel_string", cb => cb.Invoke);
    }

    /// <summary>The engine types that <see cref="RegisterEngineTypes"/> registers, in its order.</summary>
    public static IReadOnlyList<LuaClassDescriptor> EngineTypes =>
    [
        LuaClasses.Engine_Object, LuaClasses.Engine_Component, LuaClasses.Engine_Behaviour, LuaClasses.Engine_GameObject,
        LuaClasses.Engine_Transform, LuaClasses.Engine_RectTransform, LuaClasses.Engine_Scene, LuaClasses.Engine_SceneManager,
        LuaClasses.Engine_Template, LuaClasses.Engine_Time, LuaClasses.Engine_Application, LuaClasses.Engine_Screen,
        LuaClasses.Engine_Settings, LuaClasses.Engine_Animator, LuaClasses.Engine_ParticleSystem, LuaClasses.Engine_UITweener,
        LuaClasses.Engine_TweenPosition, LuaClasses.Engine_TweenAlpha, LuaClasses.Engine_Input, LuaClasses.Engine_Random,
        LuaClasses.Engine_Camera, LuaClasses.Engine_Light, LuaClasses.Engine_Renderer, LuaClasses.Engine_SpriteRenderer,
        LuaClasses.Engine_TextRenderer, LuaClasses.Engine_Material, LuaClasses.Engine_Texture2D, LuaClasses.Engine_Sprite,
        LuaClasses.Engine_TextAsset, LuaClasses.System_List_string,
        LuaClasses.Engine_Physics, LuaClasses.Engine_RaycastHit, LuaClasses.Engine_Collider, LuaClasses.Engine_BoxCollider,
        LuaClasses.Engine_SphereCollider, LuaClasses.Engine_CapsuleCollider, LuaClasses.Engine_MeshCollider,
        LuaClasses.Engine_KinematicBody, LuaClasses.Engine_AudioSource, LuaClasses.Engine_AudioClip, LuaClasses.Engine_AudioMixer,
        LuaClasses.Engine_AudioMixerGroup, LuaClasses.Engine_AudioListener,
    ];

    /// <summary>The enums that <see cref="RegisterEngineTypes"/> places under "Engine".</summary>
    public static IReadOnlyList<Type> EngineEnums =>
    [
        typeof(LoadSceneMode), typeof(LogLevel), typeof(RuntimePlatform), typeof(KeyCode), typeof(TouchPhase),
        typeof(CameraClearFlags), typeof(LightType), typeof(MouseButton),
    ];

    /// <summary>An enum as a table of its names and numbers (e.g. Engine.LoadSceneMode.Additive).</summary>
    public void RegisterEnum<TEnum>(string? ns) where TEnum : struct, Enum
    {
        var names = Enum.GetNames<TEnum>();
        var values = Enum.GetValues<TEnum>();
        var code = new System.Text.StringBuilder();
        code.Append("local t = {");
        for (var i = 0; i < names.Length; i++)
            code.Append(names[i]).Append(" = ").Append(Convert.ToInt64(values[i], System.Globalization.CultureInfo.InvariantCulture)).Append(", ");
        code.Append("} ");
        code.Append(ns is null
            ? $"rawset(_G, '{typeof(TEnum).Name}', t)"
            : $"local ns = rawget(_G, '{ns}') or {{}} rawset(_G, '{ns}', ns) ns['{typeof(TEnum).Name}'] = t");
        DoString(code.ToString(), "=enum " + typeof(TEnum).Name, core: false);
        LuaApi.lua_settop(Live, 0);
    }
}
