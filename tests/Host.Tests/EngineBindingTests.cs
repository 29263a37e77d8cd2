/*
 * Checks what scripts can reach of the engine: objects and components, time, maths tables, the
 * beat loop, coroutines, physics and materials. A test sets objects up in C#, acts on them through
 * the fixture's Run, and reads results back with Eval, which returns a script's values as an array
 * with Lua numbers as doubles. Globals that a Run leaves behind are there for the next Eval in the
 * same test. Beats and coroutines move only with RunFrame, so the frame lengths decide the
 * expected results.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

public sealed class EngineBindingTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void ScriptsFindObjectsAndReachComponentsByClassName()
    {
        var go = new GameObject("Hero");
        var clicker = go.AddComponent<Clicker>();
        _h.Run("""
            hero = Engine.GameObject.Find('Hero')
            c = hero:GetComponent('Clicker')
            t = hero.Transform
            t.Position = Vector3(1, 2, 3)
            added = hero:AddComponent('Clicker')
            """);
        Assert.Same(clicker, _h.Eval("return c")[0]);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal([true, "Hero", true], _h.Eval("return c.GameObject == hero, c.GameObject.Name, c.Enabled"));
        Assert.Equal(2, go.GetComponents<Clicker>().Length);
        // An unknown class name gives nil, not an error, so scripts can test for it.
        Assert.Null(_h.Eval("return hero:GetComponent('NoSuchThing')")[0]);
    }

    [Fact]
    public void DestroyedObjectsBecomeNilForScripts()
    {
        var go = new GameObject("Doomed");
        _h.State["go"] = go;
        // The object is gone once a frame has run after Destroy, hence the RunFrame before the
        // checks.
        _h.Run("Engine.Object.Destroy(go)");
        _h.World.RunFrame(1f / 60f);
        Assert.True(go.IsDestroyed);
        // The Lua variable still holds a handle, so go == nil is false while IsNull(go) is true
        // and Find gives a real nil: scripts must ask IsNull.
        Assert.Equal([true, true, false], _h.Eval("return IsNull(go), Engine.GameObject.Find('Doomed') == nil, go == nil"));
        var e = Assert.Throws<LuaScriptException>(() => _h.Run("go:SetActive(false)"));
        Assert.Contains("destroyed GameObject", e.Message);
    }

    [Fact]
    public void StaticEngineServicesAndEnums()
    {
        _h.World.RunFrame(0.5f);
        Assert.Equal([0.5, 1.0, 1.0], _h.Eval("return Engine.Time.UnscaledDeltaTime, Engine.Time.FrameCount, Engine.LoadSceneMode.Additive"));
        _h.Run("Engine.Time.TimeScale = 0.5");
        Assert.Equal(0.5f, Time.TimeScale);
    }

    /// <summary>
    /// In Lua 0/0 is NaN, which is neither below 0 nor above 100, so a test for those two alone
    /// would let it pass; 1/0 is infinity.
    /// </summary>
    [Theory]
    [InlineData("TimeScale", "1e30", "The time scale must be from 0 to 100.")]
    [InlineData("TimeScale", "0/0", "The time scale must be from 0 to 100.")]
    [InlineData("TimeScale", "-1", "The time scale must be from 0 to 100.")]
    [InlineData("FixedDeltaTime", "1e-9", "The fixed step must be from 0.001 to 1 seconds.")]
    [InlineData("FixedDeltaTime", "1/0", "The fixed step must be from 0.001 to 1 seconds.")]
    public void TimeValuesOutOfRangeFailTheScriptClearlyAndChangeNothing(string property, string value, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _h.Run($"Engine.Time.{property} = {value}"));
        Assert.StartsWith("test:1: " + message, e.Message);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    [Fact]
    public void EulerAnglesMatchTheEngineConvention()
    {
        foreach (var (x, y, z) in new[] { (10f, 20f, 30f), (80f, 200f, 300f), (0f, 90f, 0f), (350f, 5f, 45f) })
        {
            var q = MathUtil.Euler(x, y, z);
            var fromLua = (Quaternion)_h.Eval($"return Quaternion.Euler({x}, {y}, {z})")[0]!;
            // q and -q are the same rotation, so the sign of the dot product is dropped; a size
            // near 1 means equal.
            Assert.True(MathF.Abs(Quaternion.Dot(q, fromLua)) > 0.99999f, $"{x},{y},{z}");
            _h.State["q"] = q;
            var euler = (Vector3)_h.Eval("return q.eulerAngles")[0]!;
            // Compared with the engine's own angles for q and not with x, y and z, since several
            // angle triples can describe one rotation.
            var expected = MathUtil.ToEuler(q);
            Assert.True(Vector3.Distance(expected, euler) < 1e-3f, $"{expected} vs {euler}");
            var rotated = (Vector3)_h.Eval("return q * Vector3(1, 2, 3)")[0]!;
            Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(1, 2, 3), q), rotated) < 1e-4f);
        }
    }

    [Fact]
    public void VectorAndColourTablesBehaveLikeValues()
    {
        // The eleven values come back as r[0] to r[10] in this order, so a new one belongs at the
        // end, or the indexes below shift.
        var r = _h.Eval("""
            local a, b = Vector3(1, 0, 0), Vector3(0, 1, 0)
            return Vector3.Dot(a, b), Vector3.Cross(a, b), (a + b).magnitude, Vector3.Angle(a, b),
                   Vector3.Lerp(a, b, 0.5), Vector3.Distance(a, b), (a * 2) == Vector3(2, 0, 0), Color.red,
                   Vector2(3, 4).magnitude, Vector3.up, Vector4(1, 2, 3, 4) + Vector4.one
            """);
        Assert.Equal(0.0, r[0]);
        Assert.Equal(Vector3.UnitZ, r[1]);
        Assert.Equal(Math.Sqrt(2), (double)r[2]!, 6);
        Assert.Equal(90.0, (double)r[3]!, 4);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), r[4]);
        Assert.Equal(Math.Sqrt(2), (double)r[5]!, 6);
        // The product is a new table, so true here means that == compares components, not
        // identity.
        Assert.Equal(true, r[6]);
        Assert.Equal(Color.Red, r[7]);
        Assert.Equal(5.0, r[8]);
        Assert.Equal(Vector3.UnitY, r[9]);
        Assert.Equal(new Vector4(2, 3, 4, 5), r[10]);
    }

    [Fact]
    public void BeatLooperFiresTheBeatsFromTheFrameLoop()
    {
        _h.Run("""
            counts = { update = 0, late = 0, fixed = 0 }
            UpdateBeat:Add(function() counts.update = counts.update + 1 end)
            LateUpdateBeat:Add(function() counts.late = counts.late + 1 end)
            FixedUpdateBeat:Add(function() counts.fixed = counts.fixed + 1 end)
            """);
        var host = new GameObject("GameController");
        using (_h.World.BeginCreation())
            host.AddComponent<LuaBeatLooper>().State = _h.State;
        _h.World.RunFrame(0.05f);
        _h.World.RunFrame(0.05f);
        // Two frames of 0.05 s make 0.1 s, which holds five fixed steps of 0.02 s; update and late
        // update run once a frame.
        Assert.Equal([2.0, 2.0, 5.0], _h.Eval("return counts.update, counts.late, counts.fixed"));
        Assert.Equal(0.05, _h.Eval<double>("BeatTime.deltaTime"), 5);
    }

    [Fact]
    public void BeatLooperWithoutTheTablesReportsAndRemovesItself()
    {
        _h.Run("LateUpdateBeat = nil");
        var host = new GameObject("GameController");
        LuaBeatLooper looper;
        using (_h.World.BeginCreation())
            looper = host.AddComponent<LuaBeatLooper>();
        looper.State = _h.State;
        _h.World.RunFrame(0.02f);
        // The second frame would repeat the report if the looper were still there; Single below
        // allows one.
        _h.World.RunFrame(0.02f);
        Assert.True(looper.IsDestroyed);
        var message = Assert.Single(_h.Log.Messages, m => m.Text.Contains("Lua table")).Text;
        Assert.Contains("Lua table LateUpdateBeat not exists", message);
    }

    [Fact]
    public void CoroutinesAreSteppedByTheRegisteredComponent()
    {
        var host = new GameObject("GameController");
        Clicker stepper;
        using (_h.World.BeginCreation())
            stepper = host.AddComponent<Clicker>();
        LuaCoroutineRunner.Register(_h.State, stepper);
        _h.World.RunFrame(0.01f);
        _h.Run("log = {} coroutine.start(function() coroutine.wait(0.1) log[#log+1] = 'a' coroutine.waitforendofframe() log[#log+1] = 'b' end)");
        // The wait of 0.1 s is not over after 0.05 s, but is after 0.11 s. Both letters come in
        // that one frame, because waitforendofframe resumes at the end of the frame it was called
        // in.
        _h.World.RunFrame(0.05f);
        Assert.Equal(0.0, _h.Eval<double>("#log"));
        _h.World.RunFrame(0.06f);
        Assert.Equal("a,b", _h.Eval<string>("table.concat(log, ',')"));
    }
}

public sealed class EngineServiceBindingTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void RaycastHitsComeBackAsHitHandles()
    {
        var box = new GameObject("Box");
        using (_h.World.BeginCreation())
            box.AddComponent<BoxCollider>();
        _h.World.RunFrame(1f / 60f);
        var r = _h.Eval("local hit = Engine.Physics.Raycast(Vector3(0, 0, -10), Vector3(0, 0, 1)) return hit.GameObject.Name, hit.Distance, Engine.Physics.Raycast(Vector3(0, 5, -10), Vector3(0, 0, 1))");
        Assert.Equal("Box", r[0]);
        // The unit box at the origin has its near face at z = -0.5, so the ray from z = -10
        // travels 9.5; the second ray passes at y = 5, above the box, and gives nil.
        Assert.Equal(9.5, (double)r[1]!, 3);
        Assert.Null(r[2]);
    }

    [Fact]
    public void MaterialPropertiesAndColoursCross()
    {
        _h.State["m"] = new Material();
        _h.Run("m:SetColor('_Tint', Color(0.5, 0.25, 1, 1)) m:SetFloat('_MaskType', 2)");
        // The and/or turns the presence of the enum member into a number, 1 if it is there, so
        // that one array of doubles can be compared.
        Assert.Equal([0.25, 2.0, 1.0], _h.Eval("local c = m:GetColor('_Tint') return c.g, m:GetFloat('_MaskType'), Engine.KeyCode.A ~= nil and 1 or 0"));
    }
}
