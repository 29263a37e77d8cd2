/*
 * Resolves every curve of a clip to the object it writes to, below one root transform. The
 * constructor does all the lookups and fills three arrays parallel to the clip's curves, so
 * playback goes by curve index without searching again. What cannot be found is logged here and
 * stays null, so users of the arrays must check for null.
 */
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;

namespace Moonfold.Engine.Animation;

/// <summary>The objects and material targets one animator's clip drives, found once per clip.</summary>
internal sealed class ClipBinding
{
    public ClipBinding(AnimationClip clip, Transform root)
    {
        var curves = clip.CurveArray;
        Transforms = new Transform?[curves.Length];
        Materials = new IMaterialPropertyTarget?[curves.Length];
        Faders = new Component?[curves.Length];
        for (int i = 0; i < curves.Length; i++)
        {
            var c = curves[i];
            var t = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (t is null)
            {
                Log.Warning($"The clip '{clip.Name}' animates '{c.Path}', which '{root.GameObject.GetPath()}' does not have.");
                // This curve's entries stay null in all three arrays, while the clip's other
                // curves still bind.
                continue;
            }
            Transforms[i] = t;
            if (c.Property is ClipProperty.MaterialColor or ClipProperty.MaterialFloat)
            {
                // A component that takes material curves itself wins; the renderer is wrapped only
                // when there is none.
                Materials[i] = t.GameObject.GetComponent<IMaterialPropertyTarget>()
                    ?? (t.GameObject.GetComponent<Renderer>() is { } r ? new RendererMaterialTarget(r) : null);
                if (Materials[i] is null)
                    Log.Warning($"The clip '{clip.Name}' animates a material property of '{t.GameObject.GetPath()}', which has no renderer for it.");
            }
            else if (c.Property is ClipProperty.Color or ClipProperty.Alpha)
            {
                // A graphic wins over a canvas group on the same object, and a colour curve does
                // not fall back to the group.
                Faders[i] = (Component?)t.GameObject.GetComponent<Graphic>()
                    ?? (c.Property == ClipProperty.Alpha ? t.GameObject.GetComponent<CanvasGroup>() : null);
                if (Faders[i] is null)
                    Log.Warning($"The clip '{clip.Name}' animates the {(c.Property == ClipProperty.Color ? "colour" : "alpha")} of '{t.GameObject.GetPath()}', which has no UI graphic{(c.Property == ClipProperty.Alpha ? " or canvas group" : "")}.");
            }
            else if (c.Property == ClipProperty.AnchoredPosition && t is not RectTransform)
            {
                // The transform stays recorded all the same, so the code that applies the curve
                // must test for RectTransform again.
                Log.Warning($"The clip '{clip.Name}' animates the anchored position of '{t.GameObject.GetPath()}', which is not a UI element.");
            }
        }
    }

    public Transform?[] Transforms { get; }

    public IMaterialPropertyTarget?[] Materials { get; }

    /// <summary>The UI graphic (or canvas group) a colour or alpha curve drives.</summary>
    public Component?[] Faders { get; }
}
