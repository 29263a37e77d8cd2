using System.Numerics;

namespace Moonfold.Host.Tests;

/// <summary>A character controller walked by a script across a floor with a step, a wall, ramps and a ceiling.</summary>
public sealed class CharacterControllerTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    // The floor's top is at y = 0; the controller's feet start on it at the origin (radius 0.5, height 2).
    public CharacterControllerTests() => _h.Run("""
        function box(name, x, y, z, sx, sy, sz, rz)
          local go = Engine.GameObject.New(name)
          go.Transform.Position = Vector3(x, y, z)
          if rz then go.Transform.EulerAngles = Vector3(0, 0, rz) end
          go:AddComponent('BoxCollider').Size = Vector3(sx, sy, sz)
          return go
        end
        box('Floor', 0, -0.5, 0, 40, 1, 40)
        hero = Engine.GameObject.New('Hero'):AddComponent('CharacterController')
        hero.SkinWidth = 0.02
        function walk(dx, dz, frames)
          local flags
          for i = 1, frames do flags = hero:Move(Vector3(dx, -0.05, dz)) end
          return flags
        end
        """);

    public void Dispose() => _h.Dispose();

    private Vector3 Feet => _h.Eval<Vector3>("hero.Transform.Position");

    // Walking +x into a block 2.5 units ahead: a low one is stepped onto, a tall one stops the walk at its face.
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void ALedgeNoHigherThanTheStepOffsetIsClimbed(float height, bool climbs)
    {
        _h.Run($"box('Step', 4, {height / 2}, 0, 3, {height}, 6)");
        var flags = _h.Eval<double>("walk(0.05, 0, 100)");
        var feet = Feet;
        if (climbs)
        {
            Assert.True(feet.X > 3.5f, $"stopped at {feet}");
            Assert.InRange(feet.Y, height, height + 0.05f);
            Assert.True(_h.Eval<bool>("hero.IsGrounded"));
        }
        else
        {
            Assert.InRange(feet.X, 2.5f - 0.5f - 0.03f, 2.5f - 0.5f + 0.001f);
            Assert.InRange(feet.Y, 0f, 0.05f);
            Assert.Equal(1 | 4, (int)flags);
        }
    }

    [Fact]
    public void AMoveSlidesAlongAWallAndStopsAtIt()
    {
        // A wall across z = 2 (its face at z = 1.75).
        _h.Run("box('Wall', 0, 1, 2, 20, 2, 0.5)");
        var flags = _h.Eval<double>("walk(0.03, 0.03, 100)");
        var feet = Feet;
        Assert.InRange(feet.Z, 1.75f - 0.5f - 0.03f, 1.75f - 0.5f + 0.001f);
        // Along the wall it went the whole way.
        Assert.Equal(3f, feet.X, 2);
        Assert.Equal(1 | 4, (int)flags);
        // Straight at it, it does not move.
        _h.Run("walk(0, 0.05, 20)");
        Assert.Equal(feet, Feet, new VectorTolerance(0.002f));
    }

    // A ramp rising along +x from the floor: walkable below the slope limit (45), a wall above it.
    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(60f, false)]
    public void SlopesUpToTheLimitAreWalked(float angle, bool walks)
    {
        float r = angle * MathF.PI / 180f;
        // A long thin box turned about z, its top surface passing through (1, 0, 0).
        float half = 3f;
        float cx = 1f + half * MathF.Cos(r) + 0.25f * MathF.Sin(r);
        float cy = half * MathF.Sin(r) - 0.25f * MathF.Cos(r);
        _h.Run($"hero.StepOffset = 0 box('Ramp', {cx}, {cy}, 0, {2 * half}, 0.5, 6, {angle})");
        _h.Run("walk(0.03, 0, 100)");
        var feet = Feet;
        if (walks)
        {
            Assert.True(feet.Y > 0.5f, $"stayed at {feet}");
            Assert.True(_h.Eval<bool>("hero.IsGrounded"));
            // Standing on the ramp, it does not slide back down.
            _h.Run("walk(0, 0, 30)");
            Assert.Equal(feet, Feet, new VectorTolerance(0.01f));
        }
        else
            Assert.True(feet.Y < 0.3f && feet.X < 1.2f, $"climbed to {feet}");
    }

    [Theory]
    [InlineData("hero:Move(Vector3(0, -0.1, 0))", 4, true)]
    [InlineData("hero.Transform.Position = Vector3(0, 5, 0) return hero:Move(Vector3(0, -0.1, 0))", 0, false)]
    [InlineData("box('Ceiling', 0, 2.6, 0, 4, 0.2, 4) return hero:Move(Vector3(0, 0.6, 0))", 2, false)]
    [InlineData("box('Post', 0.9, 1, 0, 0.5, 2, 0.5) return hero:Move(Vector3(0.2, -0.05, 0))", 5, true)]
    public void GroundedAndCollisionFlags(string move, int flags, bool grounded)
    {
        var result = _h.Eval(move.StartsWith("hero:") ? "return " + move : move);
        Assert.Equal((double)flags, result[0]);
        Assert.Equal([(double)flags, grounded], _h.Eval("return hero.CollisionFlags, hero.IsGrounded"));
    }

    [Fact]
    public void SimpleMoveFallsUnderGravityAndWalksAtItsSpeed()
    {
        _h.Run("hero.Transform.Position = Vector3(0, 2, 0)");
        for (int i = 0; i < 60; i++)
        {
            _h.World.RunFrame(1f / 60f);
            _h.Run("grounded = hero:SimpleMove(Vector3(0, 0, 0))");
        }
        Assert.True(_h.Eval<bool>("grounded"));
        Assert.InRange(Feet.Y, 0f, 0.03f);
        for (int i = 0; i < 30; i++)
        {
            _h.World.RunFrame(1f / 60f);
            _h.Run("grounded = hero:SimpleMove(Vector3(2, 0, 0))");
        }
        Assert.Equal(1f, Feet.X, 2);
        Assert.True(_h.Eval<bool>("grounded and hero.IsGrounded"));
        Assert.Equal(2f, _h.Eval<Vector3>("hero.Velocity").X, 2);
    }
}
