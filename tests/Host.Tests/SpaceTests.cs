/*
 * Runs Lua snippets to check that Translate, Rotate and RotateAround follow the space they are
 * given, and which values Screen.SleepTimeout accepts. xUnit builds a new instance of the class
 * for each test case, so each case gets its own LuaFixture, disposed afterwards. Scripts leave
 * results in Lua globals, which later Eval calls on that fixture read back as .NET values.
 */
using System.Numerics;
using Moonfold.Engine.App;

namespace Moonfold.Host.Tests;

/// <summary>Moves and turns given in the object's own axes or the world's, and the screen's sleep timeout.</summary>
public sealed class SpaceTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    // The object starts at (1, 0, 0) turned 90 degrees about y, so its own forward is the world's +x
    // and its own right the world's -z.
    [Theory]
    [InlineData("t:Translate(Vector3(0, 0, 2), Engine.Space.Self)", 3f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData("t:Translate(Vector3(0, 0, 2), Engine.Space.World)", 1f, 0f, 2f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData("t:Rotate(Vector3(0, 0, 90), Engine.Space.Self)", 1f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData("t:Rotate(Vector3(0, 0, 90), Engine.Space.World)", 1f, 0f, 0f, 0f, 1f, 0f, -1f, 0f, 0f)]
    [InlineData("t:Rotate(Vector3(1, 0, 0), 90, Engine.Space.Self)", 1f, 0f, 0f, 0f, -1f, 0f, 1f, 0f, 0f)]
    [InlineData("t:Rotate(Vector3(1, 0, 0), 90, Engine.Space.World)", 1f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData("t:RotateAround(Vector3(0, 0, 0), Vector3(0, 1, 0), 90)", 0f, 0f, -1f, 0f, 0f, -1f, 0f, 1f, 0f)]
    public void MovesAndTurnsInEitherSpace(string call, float px, float py, float pz, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        // go and t are globals, not locals, because the call under test and the later Eval calls
        // are separate chunks that must still see t.
        _h.Run("""
            go = Engine.GameObject.New('Turned')
            t = go.Transform
            t.Position = Vector3(1, 0, 0)
            t.EulerAngles = Vector3(0, 90, 0)
            """);
        _h.Run(call);
        var tolerance = new VectorTolerance(1e-4f);
        Assert.Equal(new Vector3(px, py, pz), _h.Eval<Vector3>("t.Position"), tolerance);
        // Forward and Up together fix the whole orientation: a turn about z in Self space leaves
        // Forward at (1, 0, 0) and shows only in Up, which goes from +y to +z.
        Assert.Equal(new Vector3(fx, fy, fz), _h.Eval<Vector3>("t.Forward"), tolerance);
        Assert.Equal(new Vector3(ux, uy, uz), _h.Eval<Vector3>("t.Up"), tolerance);
    }

    // Under a parent turned about y, Self still means the object's own axes and World the world's.
    [Fact]
    public void SelfAndWorldHoldUnderATurnedParent()
    {
        // The child takes on its parent's turn, so its own forward is the world's +x: the World
        // step ends at (0, 0, 1), and the Self step then adds 1 on x.
        _h.Run("""
            parent = Engine.GameObject.New('Parent').Transform
            parent.EulerAngles = Vector3(0, 90, 0)
            child = Engine.GameObject.New('Child').Transform
            child:SetParent(parent, false)
            child:Translate(Vector3(0, 0, 1), Engine.Space.World)
            a = child.Position
            child:Translate(Vector3(0, 0, 1), Engine.Space.Self)
            b = child.Position
            """);
        var tolerance = new VectorTolerance(1e-4f);
        Assert.Equal(new Vector3(0, 0, 1), _h.Eval<Vector3>("a"), tolerance);
        Assert.Equal(new Vector3(1, 0, 1), _h.Eval<Vector3>("b"), tolerance);
    }

    [Fact]
    public void TheSleepTimeoutTakesItsTwoSettingsOrSeconds()
    {
        Assert.Equal(-2.0, _h.Eval<double>("Engine.Screen.SleepTimeout"));
        _h.Run("Engine.Screen.SleepTimeout = Engine.SleepTimeout.NeverSleep");
        Assert.Equal(-1, _h.World.Screen.SleepTimeout);
        _h.Run("Engine.Screen.SleepTimeout = 30");
        Assert.Equal(30, _h.World.Screen.SleepTimeout);
        // Zero is refused with an error that lists the accepted values, and the 30 set before it
        // stays in force.
        var e = Assert.Throws<Moonfold.Scripting.LuaScriptException>(() => _h.Run("Engine.Screen.SleepTimeout = 0"));
        Assert.Contains("SleepTimeout.NeverSleep, SleepTimeout.SystemSetting or a number of seconds", e.Message);
        Assert.Equal(30.0, _h.Eval<double>("Engine.Screen.SleepTimeout"));
    }
}
