using Moonfold.Engine.Assets;

namespace Moonfold.Engine.Animation;

/// <summary>
/// Loaders of the animation kinds: animator controllers (".controller.json", their clips by address
/// through the same asset system) and animation clips (".clip.json"). A bad file fails its load with an
/// <see cref="AnimationAssetException"/>.
/// </summary>
internal static class AnimationAssetLoaders
{
    public static void Register(AssetLoaders loaders)
    {
        loaders.Register(s => AnimatorController.FromJson(s.Text, s.DisplayPath, s.Assets));
        loaders.Register(s => AnimationClip.FromJson(s.Text, s.DisplayPath));
        loaders.SetKindType(AssetKinds.Controller, typeof(AnimatorController));
        loaders.SetKindType(AssetKinds.Clip, typeof(AnimationClip));
    }
}
