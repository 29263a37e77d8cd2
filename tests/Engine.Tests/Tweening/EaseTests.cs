/*
 * Pins the curves behind Eases.Evaluate in two ways: a table of known values for some eases, and a
 * sweep over the whole Ease enum that checks the shape every curve must have.
 */
using Moonfold.Engine.Tweening;

namespace Moonfold.Engine.Tests;

public class EaseTests
{
    [Theory]
    [InlineData(Ease.Linear, 0f, 0.25f, 0.5f)]
    [InlineData(Ease.InQuad, 0f, 0.0625f, 0.25f)]
    [InlineData(Ease.OutQuad, 0f, 0.4375f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0f, 0.125f, 0.5f)]
    [InlineData(Ease.InSine, 0f, 0.07612047f, 0.29289322f)]
    [InlineData(Ease.InFlash, 0f, 0.09564563f, 0.1875f)]
    [InlineData(Ease.InCubic, 0f, 0.015625f, 0.125f)]
    [InlineData(Ease.OutSine, 0f, 0.38268343f, 0.70710678f)]
    public void EasedValuesAtKnownPoints(Ease ease, float at0, float atQuarter, float atHalf)
    {
        // Six decimals absorb float rounding; OutQuad at 0.25, for example, is 1 - 0.75 * 0.75 =
        // 0.4375.
        Assert.Equal(at0, Eases.Evaluate(ease, 0f), 6);
        Assert.Equal(atQuarter, Eases.Evaluate(ease, 0.25f), 6);
        Assert.Equal(atHalf, Eases.Evaluate(ease, 0.5f), 6);
        // Every ease lands exactly on 1, so tweens end exactly on their end values.
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
    }

    [Fact]
    public void EveryEaseRisesFromZeroToOneWithoutGoingBack()
    {
        // Walking the enum means a newly added ease is checked without touching this test.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            float prev = 0f;
            for (int i = 1; i <= 200; i++)
            {
                float v = Eases.Evaluate(ease, i / 200f);
                // The slack of 0.000001 forgives rounding noise, and flat stretches pass too.
                Assert.True(v >= prev - 1e-6f, $"{ease} goes back at {i / 200f}");
                prev = v;
            }
            Assert.Equal(1f, prev);
        }
    }
}
