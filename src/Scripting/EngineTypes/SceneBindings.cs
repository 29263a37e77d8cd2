using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;


namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.Scene: a loaded scene.</summary>
[LuaClass("Scene", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Scene))]
[LuaExpose("Name", "BuildIndex", "Path", "IsLoaded", "RootCount", "GetRootGameObjects")]
public static class SceneBinding
{
}

/// <summary>Engine.SceneManager: the current world's scenes.</summary>
[LuaClass("SceneManager", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(SceneManager))]
[LuaExpose("GetActiveScene", "SceneCount", "GetSceneAt", "LoadScene", "LoadSceneAsync")]
public static class SceneManagerBinding
{
}

/// <summary>Engine.Template: a reusable object tree to instantiate.</summary>
[LuaClass("Template", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Template))]
[LuaExpose("Name", "Path")]
public static class TemplateBinding
{
}
