/*
 * Fixes the conventions for converting between Euler angles in degrees and quaternions. Angles are
 * read back in the range from 0 up to but not including 360, and roll is applied first, then
 * pitch, then yaw. Where different angles describe one rotation, the tests compare the rotations
 * or expect one particular form. Look rotations are checked through the axes they produce.
 */
using System.Numerics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Tests;

public class EulerTests
{
    /// <summary>
    /// The last row returns different numbers for the same rotation: a pitch of 180 equals a yaw of
    /// 180 with a roll of 180. Negative input wraps, so -30 reads as 330.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> RoundTrips => new()
    {
        // given x, y, z  ->  read back x, y, z in [0, 360)
        { 0, 0, 0, 0, 0, 0 },
        { 0, 350, 0, 0, 350, 0 },
        { 0, 10, 0, 0, 10, 0 },
        { 0, -10, 0, 0, 350, 0 },
        { 30, 45, 60, 30, 45, 60 },
        { -30, 200, -15, 330, 200, 345 },
        { 89.5f, 20, 10, 89.5f, 20, 10 },
        { -89.5f, 20, 10, 270.5f, 20, 10 },
        { 0, 720 + 15, 0, 0, 15, 0 },
        { 180, 0, 0, 0, 180, 180 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void EulerAnglesReadBackInRange(float x, float y, float z, float ex, float ey, float ez)
    {
        var back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        AssertAngle(ex, back.X);
        AssertAngle(ey, back.Y);
        AssertAngle(ez, back.Z);
        Assert.InRange(back.X, 0f, 359.9999f);
        Assert.InRange(back.Y, 0f, 359.9999f);
        Assert.InRange(back.Z, 0f, 359.9999f);
    }

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same line, so only their combination
    /// can be recovered. ToEuler reports roll as 0 and leaves the whole turn to yaw, hence the
    /// comparison of rotations and not of angles.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 30, 0)]
    [InlineData(90, 10, 40)]
    public void GimbalLockKeepsTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.ToEuler(q);
        Assert.Equal(0f, back.Z);
        Assert.True(MathUtil.Angle(q, MathUtil.Euler(back)) < 0.05f, $"read back {back}");
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)] // yaw right turns +z towards +x
    [InlineData(90, 0, 0, 0, -1, 0)] // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void ForwardFollowsTheConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), f) < 1e-5f, f.ToString());
    }

    [Fact]
    public void RollAppliesBeforePitchAndYaw()
    {
        // Rolling 90 first moves local +x to +y; pitch 90 then turns +y to +z; yaw 90 turns +z to +x.
        var v = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(90, 90, 90));
        Assert.True(Vector3.Distance(Vector3.UnitX, v) < 1e-5f, v.ToString());
    }

    [Fact]
    public void LookRotationHonoursTheUpHint()
    {
        var q = MathUtil.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), f) < 1e-5f);
        // The direction is level, so up can be kept exactly.
        Assert.True(Vector3.Distance(Vector3.UnitY, u) < 1e-5f);
        AssertAngle(45, MathUtil.ToEuler(q).Y);
    }

    private static void AssertAngle(float expected, float actual)
    {
        // Measures the shorter way round the circle: 359.995 against 0 differs by 359.995, which
        // becomes 0.005 and passes.
        float d = MathF.Abs(expected - actual) % 360f;
        d = MathF.Min(d, 360f - d);
        Assert.True(d < 0.01f, $"expected {expected}, got {actual}");
    }
}
