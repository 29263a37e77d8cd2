using System.Runtime.CompilerServices;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Runtime;

/// <summary>
/// The engine's asset kinds in one place. The asset system knows only text and bytes; each kind
/// registers its loaders beside its own types, and this is where they are put together: for the game's
/// asset system, for tools and tests that open content, and for the asset system that a world opens over
/// its data folder when none is installed.
/// </summary>
public static class EngineAssets
{
    /// <summary>New loaders of every built-in kind: text and bytes, templates and scenes, the drawing kinds, sound and animation.</summary>
    public static AssetLoaders CreateLoaders()
    {
        var loaders = new AssetLoaders();
        SceneAssetLoaders.Register(loaders);
        RenderAssetLoaders.Register(loaders);
        AudioAssetLoaders.Register(loaders);
        AnimationAssetLoaders.Register(loaders);
        return loaders;
    }

    // Runs as the engine loads, before any world exists: the asset layer cannot name the kinds above it,
    // so they are handed down. It only stores a delegate, so running at load time costs nothing.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void ServeWorldDefaults() => AssetWorld.DefaultLoaders = CreateLoaders;
#pragma warning restore CA2255
}
