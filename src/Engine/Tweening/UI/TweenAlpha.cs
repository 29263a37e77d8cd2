using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tweening;

/// <summary>
/// Tweens the alpha of the first <see cref="IAlphaTarget"/> on the same object (a UI graphic or canvas
/// group). Without one it does nothing and says so once.
/// </summary>
public sealed class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private IAlphaTarget? _target;
    private bool _warned;

    public float Value
    {
        get => Find()?.Alpha ?? 0f;
        set
        {
            var t = Find();
            if (t is not null)
                t.Alpha = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) =>
        Value = factor >= 1f ? to : from + (to - from) * factor;

    private IAlphaTarget? Find()
    {
        if (_target is Component c && c.IsDestroyed)
            _target = null;
        if (_target is null)
        {
            foreach (var comp in GameObject.Components)
            {
                if (comp is IAlphaTarget a && !comp.IsDestroyed)
                {
                    _target = a;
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
