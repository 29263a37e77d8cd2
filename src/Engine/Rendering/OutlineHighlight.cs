using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Draws a band of colour round its object's silhouette while enabled (visible through whatever is in front); the outline can pulse (its brightness
/// and width breathe) between <see cref="StartPulse"/> and <see cref="StopPulse"/>.
/// </summary>
public sealed class OutlineHighlight : Behaviour
{
    private MeshRenderer? _renderer;
    private double _pulseStart;

    public Color Color { get; set; } = new(1f, 0.85f, 0.2f);

    /// <summary>Thickness in screen pixels (while pulsing it breathes between 60% and 100%).</summary>
    public float Width { get; set; } = 4f;

    /// <summary>Pulses per second.</summary>
    public float PulseSpeed { get; set; } = 1.5f;

    /// <summary>Start pulsing as soon as the component is enabled.</summary>
    public bool PulseOnEnable { get; set; }

    public bool IsPulsing { get; private set; }

    public MeshRenderer? Renderer => _renderer is { IsDestroyed: false } ? _renderer : _renderer = GameObject.GetComponent<MeshRenderer>();

    public void StartPulse()
    {
        if (IsPulsing)
            return;
        IsPulsing = true;
        _pulseStart = GameObject.World.Clock.UnscaledTotalTime;
    }

    public void StopPulse() => IsPulsing = false;

    /// <summary>0..1 strength of the outline now: 1 when steady, breathing between 0.35 and 1 while pulsing.</summary>
    public float Strength
    {
        get
        {
            if (!IsPulsing)
                return 1f;
            double t = GameObject.World.Clock.UnscaledTotalTime - _pulseStart;
            return 0.35f + 0.65f * (0.5f + 0.5f * MathF.Cos((float)(t * PulseSpeed * 2 * Math.PI)));
        }
    }

    protected internal override void OnEnable()
    {
        RenderRegistry.Of(GameObject.World).Add(this);
        if (PulseOnEnable)
            StartPulse();
    }

    protected internal override void OnDisable() => RenderRegistry.Of(GameObject.World).Remove(this);
}
