using System.Numerics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Tests;

/// <summary>The critically damped smoothing the camera's follow uses.</summary>
public sealed class SmoothDampTests
{
    [Fact]
    public void OneStepFollowsTheDampingFormula()
    {
        // smoothing time 0.25 s: omega 8; a step of 0.1 s: x 0.8, decay 1 / 2.22752.
        var v = Vector3.Zero;
        var p = MathUtil.SmoothDamp(Vector3.Zero, new Vector3(10f, 0f, 0f), ref v, 0.25f, 100f, 0.1f);
        Assert.Equal(1.91928f, p.X, 4);
        Assert.Equal(28.7315f, v.X, 3);
        Assert.Equal((0f, 0f), (p.Y, p.Z));
    }

    [Theory]
    [InlineData(0.25f, 10f, 100f)] // the follow's defaults, from far away: held to the speed limit
    [InlineData(0.25f, 1000f, 3f)] // close by, no limit reached
    [InlineData(0f, 1000f, 3f)] // no smoothing time counts as 0.0001 s
    public void ItArrivesWithoutPassingTheTargetOrTheSpeedLimit(float smoothTime, float maxSpeed, float distance)
    {
        const float dt = 1f / 60f;
        var target = new Vector3(distance, 0f, -distance) / MathF.Sqrt(2f);
        var p = Vector3.Zero;
        var v = Vector3.Zero;
        for (int frame = 0; frame < 60 * 30 && p != target; frame++)
        {
            var next = MathUtil.SmoothDamp(p, target, ref v, smoothTime, maxSpeed, dt);
            Assert.True(Vector3.Distance(p, next) <= maxSpeed * dt * 1.001f, $"frame {frame} moved {Vector3.Distance(p, next)}");
            Assert.True(Vector3.Dot(target - next, target) >= -1e-4f, $"frame {frame} passed the target: {next}");
            p = next;
        }
        Assert.True(Vector3.Distance(p, target) < 1e-3f, $"ended at {p}, not {target}");
    }
}
