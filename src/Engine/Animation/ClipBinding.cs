using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Animation;

/// <summary>The objects and material targets one animator's clip drives, found once per clip.</summary>
internal sealed class ClipBinding
{
    public ClipBinding(AnimationClip clip, Transform root)
    {
        var curves = clip.CurveArray;
        Transforms = new Transform?[curves.Length];
        Materials = new IMaterialPropertyTarget?[curves.Length];
        for (int i = 0; i < curves.Length; i++)
        {
            var c = curves[i];
            var t = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (t is null)
            {
                Log.Warning($"The clip '{clip.Name}' animates '{c.Path}', which '{root.GameObject.GetPath()}' does not have.");
                continue;
            }
            Transforms[i] = t;
            if (c.Property is ClipProperty.MaterialColor or ClipProperty.MaterialFloat)
            {
                Materials[i] = t.GameObject.GetComponent<IMaterialPropertyTarget>()
                    ?? (t.GameObject.GetComponent<Renderer>() is { } r ? new RendererMaterialTarget(r) : null);
                if (Materials[i] is null)
                    Log.Warning($"The clip '{clip.Name}' animates a material property of '{t.GameObject.GetPath()}', which has no renderer for it.");
            }
        }
    }

    public Transform?[] Transforms { get; }

    public IMaterialPropertyTarget?[] Materials { get; }
}
