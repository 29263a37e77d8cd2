/*
 * Blends between two opacities with the shaped factor that UITweener.Sample passes to OnUpdate,
 * and writes the result through Value. Both accessors of Value get their component from Find,
 * which caches it between calls.
 */
using Moonfold.Engine.Core;
using Moonfold.Engine.UI;

namespace Moonfold.Engine.Tweening;

/// <summary>
/// Tweens the alpha of the first UI graphic, canvas group or other <see cref="IAlphaTarget"/> on the same
/// object. Without one it does nothing and says so once.
/// </summary>
public sealed class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private Component? _target;
    private bool _warned;

    public float Value
    {
        // CanvasGroup does not list IAlphaTarget among its bases, so it has its own arm. With no
        // target this reads 0 and the setter drops the write.
        get => Find() switch
        {
            Graphic g => g.Alpha,
            CanvasGroup cg => cg.Alpha,
            IAlphaTarget a => a.Alpha,
            _ => 0f,
        };
        set
        {
            switch (Find())
            {
                case Graphic g:
                    g.Alpha = value;
                    break;
                case CanvasGroup cg:
                    cg.Alpha = value;
                    break;
                case IAlphaTarget a:
                    a.Alpha = value;
                    break;
            }
        }
    }

    /// <summary>
    /// From 1 to 0, a factor of 0.25 gives 0.75; at 1 or above, to is used as is, so the end value
    /// carries no rounding error.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) =>
        Value = factor >= 1f ? to : from + (to - from) * factor;

    private Component? Find()
    {
        if (_target is { IsDestroyed: true })
            _target = null;
        if (_target is null)
        {
            // Runs again on each call until something matches, so a graphic added later is still
            // picked up.
            foreach (var comp in GameObject.Components)
            {
                if (comp is Graphic or CanvasGroup or IAlphaTarget && !comp.IsDestroyed)
                {
                    _target = comp;
                    break;
                }
            }
            if (_target is null && !_warned)
            {
                _warned = true;
                Log.Warning($"TweenAlpha on '{GameObject.GetPath()}' has nothing to fade: no graphic or canvas group.");
            }
        }
        return _target;
    }
}
