/*
 * Drives Lua-built bodies through fixed steps and checks where they end up, how fast they move and
 * whether they sleep. The constructor defines the Lua helpers `box`, which returns a game object
 * with a collider and no body, and `shape`, which returns the new Rigidbody. Tests keep their
 * objects in Lua globals such as `rb`, so a later `Run` or `Eval` on the same fixture finds them
 * again. The usual path is to build the scene, call `Steps`, then read values back with `V3` or
 * `Eval`. ContactLog, at the end, is the component the contact test adds to both objects to record
 * what each one hears.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Physics;

namespace Moonfold.Host.Tests;

/// <summary>Rigid bodies built and driven by scripts, stepped through the world's fixed steps.</summary>
public sealed class RigidbodyTests : IDisposable
{
    /// <summary>
    /// Passed as the frame time so that one frame makes one fixed step: 50 steps are one second.
    /// The expected numbers in the tests rest on this, such as 2 N on 2 kg for one step giving 0.02
    /// m/s.
    /// </summary>
    private const float kStep = 0.02f;

    /// <summary>
    /// xUnit builds the class anew for each case, so no body or Lua global carries over from one
    /// case to the next.
    /// </summary>
    private readonly LuaFixture _h = HostLua.Start();

    /// <summary>
    /// In `shape`, the box keeps its default size, the sphere has radius 0.5, and direction 2 lays
    /// the capsule down. Each then has a half height of 0.5, which the expected rest heights rely
    /// on.
    /// </summary>
    public RigidbodyTests() => _h.Run("""
        function box(name, x, y, z, sx, sy, sz)
          local go = Engine.GameObject.New(name)
          go.Transform.Position = Vector3(x, y, z)
          go:AddComponent('BoxCollider').Size = Vector3(sx, sy, sz)
          return go
        end
        function shape(kind, name, x, y, z)
          local go = Engine.GameObject.New(name)
          go.Transform.Position = Vector3(x, y, z)
          if kind == 'box' then go:AddComponent('BoxCollider')
          elseif kind == 'sphere' then go:AddComponent('SphereCollider').Radius = 0.5
          else go:AddComponent('CapsuleCollider').Direction = 2 end
          return go:AddComponent('Rigidbody')
        end
        """);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Runs one frame per step instead of one long frame, so the number of fixed steps equals
    /// `count`.
    /// </summary>
    private void Steps(int count)
    {
        for (int i = 0; i < count; i++)
            _h.World.RunFrame(kStep);
    }

    /// <summary>
    /// Takes a Lua expression without `return`; the names in it must be globals set by an earlier
    /// `Run`.
    /// </summary>
    private Vector3 V3(string expression) => _h.Eval<Vector3>(expression);

    // A floor as a box or as mesh triangles; each shape settles on it at its half height, still and asleep.
    [Theory]
    [InlineData("box", "box", 1.0f)]
    [InlineData("sphere", "box", 1.0f)]
    [InlineData("capsule", "box", 1.0f)]
    [InlineData("box", "mesh", 0.5f)]
    [InlineData("sphere", "mesh", 0.5f)]
    public void AFallingBodyComesToRestOnTheFloorAndSleeps(string kind, string floor, float restY)
    {
        // The box floor is 1 high and centred on 0, so its top is at 0.5 and a body rests at 0.5 +
        // 0.5 = 1.0. The mesh floor lies at y = 0, which gives 0.5.
        if (floor == "box")
            _h.Run("box('Floor', 0, 0, 0, 10, 1, 10)");
        else
        {
            var ground = new GameObject("Floor");
            // Two triangles share the diagonal from corner 0 to corner 2. Their index order makes
            // the cross product of the edges point up, towards the falling body; keep that order
            // when changing the corners.
            ground.AddComponent<MeshCollider>().SetTriangles(
                [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 2, 1, 0, 3, 2]);
        }
        // A tumbling box lands on an edge or a corner first; round shapes dropped with a spin would roll away.
        _h.Run($"rb = shape('{kind}', 'Crate', 0.3, 3, -0.2) if '{kind}' == 'box' then rb.AngularVelocity = Vector3(1.5, 0, 1) end");
        Steps(40);
        // After 0.8 s the body must still be awake, so the sleep checked at 6 s was reached by
        // settling and was not there from the start.
        Assert.False(_h.Eval<bool>("rb:IsSleeping()"));
        Steps(260);
        var p = V3("rb.Position");
        // A little more room is left below the rest height than above it, for slight sinking into
        // the floor.
        Assert.InRange(p.Y, restY - 0.03f, restY + 0.02f);
        // The body starts at x = 0.3 and may end up to 0.5 to either side, since a tumbling box
        // walks a little before it settles.
        Assert.InRange(p.X, -0.2f, 0.8f);
        Assert.True(_h.Eval<bool>("rb:IsSleeping()"), $"still moving at {V3("rb.Velocity")}");
        // Sleep must clear the velocity to exactly zero, not just leave it small.
        Assert.Equal(Vector3.Zero, V3("rb.Velocity"));
        // Asleep, it stays exactly where it came to rest.
        Steps(50);
        // Compared without a tolerance, so even a tiny drift during sleep fails.
        Assert.Equal(p, V3("rb.Position"));
    }

    [Fact]
    public void ASleepingBodyWakesWhenWhatHoldsItGoes()
    {
        // The crate falls half a metre, from 1.5 to 1.0. `floor` stays global so that the script
        // further down can destroy it.
        _h.Run("floor = box('Floor', 0, 0, 0, 10, 1, 10) rb = shape('box', 'Crate', 0, 1.5, 0)");
        Steps(150);
        Assert.True(_h.Eval<bool>("rb:IsSleeping()"));
        _h.Run("Engine.Object.Destroy(floor)");
        Steps(20);
        Assert.False(_h.Eval<bool>("rb:IsSleeping()"));
        // Below 0.5 the crate's centre is under the old top of the floor, so it has really fallen
        // and not merely woken.
        Assert.True(V3("rb.Position").Y < 0.5f);
    }

    // A ball dropped from 2 m: the height it bounces back to is about bounciness squared of the drop.
    [Theory]
    [InlineData(0f, 0f, 0.02f)]
    [InlineData(0.5f, 0.15f, 0.35f)]
    [InlineData(0.8f, 0.45f, 0.75f)]
    public void ABallBouncesBackByItsBounciness(float bounciness, float minRatio, float maxRatio)
    {
        // The ball's radius is 0.5 and the floor's top is at 0, so starting at 2.5 puts its lowest
        // point 2 m up.
        _h.Run($"box('Floor', 0, -0.5, 0, 10, 1, 10) rb = shape('sphere', 'Ball', 0, 2.5, 0) rb.GameObject:GetComponent('SphereCollider').Bounciness = {bounciness}");
        // With no sample after the bounce this stays at minus infinity and fails the range check.
        float peakAfterBounce = float.NegativeInfinity;
        bool bounced = false;
        float lastVy = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Single steps let the loop compare the velocity before and after each one and so find
            // the bounce and the peak.
            Steps(1);
            float vy = V3("rb.Velocity").Y;
            // Taking off the radius gives the height of the ball's lowest point, measured like the
            // 2 m drop.
            float y = V3("rb.Position").Y - 0.5f;
            // A bounce is the step where a fall faster than 1 m/s turns into no fall at all. The
            // limit keeps the start from rest from counting. Height is sampled from the following
            // step on.
            if (!bounced && lastVy < -1f && vy >= 0f)
                bounced = true;
            else if (bounced)
                peakAfterBounce = MathF.Max(peakAfterBounce, y);
            // The velocity turning downward again marks the top of the first bounce; going on
            // could only add lower bounces.
            if (bounced && vy < 0f && lastVy >= 0f)
                break;
            lastVy = vy;
        }
        Assert.True(bounced);
        // Divided by the 2 m drop. Bounciness 0.5 gives about 0.25 and 0.8 about 0.64, each inside
        // its range with room for the error of stepping.
        Assert.InRange(peakAfterBounce / 2f, minRatio, maxRatio);
    }

    // One fixed step after each kind of push on a 2 kg body without gravity.
    [Theory]
    [InlineData("AddForce", "Force", 0.02f, 0f)]
    [InlineData("AddForce", "Acceleration", 0.04f, 0f)]
    [InlineData("AddForce", "Impulse", 1f, 0f)]
    [InlineData("AddForce", "VelocityChange", 2f, 0f)]
    [InlineData("AddTorque", "VelocityChange", 0f, 2f)]
    [InlineData("AddTorque", "Acceleration", 0f, 0.04f)]
    public void ForceModes(string method, string mode, float velocity, float spin)
    {
        // With a vector of 2 and a mass of 2, Force gives 2 / 2 * 0.02 = 0.02, Acceleration 2 *
        // 0.02 = 0.04, Impulse 2 / 2 = 1 and VelocityChange 2. The two torque modes used here do
        // not depend on mass or inertia, so their spins are the same sums.
        _h.Run($"""
            rb = shape('sphere', 'Ball', 0, 0, 0)
            rb.UseGravity = false rb.Mass = 2 rb.AngularDrag = 0
            rb:{method}(Vector3(2, 0, 0), Engine.ForceMode.{mode})
            """);
        Steps(1);
        Assert.Equal(velocity, V3("rb.Velocity").X, 4);
        Assert.Equal(spin, V3("rb.AngularVelocity").X, 4);
        // A force lasts one step; an impulse's velocity stays.
        Steps(1);
        // If the Force case were still being pushed, this would read 0.04 instead of 0.02.
        Assert.Equal(velocity, V3("rb.Velocity").X, 4);
    }

    [Theory]
    [InlineData("FreezePositionX", 0f, 1f, 1f, true)]
    [InlineData("FreezePositionY + Engine.RigidbodyConstraints.FreezePositionZ", 1f, 0f, 0f, true)]
    [InlineData("FreezePosition", 0f, 0f, 0f, true)]
    [InlineData("FreezeRotation", 1f, 1f, 1f, false)]
    [InlineData("None", 1f, 1f, 1f, true)]
    public void FrozenAxesNeitherMoveNorTurn(string constraints, float mx, float my, float mz, bool turns)
    {
        // The constraint text is pasted after `Engine.RigidbodyConstraints.`, which is why the
        // second case spells out the prefix again for its second flag. Gravity and drag are off,
        // so a free axis moves at a steady 1 m/s.
        _h.Run($"""
            rb = shape('box', 'Crate', 0, 0, 0)
            rb.UseGravity = false rb.Drag = 0 rb.AngularDrag = 0
            rb.Constraints = Engine.RigidbodyConstraints.{constraints}
            rb:AddForce(Vector3(1, 1, 1), Engine.ForceMode.VelocityChange)
            rb:AddTorque(Vector3(0, 3, 0), Engine.ForceMode.VelocityChange)
            """);
        Steps(50);
        var p = V3("rb.Position");
        // 50 steps at 1 m/s make 1 m on a free axis and 0 on a frozen one.
        Assert.Equal(new Vector3(mx, my, mz), p, new VectorTolerance(0.01f));
        var forward = Vector3.Transform(Vector3.UnitZ, _h.Eval<Quaternion>("rb.Rotation"));
        // Free to turn, the body spins 3 rad/s about y for one second, so its forward axis ends
        // with a dot product near cos 3 = -0.99. Frozen, the dot product stays at 1.
        Assert.Equal(turns, Vector3.Dot(forward, Vector3.UnitZ) < 0.99f);
    }

    // Faster than its own size per step, a ball still stops at a thin wall instead of passing it.
    [Fact]
    public void AFastBallDoesNotPassThroughAThinWall()
    {
        // At 60 m/s the ball moves 1.2 m a step, three times its 0.4 m width, while the wall is
        // only 0.1 thick.
        _h.Run("""
            box('Wall', 0, 0, 5, 10, 10, 0.1)
            rb = shape('sphere', 'Ball', 0, 0, 0)
            rb.GameObject:GetComponent('SphereCollider').Radius = 0.2
            rb.UseGravity = false
            rb.Velocity = Vector3(0, 0, 60)
            """);
        Steps(20);
        // The wall's near face is at 5 - 0.05 = 4.95, so a ball of radius 0.2 touching it has its
        // centre at 4.75. Unhindered it would have gone 24 m.
        Assert.InRange(V3("rb.Position").Z, 4.7f, 4.76f);
    }

    [Fact]
    public void AKinematicBodyPushesADynamicOneWithoutBeingPushed()
    {
        // The pusher moves 0.04 per fixed beat, or 2 m/s. The faces start 1 m apart, so it reaches
        // the crate after about 25 beats and spends the rest pushing.
        _h.Run("""
            box('Floor', 0, -0.5, 0, 20, 1, 20)
            crate = shape('box', 'Crate', 0, 0.5, 0)
            pusher = shape('box', 'Pusher', -2, 0.5, 0)
            pusher.IsKinematic = true
            x = -2
            FixedUpdateBeat:Add(function() x = x + 0.04 pusher:MovePosition(Vector3(x, 0.5, 0)) end)
            """);
        // The looper gives the script its FixedUpdateBeat, without which the pusher would stand
        // still. Its `State` is set before the creation scope closes; keep the assignment inside
        // the `using`.
        var host = new GameObject("GameController");
        using (_h.World.BeginCreation())
            host.AddComponent<Moonfold.Scripting.LuaBeatLooper>().State = _h.State;
        Steps(100);
        var pusher = V3("pusher.Position");
        var crate = V3("crate.Position");
        // The pusher must be exactly where the script last sent it, however the crate resists.
        Assert.Equal(_h.Eval<double>("x"), pusher.X, 3);
        Assert.Equal(0.5f, pusher.Y, 3);
        // Pushed ahead, touching the pusher's face, still on the floor.
        Assert.InRange(crate.X - pusher.X, 0.95f, 1.1f);
        Assert.InRange(crate.Y, 0.45f, 0.55f);
    }

    // One body dropped onto another resting on the floor: the top one settles on it and both sleep.
    // The cases reach each way boxes meet (face on a smaller or larger face, turned edges across) and
    // a capsule lying across a box.
    [Theory]
    [InlineData("box", "box", "", 1.5f)]
    [InlineData("box", "box", "high.GameObject.Transform.EulerAngles = Vector3(0, 45, 0)", 1.5f)]
    [InlineData("box", "box", "high.GameObject.Transform.LocalScale = Vector3(2, 1, 2)", 1.5f)]
    [InlineData("box", "box", "high.GameObject.Transform.LocalScale = Vector3(0.4, 1, 0.4)", 1.5f)]
    [InlineData("box", "capsule", "high.GameObject.Transform.EulerAngles = Vector3(0, 90, 0)", 1.5f)]
    [InlineData("box", "sphere", "", 1.5f)]
    public void ABodySettlesOnAnother(string lowKind, string highKind, string setup, float restY)
    {
        // The top body starts a little off centre, so the stack does not depend on perfect
        // symmetry. `setup` runs once both bodies exist and before the first step.
        _h.Run($"box('Floor', 0, -0.5, 0, 10, 1, 10) low = shape('{lowKind}', 'Low', 0, 0.6, 0) high = shape('{highKind}', 'High', 0.05, 2.2, 0.03) {setup}");
        Steps(400);
        Assert.InRange(V3("low.Position").Y, 0.46f, 0.52f);
        var high = V3("high.Position");
        // The lower box's top is at 1 and the upper body's half height is 0.5, giving 1.5. The
        // scaled cases keep y at 1, so the same height holds for them.
        Assert.InRange(high.Y, restY - 0.06f, restY + 0.03f);
        Assert.InRange(MathF.Abs(high.X) + MathF.Abs(high.Z), 0f, 0.4f);
        // Both must sleep, so a pair that keeps waking each other fails here.
        Assert.True(_h.Eval<bool>("low:IsSleeping() and high:IsSleeping()"), $"still moving: {V3("low.Velocity")}, {V3("high.Velocity")}");
    }

    [Fact]
    public void RigidBodyContactsReachContactHandlers()
    {
        _h.Run("floor = box('Floor', 0, 0, 0, 10, 1, 10) rb = shape('sphere', 'Ball', 0, 2, 0)");
        var floor = _h.Eval<GameObject>("floor");
        var ball = _h.Eval<Rigidbody>("rb").GameObject;
        // Both logs are added before the first step, so the first touch cannot be missed.
        var onFloor = floor.AddComponent<ContactLog>();
        var onBall = ball.AddComponent<ContactLog>();
        Steps(150);
        // One entry after 150 steps shows that a lasting contact is reported when it starts and
        // not again on each step.
        Assert.Equal(["enter Ball"], onFloor.Events);
        Assert.Equal(["enter Floor"], onBall.Events);
        // Asleep on the floor, the contact goes on; lifted off, it ends.
        Assert.True(_h.Eval<bool>("rb:IsSleeping()"));
        Steps(20);
        Assert.Single(onBall.Events);
        // The push has to wake the sleeping ball as well; otherwise it would stay down and no exit
        // would come.
        _h.Run("rb:AddForce(Vector3(0, 8, 0), Engine.ForceMode.VelocityChange)");
        Steps(10);
        Assert.Equal(["enter Floor", "exit Floor"], onBall.Events);
        Assert.Equal(["enter Ball", "exit Ball"], onFloor.Events);
    }

    [Theory]
    [InlineData("rb.Mass = 0", "mass must be a positive number")]
    [InlineData("rb.Drag = -1", "0 or more")]
    [InlineData("rb:AddForce(Vector3(0/0, 0, 0))", "must be finite")]
    [InlineData("rb:AddForce(Vector3(1, 0, 0), 3)", "not a force mode")]
    [InlineData("rb.GameObject:GetComponent('SphereCollider').Bounciness = 2", "Bounciness is from 0 to 1")]
    [InlineData("Engine.Physics.Gravity = Vector3(0, 1/0, 0)", "Gravity must be finite")]
    public void RefusedValuesAreScriptErrors(string script, string message)
    {
        _h.Run("rb = shape('sphere', 'Ball', 0, 0, 0)");
        // In Lua `0/0` is NaN and `1/0` is infinity, so both pass as numbers and only a check of
        // the value can refuse them.
        var e = Assert.Throws<Moonfold.Scripting.LuaScriptException>(() => _h.Run(script));
        Assert.Contains(message, e.Message, StringComparison.OrdinalIgnoreCase);
        // A step after the error shows that the refused value did not reach the simulation and
        // spoil the position.
        Steps(1);
        Assert.True(float.IsFinite(V3("rb.Position").Y));
    }
}

/// <summary>Notes each contact its object hears of, by the other object's name.</summary>
public sealed class ContactLog : Behaviour, IContactHandler
{
    /// <summary>
    /// Kept in the order of arrival, so a test can compare the whole history and catch a repeated
    /// or misplaced event.
    /// </summary>
    public List<string> Events { get; } = [];

    public void OnContactEnter(Contact contact) => Events.Add("enter " + contact.OtherCollider.Name);

    public void OnContactExit(Contact contact) => Events.Add("exit " + contact.OtherCollider.Name);
}
