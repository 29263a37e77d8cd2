using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Net;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>
/// Engine.AsyncOperation: work finishing over frames. A script polls IsDone and Progress, waits with
/// coroutine.waitfor(op), or adds a completion callback (a plain function converts to the action
/// taking the finished operation; adding one to a finished operation calls it at once).
/// </summary>
[LuaClass("AsyncOperation", LuaClassForm.Component, Namespace = "Engine", Target = typeof(AsyncOperation))]
[LuaExpose("IsDone", "Progress", "Priority")]
public static class AsyncOperationBinding
{
    [LuaMember]
    public static void AddCompleted(this AsyncOperation self, Action<AsyncOperation> callback) =>
        self.Completed += LuaArguments.NotNil(callback, 2, "function", "AsyncOperation.AddCompleted");

    [LuaMember]
    public static void RemoveCompleted(this AsyncOperation self, Action<AsyncOperation> callback) => self.Completed -= callback;
}

/// <summary>Engine.AssetLoadOperation: an asset load over frames; Asset once it succeeded, Error (a message) once it failed.</summary>
[LuaClass("AssetLoadOperation", LuaClassForm.Component, Namespace = "Engine", Target = typeof(AssetLoadOperation))]
[LuaExpose("Address", "Asset", "Succeeded")]
public static class AssetLoadOperationBinding
{
    [LuaMember]
    public static string? Error(this AssetLoadOperation self) => self.Error?.Message;
}

/// <summary>Engine.SceneLoadOperation: a scene load over frames (SceneManager.LoadSceneAsync).</summary>
[LuaClass("SceneLoadOperation", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Moonfold.Engine.Scenes.SceneLoadOperation))]
[LuaExpose("SceneName", "AllowSceneActivation", "Scene", "AssetCount")]
public static class SceneLoadOperationBinding
{
    [LuaMember]
    public static string? Error(this Moonfold.Engine.Scenes.SceneLoadOperation self) => self.Error?.Message;
}

/// <summary>Engine.Addressables: loads by address over frames (Util.LoadAsset is the blocking, cached load).</summary>
[LuaClass("Addressables", LuaClassForm.StaticLibrary, Namespace = "Engine")]
public static class AddressablesBinding
{
    [LuaMember]
    public static AssetLoadOperation LoadAssetAsync(string address) =>
        Addressables.System.LoadAssetAsync(LuaArguments.NotNil(address, 1, "string", "Addressables.LoadAssetAsync"));
}

/// <summary>
/// Engine.AssetBundle: a bundle of the catalogue, opened through its provider (encrypted ones decrypt).
/// Assets are named by their path in the bundle; a load of an unloaded bundle is an error.
/// </summary>
[LuaClass("AssetBundle", LuaClassForm.Component, Namespace = "Engine", Target = typeof(AssetBundle))]
[LuaExpose("Name", "IsUnloaded", "Contains")]
public static class AssetBundleBinding
{
    /// <summary>The catalogue's bundle of that name, opened on first use and kept open until unloaded.</summary>
    [LuaMember]
    public static AssetBundle Open(string name) => Addressables.System.GetBundle(LuaArguments.NotNil(name, 1, "string", "AssetBundle.Open"));

    /// <summary>The paths of the bundle's assets, sorted.</summary>
    [LuaMember]
    public static string[] GetAllAssetNames(this AssetBundle self) => [.. self.EntryNames.Order(StringComparer.Ordinal)];

    [LuaMember]
    public static object LoadAsset(this AssetBundle self, string name) =>
        Addressables.System.LoadFromBundle(self, LuaArguments.NotNil(name, 2, "string", "AssetBundle.LoadAsset"));

    /// <summary>Every asset of the bundle, in the order of their paths.</summary>
    [LuaMember]
    public static object[] LoadAllAssets(this AssetBundle self) => [.. Addressables.System.LoadAllFromBundle(self)];

    [LuaMember]
    public static AssetLoadOperation LoadAssetAsync(this AssetBundle self, string name) =>
        Addressables.System.LoadFromBundleAsync(self, LuaArguments.NotNil(name, 2, "string", "AssetBundle.LoadAssetAsync"));

    /// <summary>Closes the bundle; with true the assets loaded from it are forgotten as well.</summary>
    [LuaMember]
    public static void Unload(this AssetBundle self, bool unloadAllLoadedObjects) => Addressables.System.UnloadBundle(self, unloadAllLoadedObjects);
}

/// <summary>Engine.Resources: the built-in resources under "Resources/", by path (the ending may be left out); a missing one is an error.</summary>
[LuaClass("Resources", LuaClassForm.StaticLibrary, Namespace = "Engine")]
public static class ResourcesBinding
{
    [LuaMember]
    public static object Load(string path) => Resources.Load(LuaArguments.NotNil(path, 1, "string", "Resources.Load"));

    [LuaMember]
    public static AssetLoadOperation LoadAsync(string path) => Resources.LoadAsync(LuaArguments.NotNil(path, 1, "string", "Resources.LoadAsync"));

    [LuaMember]
    public static bool Exists(string path) => Resources.Exists(LuaArguments.NotNil(path, 1, "string", "Resources.Exists"));
}

/// <summary>
/// Engine.WebDownload: the legacy download object. WebDownload.New(url) starts a GET at once; Text and
/// Bytes (a Lua string) once it succeeded, Error once it failed, nil while it runs.
/// </summary>
[LuaClass("WebDownload", LuaClassForm.Component, Namespace = "Engine", Target = typeof(WebDownload))]
[LuaExpose("Url", "Text", "Bytes", "Error", "ResponseCode", "BytesDownloaded", "Dispose")]
public static class WebDownloadBinding
{
    [LuaMember]
    public static WebDownload New(string url) => new(LuaArguments.NotNil(url, 1, "string", "WebDownload.New"));
}
