using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;

namespace Moonfold.Host.Content;

/// <summary>
/// The one way the host and the scripts load assets by address: a blocking load through the current
/// world's asset system, remembered for the rest of the run. Failures are logged and not remembered, so
/// the next call asks again. Main thread only; nothing is locked. The cache belongs to the world, which
/// lives as long as the run.
/// </summary>
public static class AddressableLoader
{
    // Addresses compare exactly (case-sensitive); entries are never removed or replaced.
    private sealed class LoadedAssets : Dictionary<string, object>
    {
        public LoadedAssets()
            : base(StringComparer.Ordinal)
        {
        }
    }

#pragma warning disable IDE1006 // the cache keeps the name script authors know it by
    private static LoadedAssets loadedAssets
    {
        get
        {
            var world = World.Current;
            var cache = world.GetService<LoadedAssets>();
            if (cache is null)
            {
                cache = new LoadedAssets();
                world.AddService(cache);
            }
            return cache;
        }
    }
#pragma warning restore IDE1006

    /// <summary>The asset at the address, or null when it cannot be loaded. A null address throws.</summary>
    public static object? Load(string path)
    {
        if (loadedAssets.TryGetValue(path, out var asset))
            return asset;

        var handle = Addressables.LoadAsset<object>(path);
        handle.WaitForCompletion();
        if (handle.Status != AsyncOperationStatus.Succeeded)
        {
            Log.Error("加载资源失败：" + path);
            // The reason on a line of its own, so a broken file can be found.
            if (handle.Error is not null)
                Log.Info(path + ": " + handle.Error.Message);
            return null;
        }
        loadedAssets[path] = handle.Result!;
        return handle.Result;
    }
}
