namespace Moonfold.Engine.Audio;

/// <summary>Conversions between decibels and linear gain; -80 dB and below is silence.</summary>
public static class Decibels
{
    public const float Silence = -80f;

    /// <summary>10^(dB/20), and exactly 0 at or below <see cref="Silence"/>.</summary>
    public static float ToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= Silence)
            return 0f;
        return MathF.Pow(10f, decibels / 20f);
    }

    /// <summary>20·log10(gain), and <see cref="Silence"/> for gains that small or smaller.</summary>
    public static float FromGain(float gain)
    {
        if (!(gain > 0f))
            return Silence;
        return MathF.Max(Silence, 20f * MathF.Log10(gain));
    }
}
