/*
 * Checks when the physics scene reports contacts and to whom. Projectile builds a moving object
 * with a KinematicBody and Wall a fixed one without; both carry a Listener that logs what it
 * hears. Running frames drives the fixed steps in which overlaps are found, and the tests then
 * compare the two logs. An entry names the collider on the other side, so a wall logs "enter shot"
 * and the shot logs "enter wall".
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Physics;

namespace Moonfold.Engine.Tests.Physics;

public class ContactTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Notes every contact it hears with the fixed-step time it came in.</summary>
    private sealed class Listener : Behaviour, IContactHandler
    {
        public readonly List<string> Log = new();
        public Action<Contact>? OnEnter;

        public void OnContactEnter(Contact contact)
        {
            // Logged before the callback, so the entry stays even when OnEnter throws.
            Log.Add($"enter {contact.OtherCollider.Name}");
            OnEnter?.Invoke(contact);
        }

        public void OnContactExit(Contact contact) => Log.Add($"exit {contact.OtherCollider.Name}");
    }

    /// <summary>Moves its object along x in every fixed step, as a projectile would.</summary>
    private sealed class Mover : Behaviour
    {
        public float Speed;

        protected internal override void FixedUpdate() => Transform.Position += new Vector3(Speed * Time.DeltaTime, 0, 0);
    }

    private (GameObject Go, Listener Listener) Projectile(Vector3 at, float speed)
    {
        var go = new GameObject("shot");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        go.AddComponent<KinematicBody>();
        go.AddComponent<Mover>().Speed = speed;
        return (go, go.AddComponent<Listener>());
    }

    /// <summary>
    /// Has no KinematicBody, so it counts as scenery and gets contacts only from objects that
    /// belong to a body.
    /// </summary>
    private (GameObject Go, Listener Listener) Wall(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>();
        return (go, go.AddComponent<Listener>());
    }

    [Fact]
    public void AContactIsReportedOnceOnEntryAndOnceOnExit()
    {
        // 5 units per second through a unit wall at x = 2: touching for about 0.3 s of fixed steps.
        var (_, shot) = Projectile(Vector3.Zero, 5f);
        var (_, wall) = Wall("wall", new Vector3(2, 0, 0));

        // The sphere of radius 0.25 first touches the wall's near face, at 1.5, when x = 1.25,
        // after 0.25 s. The overlap then lasts through several more steps, and the single entry
        // shows that these are not reported again.
        _t.Frames(20, 0.02f); // 0.4 s: x = 2, inside
        Assert.Equal(new[] { "enter wall" }, shot.Log);
        Assert.Equal(new[] { "enter shot" }, wall.Log);

        _t.Frames(30, 0.02f); // 1.0 s: x = 5, clear of the wall since x = 2.75
        Assert.Equal(new[] { "enter wall", "exit wall" }, shot.Log);
        Assert.Equal(new[] { "enter shot", "exit shot" }, wall.Log);
    }

    [Fact]
    public void ContactsAreFoundOnlyInFixedSteps()
    {
        var (go, shot) = Projectile(new Vector3(2, 0, 0), 0f);
        Wall("wall", new Vector3(2, 0, 0));
        _t.World.Clock.FixedDeltaTime = 0.02f;
        // The two already overlap, but 0.01 s is only half a fixed step; the next frame completes
        // it. The pair then counts as one contact although both sides are told.
        _t.Frames(1, 0.01f); // no fixed step has run yet
        Assert.Empty(shot.Log);
        _t.Frames(1, 0.01f);
        Assert.Equal(new[] { "enter wall" }, shot.Log);
        Assert.Equal(1, PhysicsScene.Of(_t.World).ContactCount);
        Assert.NotNull(go);
    }

    [Fact]
    public void SceneryDoesNotTouchSceneryAndABodyDoesNotTouchItself()
    {
        var (_, a) = Wall("a", Vector3.Zero);
        // Half a unit apart, the two unit boxes overlap, so only the missing body keeps them
        // silent.
        var (_, b) = Wall("b", new Vector3(0.5f, 0, 0));
        var (shot, listener) = Projectile(new Vector3(20, 0, 0), 0f);
        var part = new GameObject("part");
        // With false the part keeps its local position of zero, which puts its box right over the
        // shot's own sphere; a body that touched itself would be logged.
        part.Transform.SetParent(shot.Transform, false);
        part.AddComponent<BoxCollider>();
        _t.Frames(5, 0.02f);
        Assert.Empty(a.Log);
        Assert.Empty(b.Log);
        Assert.Empty(listener.Log);
    }

    [Fact]
    public void ChildCollidersReportToTheirBodyAndDestroyedPartnersEndTheContact()
    {
        var body = new GameObject("body");
        body.AddComponent<KinematicBody>();
        var bodyListener = body.AddComponent<Listener>();
        var child = new GameObject("hull");
        child.Transform.SetParent(body.Transform, false);
        child.Transform.LocalPosition = new Vector3(3, 0, 0);
        child.AddComponent<BoxCollider>();
        // The hull spans x from 2.5 to 3.5 and the wall starts at 3.4, so they overlap by 0.1. The
        // listener sits on the body and the collider on its child, so the report has to travel up,
        // while the wall still hears the child's name.
        var (wallGo, wall) = Wall("wall", new Vector3(3.9f, 0, 0));

        _t.Frames(2, 0.02f);
        Assert.Equal(new[] { "enter wall" }, bodyListener.Log);
        Assert.Equal(new[] { "enter hull" }, wall.Log);

        EngineObject.Destroy(wallGo);
        // The first frame carries out the destroy at its end; the second has a fixed step with the
        // wall gone. The exit can still name the destroyed partner.
        _t.Frames(2, 0.02f);
        Assert.Equal(new[] { "enter wall", "exit wall" }, bodyListener.Log);
        Assert.Equal(0, PhysicsScene.Of(_t.World).ContactCount);
    }

    [Fact]
    public void AHandlerThatDestroysItsObjectOnContactStopsTheShot()
    {
        var (shotGo, shot) = Projectile(Vector3.Zero, 5f);
        // Collider is the listener's own side of the contact, so the shot destroys itself. It then
        // gets no exit, while the wall still does.
        shot.OnEnter = c => EngineObject.Destroy(c.Collider.GameObject);
        var (_, wall) = Wall("wall", new Vector3(2, 0, 0));
        _t.Frames(60, 0.02f);
        Assert.True(shotGo.IsDestroyed);
        Assert.Equal(new[] { "enter wall" }, shot.Log);
        Assert.Equal(new[] { "enter shot", "exit shot" }, wall.Log);
    }

    [Fact]
    public void DisabledHandlersAreNotCalledAndFaultsAreLogged()
    {
        var (_, shot) = Projectile(new Vector3(2, 0, 0), 0f);
        shot.Enabled = false;
        var (_, wall) = Wall("wall", new Vector3(2, 0, 0));
        wall.OnEnter = _ => throw new InvalidOperationException("boom");
        // Two fixed steps run, yet the wall logs one entry: a handler that throws still counts as
        // told and is not called again.
        _t.Frames(2, 0.02f);
        Assert.Empty(shot.Log);
        Assert.Equal(new[] { "enter shot" }, wall.Log);
        Assert.Contains(_t.Log.Messages, m => m.Text.Contains("OnContactEnter") && m.Text.Contains("wall"));
    }
}
