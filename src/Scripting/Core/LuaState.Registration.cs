/*
 * Gives scripts the log, the profiler and the engine's interface. RegisterEngineTypes does most of
 * it: it registers classes and enums at once, notes the ones that wait for their first use, adds
 * the delegate kinds, and passes the state's memory warning on to the world. Each enum becomes a
 * short Lua chunk run on the live state, after which the stack is emptied, so registration must
 * not start while something on that stack is still needed. EngineTypes and FirstUseEngineTypes
 * feed the registration; EngineEnums and FirstUseEngineEnums only repeat by hand what the generic
 * calls do.
 */
using Moonfold.Engine.Animation;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Engine.UI;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

// The binding's own parts of the scripting interface, registered by the host in its order: the log
// facility first, then the host's classes, then the profiler, then the engine types and delegate constructors.
public sealed unsafe partial class LuaState
{
    /// <summary>The profiler behind the script table "LuaProfiler".</summary>
    public ScriptProfiler Profiler { get; } = new();

    public void RegisterLogFacility() => Register(LuaClasses.Log);

    /// <summary>
    /// Adds only the script table: the Profiler object is created with the state, so the host can
    /// use it even when this is not called.
    /// </summary>
    public void RegisterProfiler() => Register(LuaClasses.LuaProfiler);

    /// <summary>The engine types under the script table "Engine", their enums and the engine's delegate kinds.</summary>
    public void RegisterEngineTypes()
    {
        // Comes before the waiting classes are noted: RegisterOnFirstUse skips a type already in
        // _classes, so a class put in both lists is registered here and does not wait.
        Register(EngineTypes);
        // Each call adds one table to Engine under the enum's short C# name, so two enums with the
        // same short name would overwrite each other. Nothing ties these calls to EngineEnums: a
        // new enum has to be added in both places.
        RegisterEnum<LoadSceneMode>("Engine");
        RegisterEnum<LogLevel>("Engine");
        RegisterEnum<RuntimePlatform>("Engine");
        RegisterEnum<KeyCode>("Engine");
        RegisterEnum<TouchPhase>("Engine");
        RegisterEnum<CameraClearFlags>("Engine");
        RegisterEnum<LightType>("Engine");
        RegisterEnum<MouseButton>("Engine");
        RegisterEnum<RenderMode>("Engine");
        RegisterEnum<ImageType>("Engine");
        RegisterEnum<FillMethod>("Engine");
        RegisterEnum<TextAnchor>("Engine");
        RegisterEnum<HorizontalWrapMode>("Engine");
        RegisterEnum<VerticalWrapMode>("Engine");
        RegisterEnum<ContentType>("Engine");
        RegisterEnum<LineType>("Engine");
        RegisterEnum<CharacterValidation>("Engine");
        RegisterEnum<SliderDirection>("Engine");
        RegisterEnum<MovementType>("Engine");
        RegisterEnum<InputButton>("Engine");
        RegisterEnum<SelectionState>("Engine");
        RegisterEnum<Transition>("Engine");
        RegisterEnum<Space>("Engine");
        RegisterEnum<ForceMode>("Engine");
        RegisterEnum<RigidbodyConstraints>("Engine");
        RegisterEnum<CollisionFlags>("Engine");
        RegisterEnum<WrapMode>("Engine");
        RegisterEnum<AnimationBlendMode>("Engine");
        RegisterEnum<QueueMode>("Engine");
        RegisterEnum<PlayMode>("Engine");
        RegisterEnum<FogMode>("Engine");
        // Only notes the descriptors and hooks the missing keys of their namespace table. A script
        // reading Engine.Rigidbody misses in the table, the hook registers the class, and later
        // reads find the entry without asking the hook.
        RegisterOnFirstUse(FirstUseEngineTypes);
        // Waits under the key "Engine.SkinWeights". The first read of that name removes the entry
        // and runs RegisterEnum, which stores the table in Engine; the hook then reads it back
        // from there for the script.
        RegisterEnumOnFirstUse<SkinWeights>("Engine"); // keep in FirstUseEngineEnums

        // The lambda turns a script callback into the host delegate. cb.Invoke is a method group,
        // so the compiler picks the overload from the delegate type on the left, and a kind that
        // no overload fits does not compile. The script name lists the argument types because all
        // the Action kinds share one C# name.
        Delegates.Register<Action<Scene, LoadSceneMode>>("System", "Action_Scene_LoadSceneMode", cb => cb.Invoke);
        Delegates.Register<Action<Scene>>("System", "Action_Scene", cb => cb.Invoke);
        Delegates.Register<Action<Scene, Scene>>("System", "Action_Scene_Scene", cb => cb.Invoke);
        Delegates.Register<Action<LogLevel, string>>("System", "Action_LogLevel_string", cb => cb.Invoke);
        Delegates.Register<Action<float>>("System", "Action_float", cb => cb.Invoke);
        Delegates.Register<Action<System.Numerics.Vector2>>("System", "Action_Vector2", cb => cb.Invoke);
        // Needs its own converter because the script's answer has to become a char. "abc" gives
        // 'a', 65 gives 'A' and 65.9 also gives 'A', since the fraction is cut. 0.5, 70000, true,
        // nil and "" fall through to '\0', which refuses the character.
        Delegates.Register<OnValidateInput>("Engine", "OnValidateInput", ValidationCallback);
        Delegates.Register<Action<AsyncOperation>>("System", "Action_AsyncOperation", cb => cb.Invoke);
        // Delegates nested in a class are published directly under Engine: scripts see
        // Engine.CameraCallback, without Camera in between.
        Delegates.Register<RectTransform.ReapplyDrivenProperties>("Engine", "ReapplyDrivenProperties", cb => cb.Invoke);
        Delegates.Register<Camera.CameraCallback>("Engine", "CameraCallback", cb => cb.Invoke);
        Delegates.Register<Application.AdvertisingIdentifierCallback>("Engine", "AdvertisingIdentifierCallback", cb => cb.Invoke);
        Delegates.Register<Application.LowMemoryCallback>("Engine", "LowMemoryCallback", cb => cb.Invoke);
        // The script name is spelled PCM while the C# type has Pcm, so it cannot be taken from the
        // type's name. This kind goes through InvokeFill; the position callback after it uses the
        // plain Invoke.
        Delegates.Register<Moonfold.Engine.Audio.AudioClip.PcmReaderCallback>("Engine", "PCMReaderCallback", cb => cb.InvokeFill);
        Delegates.Register<Moonfold.Engine.Audio.AudioClip.PcmSetPositionCallback>("Engine", "PCMSetPositionCallback", cb => cb.Invoke);
        // The allocator near its cap is low memory for the world the state runs in.
        MemoryNearLimit -= TellLowMemory;
        // With the removal just before it, calling RegisterEngineTypes again still leaves one
        // subscription, so one warning raises low memory once. Removing a handler that is not
        // there does nothing.
        MemoryNearLimit += TellLowMemory;
    }

    /// <summary>
    /// Called from ProtectedCall once the shim's call has returned and any collection after an
    /// out-of-memory failure is done, on the thread that made the call.
    /// </summary>
    private static void TellLowMemory(LuaState state)
    {
        // With no current world the warning is dropped, not kept for a world that starts later.
        if (World.CurrentOrNull is { } world)
            LowMemoryWatch.Of(world).Raise();
    }

    /// <summary>
    /// The input field's character check from a script function: it gets the text, the index and the added
    /// character (a one-character string) and returns the character to insert (a string, whose first
    /// character counts, or a character code); nil, false or an empty string refuses it.
    /// </summary>
    private static OnValidateInput ValidationCallback(ScriptCallback cb) => (text, index, added) =>
        cb.InvokeResult<string, int, string, object?>(text, index, added.ToString()) switch
        {
            string { Length: > 0 } s => s[0],
            double d when d is >= 1 and <= char.MaxValue => (char)(int)d,
            _ => '\0',
        };

    /// <summary>The engine types that <see cref="RegisterEngineTypes"/> registers, in its order.</summary>
    public static IReadOnlyList<LuaClassDescriptor> EngineTypes =>
    [
        LuaClasses.Engine_Object, LuaClasses.Engine_Component, LuaClasses.Engine_Behaviour, LuaClasses.Engine_GameObject,
        LuaClasses.Engine_Transform, LuaClasses.Engine_RectTransform, LuaClasses.Engine_Scene, LuaClasses.Engine_SceneManager,
        LuaClasses.Engine_Template, LuaClasses.Engine_Time, LuaClasses.Engine_Application, LuaClasses.Engine_Screen,
        LuaClasses.Engine_Settings, LuaClasses.Engine_Animator, LuaClasses.Engine_ParticleSystem, LuaClasses.Engine_UITweener,
        LuaClasses.Engine_TweenPosition, LuaClasses.Engine_TweenAlpha, LuaClasses.Engine_Input, LuaClasses.Engine_Random,
        LuaClasses.Engine_Camera, LuaClasses.Engine_Light, LuaClasses.Engine_Renderer, LuaClasses.Engine_SpriteRenderer,
        LuaClasses.Engine_TextRenderer, LuaClasses.Engine_Material, LuaClasses.Engine_Texture, LuaClasses.Engine_Texture2D,
        LuaClasses.Engine_Sprite, LuaClasses.Engine_Shader, LuaClasses.Engine_QualitySettings, LuaClasses.Engine_RenderSettings,
        LuaClasses.Engine_TextAsset, LuaClasses.System_List_string,
        LuaClasses.Engine_PostProcessVolume, LuaClasses.Engine_PostProcessProfile, LuaClasses.Engine_PostProcessEffectSettings,
        LuaClasses.Engine_DepthOfField, LuaClasses.Engine_ColorGrading, LuaClasses.Engine_Vignette,
        LuaClasses.Engine_AsyncOperation, LuaClasses.Engine_AssetLoadOperation, LuaClasses.Engine_SceneLoadOperation,
        LuaClasses.Engine_Addressables, LuaClasses.Engine_AssetBundle, LuaClasses.Engine_Resources, LuaClasses.Engine_WebDownload,
        LuaClasses.Engine_Physics, LuaClasses.Engine_RaycastHit, LuaClasses.Engine_Collider, LuaClasses.Engine_KinematicBody,
        LuaClasses.Engine_SleepTimeout, LuaClasses.Engine_AudioSource, LuaClasses.Engine_AudioClip, LuaClasses.Engine_AudioMixer,
        LuaClasses.Engine_AudioMixerGroup, LuaClasses.Engine_AudioListener,
        LuaClasses.Engine_UIBehaviour, LuaClasses.Engine_Canvas, LuaClasses.Engine_CanvasScaler, LuaClasses.Engine_CanvasGroup,
        LuaClasses.Engine_Graphic, LuaClasses.Engine_MaskableGraphic, LuaClasses.Engine_Image, LuaClasses.Engine_Text,
        LuaClasses.Engine_BaseMeshEffect, LuaClasses.Engine_Shadow, LuaClasses.Engine_Outline, LuaClasses.Engine_Mask,
        LuaClasses.Engine_Selectable, LuaClasses.Engine_Button, LuaClasses.Engine_Toggle, LuaClasses.Engine_ToggleGroup,
        LuaClasses.Engine_Slider, LuaClasses.Engine_Scrollbar, LuaClasses.Engine_ScrollRect, LuaClasses.Engine_Dropdown,
        LuaClasses.Engine_InputField, LuaClasses.Engine_LayoutElement, LuaClasses.Engine_ButtonClickedEvent,
        LuaClasses.Engine_BoolEvent, LuaClasses.Engine_FloatEvent, LuaClasses.Engine_IntEvent, LuaClasses.Engine_StringEvent,
        LuaClasses.Engine_Vector2Event, LuaClasses.Engine_BaseEventData, LuaClasses.Engine_PointerEventData,
        LuaClasses.Engine_EventSystem, LuaClasses.Engine_RawImage, LuaClasses.Engine_SkinnedMeshRenderer,
    ];

    /// <summary>The engine types that <see cref="RegisterEngineTypes"/> leaves for their first use by a script.</summary>
    public static IReadOnlyList<LuaClassDescriptor> FirstUseEngineTypes =>
    [
        LuaClasses.Engine_BoxCollider, LuaClasses.Engine_SphereCollider, LuaClasses.Engine_CapsuleCollider,
        LuaClasses.Engine_MeshCollider, LuaClasses.Engine_CharacterController, LuaClasses.Engine_Rigidbody,
        LuaClasses.Engine_Animation, LuaClasses.Engine_AnimationState, LuaClasses.Engine_AnimationClip,
        LuaClasses.Engine_MeshRenderer, LuaClasses.Engine_RenderTexture,
    ];

    /// <summary>The enums that <see cref="RegisterEngineTypes"/> places under "Engine".</summary>
    public static IReadOnlyList<Type> EngineEnums =>
    [
        typeof(LoadSceneMode), typeof(LogLevel), typeof(RuntimePlatform), typeof(KeyCode), typeof(TouchPhase),
        typeof(CameraClearFlags), typeof(LightType), typeof(MouseButton), typeof(RenderMode), typeof(ImageType), typeof(FillMethod),
        typeof(TextAnchor), typeof(HorizontalWrapMode), typeof(VerticalWrapMode), typeof(ContentType), typeof(LineType),
        typeof(CharacterValidation), typeof(SliderDirection), typeof(MovementType), typeof(InputButton), typeof(SelectionState),
        typeof(Transition), typeof(Space), typeof(ForceMode), typeof(RigidbodyConstraints), typeof(CollisionFlags),
        typeof(WrapMode), typeof(AnimationBlendMode), typeof(QueueMode), typeof(PlayMode), typeof(FogMode),
    ];

    /// <summary>The enums registered on their first use by a script.</summary>
    public static IReadOnlyList<Type> FirstUseEngineEnums => [typeof(SkinWeights)];

    /// <summary>An enum as a table of its names and numbers (e.g. Engine.LoadSceneMode.Additive).</summary>
    public void RegisterEnum<TEnum>(string? ns) where TEnum : struct, Enum
    {
        // Names and values come back in the same order, by unsigned value, so index i is the same
        // member in both. Two names for one number appear twice in each array, and both reach the
        // script.
        var names = Enum.GetNames<TEnum>();
        var values = Enum.GetValues<TEnum>();
        var code = new System.Text.StringBuilder();
        code.Append("local t = {");
        // Members A = 0 and B = 1 give "local t = {A = 0, B = 1, } "; Lua accepts the last comma.
        // Names are written as bare keys, so a member called like a Lua keyword, such as end,
        // would not compile. ToInt64 takes any underlying type but throws for a ulong above
        // long.MaxValue.
        for (var i = 0; i < names.Length; i++)
            code.Append(names[i]).Append(" = ").Append(Convert.ToInt64(values[i], System.Globalization.CultureInfo.InvariantCulture)).Append(", ");
        code.Append("} ");
        // An existing namespace table is reused, so the classes and enums already in it stay; a
        // missing one is created. The raw access passes by any metatable on _G. The namespace is
        // put between quotes as it is and makes a single key: "A.B" would not become a table
        // inside a table.
        code.Append(ns is null
            ? $"rawset(_G, '{typeof(TEnum).Name}', t)"
            : $"local ns = rawget(_G, '{ns}') or {{}} rawset(_G, '{ns}', ns) ns['{typeof(TEnum).Name}'] = t");
        // The leading "=" makes Lua show the rest as the chunk's name in error messages, so a
        // failure names the enum.
        DoString(code.ToString(), "=enum " + typeof(TEnum).Name, core: false);
        // Empties the current frame of the stack. This also holds when the first-use hook brought
        // us here: FirstUseIndex has copied its two arguments into C# strings by then and pushes
        // its result afterwards.
        LuaApi.lua_settop(Live, 0);
    }
}
