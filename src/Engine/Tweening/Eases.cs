namespace Moonfold.Engine.Tweening;

/// <summary>
/// The ease formulas: progress in [0, 1] to eased progress. Every ease maps 0 to exactly 0 and 1 to
/// exactly 1, so a tween always ends on its end value.
/// </summary>
public static class Eases
{
    // How far the flash eases swing away from the quadratic they follow; small enough to stay monotonic.
    private const float kFlashAmount = 0.25f;

    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f))
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f)
                    return 4f * t * t * t;
                float u = 1f - t;
                return 1f - 4f * u * u * u;
            }
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InFlash:
                return InFlash(t);
            case Ease.OutFlash:
                return 1f - InFlash(1f - t);
            default:
                return t;
        }
    }

    // t² with a sine swell that vanishes at both ends: the speed surges, dips and surges again.
    private static float InFlash(float t) => t * t + kFlashAmount * MathF.Sin(3f * MathF.PI * t) * t * (1f - t);
}
