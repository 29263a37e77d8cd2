/*
 * Fires projectiles in a creature stage and checks their path, their contacts and the state of the
 * target that was clicked. The constructor writes the shot's template, Launcher and Target place
 * the two ends, and OnClick launches a shot from one to the other; one test calls Launch directly
 * instead. RunTo then advances the clock to a time counted from the start, not by a step, so
 * expected positions are the speed of 4 times that time.
 */
using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Actions;
using Moonfold.Host.Tests.Creatures;

namespace Moonfold.Host.Tests.Actions;

/// <summary>Targets that a click has shot at: the straight flight, the hit's reaction, misses and other contacts.</summary>
public sealed class ProjectileTests : IDisposable
{
    private readonly CreatureStage _s = new();
    private readonly Template _shot;

    public ProjectileTests()
    {
        // The speed of 4 and the radius of 0.2 are behind the durations, positions and contact
        // points expected below. The hit effect is later looked up by its name, Puff.
        _s.T.WriteFile("Templates/Shot.template.json", """
            { "name": "Shot", "components": [
                { "type": "SphereCollider", "radius": 0.2 }, { "type": "KinematicBody" },
                { "type": "Projectile", "speed": 4, "hitEffect": "Templates/Puff.template.json" } ] }
            """);
        _shot = _s.Effect("Shot");
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Without an animator the launcher is only a place to shoot from, which shows that firing does
    /// not depend on the shooting animation.
    /// </summary>
    private static GameObject Launcher(Vector3 at, bool animated = true)
    {
        var go = new GameObject("Launcher");
        go.Transform.Position = at;
        if (animated)
            CreatureStage.AddAnimator(go, [], []);
        return go;
    }

    /// <summary>
    /// The collider is what the shot can hit, and the animator's Click trigger shows whether the
    /// hit's reaction was started. The launcher is only referenced, so it has to exist first.
    /// </summary>
    private ProjectileTarget Target(Vector3 at, GameObject launcher)
    {
        var go = new GameObject("Target");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>();
        CreatureStage.AddAnimator(go, [], ["Click"]);
        var target = go.AddComponent<ProjectileTarget>();
        target.launcher = launcher;
        target.projectilePrefab = _shot;
        target.clickEffect = _s.Effect("Dust");
        return target;
    }

    /// <summary>
    /// Searches the world anew at each use, so a shot that has been destroyed drops out of the
    /// result.
    /// </summary>
    private Projectile[] Shots => _s.T.World.FindObjectsOfType<Projectile>();

    [Fact]
    public void AClickShootsFromTheLauncherAndTheHitPlaysTheTargetsClickReaction()
    {
        var launcher = Launcher(new Vector3(0, 1, 0));
        var target = Target(new Vector3(0, 1, 4), launcher);
        var animator = target.GetComponent<Animator>()!;
        // No frame runs between the click and the checks that follow, so the launcher's state and
        // the shot's launch must both come about within this call.
        target.OnClick();
        Assert.Equal("Shoot", launcher.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name);
        var shot = Assert.Single(Shots);
        Assert.Equal(1f, shot.Duration, 4); // 4 units at 4 per second
        Assert.True(shot.IsMoving);
        Assert.True(target.IsReacting);
        Assert.False(animator.IsTriggerSet("Click")); // the click only shoots

        target.OnClick(); // busy: nothing more is fired
        Assert.Single(Shots);

        _s.RunTo(0.5f);
        Assert.Equal(new Vector3(0, 1, 2), shot.Transform.Position);
        // The box's near face is 0.5 in front of the target and the shot's radius 0.2: contact after 3.3 units.
        _s.RunTo(1f);
        Assert.Empty(Shots);
        Assert.True(animator.IsTriggerSet("Click"));
        Assert.True(target.IsReacting);
        Assert.Equal(1, _s.Count("Dust"));
        var puff = _s.Find("Puff")!;
        // Contact at 3.3 units falls at about 0.83 s; the range above it leaves room for the
        // distance covered within a frame.
        Assert.InRange(puff.Transform.Position.Z, 3.3f, 3.6f);
        Assert.Empty(_s.T.Log.Warnings);
    }

    [Fact]
    public void ASecondLaunchDuringTheFlightIsIgnoredAndAcceptedAfterIt()
    {
        var shot = _s.T.World.Instantiate(_shot).GetComponent<Projectile>()!;
        var from = Launcher(new Vector3(10, 0, 0), animated: false).Transform;
        var to = new GameObject("Mark").Transform;
        to.Position = new Vector3(10, 0, 2);
        // The mark has no collider, so nothing ends this flight: 2 units at 4 per second take 0.5
        // s.
        shot.Launch(from, to);
        Assert.Equal(0.5f, shot.Duration, 4);
        _s.RunTo(0.25f);
        var elsewhere = Launcher(new Vector3(-10, 0, 0), animated: false).Transform;
        // Had this launch been accepted, the shot would have jumped to x = -10; instead it stays 1
        // unit along its first path, and Flight keeps the first start, end and direction.
        shot.Launch(elsewhere, to);
        Assert.Equal(new Vector3(10, 0, 1), shot.Transform.Position);
        Assert.Equal((new Vector3(10, 0, 0), new Vector3(10, 0, 2), Vector3.UnitZ), shot.Flight);
        // Past its time the shot flies on beyond the mark, and takes a new launch.
        _s.RunTo(0.75f);
        Assert.False(shot.IsMoving);
        Assert.Equal(new Vector3(10, 0, 3), shot.Transform.Position);
        shot.Launch(elsewhere, to);
        Assert.True(shot.IsMoving);
        Assert.Equal(new Vector3(-10, 0, 0), shot.Transform.Position);
        Assert.Equal(Vector3.Normalize(new Vector3(20, 0, 2)), shot.Flight.Direction);
    }

    [Fact]
    public void ATargetThatMovedAfterTheShotIsMissedAndTheShotFliesOn()
    {
        var launcher = Launcher(new Vector3(0, 0, 0), animated: false);
        var target = Target(new Vector3(0, 0, 3), launcher);
        target.OnClick(); // fired without the launcher's animation
        var shot = Assert.Single(Shots);
        // The shot keeps the direction it was fired in. The target's box now begins at x = 2.5,
        // far from the shot's path along x = 0, and after 2 s the shot is 8 units out.
        target.Transform.Position = new Vector3(3, 0, 3);
        _s.RunTo(2f);
        Assert.Same(shot, Assert.Single(Shots));
        Assert.Equal(new Vector3(0, 0, 8), shot.Transform.Position);
        Assert.False(target.GetComponent<Animator>()!.IsTriggerSet("Click"));
        Assert.Null(_s.Find("Puff"));
    }

    [Fact]
    public void AShotThatTouchesSomethingElseStillEndsWithItsEffect()
    {
        var launcher = Launcher(new Vector3(0, 0, 0));
        var target = Target(new Vector3(0, 0, 6), launcher);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 3);
        // The wall's near face is at z = 2.9, so a shot of radius 0.2 touches it at 2.7, after
        // about 0.68 s and long before the target at 6.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        target.OnClick();
        _s.RunTo(1f);
        Assert.Empty(Shots);
        Assert.InRange(_s.Find("Puff")!.Transform.Position.Z, 2.6f, 3f);
        // The wall took the hit, so the target's trigger stays unset although the click has
        // already made it busy.
        Assert.False(target.GetComponent<Animator>()!.IsTriggerSet("Click"));
        Assert.True(target.IsReacting); // still waiting for its reaction's end
        Assert.Empty(_s.T.Log.Warnings);
    }
}
