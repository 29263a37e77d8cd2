/*
 * Checks how Transform turns local placement into world placement and back, keeps its tree of
 * children, and gives way to a RectTransform. xUnit builds a new instance of the class for each
 * test, so _t is a fresh TestWorld made before the test body and disposed after it. The tests
 * build small hierarchies from plain GameObjects and compare vectors through Near, because
 * rotations leave rounding errors, while links between objects are compared by reference.
 */
using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Passes within a distance of 0.0001. A NaN in either vector makes the comparison false, so it
    /// fails the test instead of slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacementComposesThroughParents()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local +z of a parent yawed 90 is world +x, scaled by 2.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 1), child.LocalPosition);

        // Setting the world position runs the composition backwards: (10, 4, 0) less the parent's
        // (10, 0, 0) is (0, 4, 0), the yaw leaves y alone, and dividing by the scale of 2 gives
        // (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementOrLocalValuesAsAsked()
    {
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 45, 0);
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(1, 2, 3);
        b.EulerAngles = new Vector3(10, 20, 30);

        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), b.Position);
        Near(new Vector3(10, 20, 30), b.EulerAngles);

        var c = new GameObject("c").Transform;
        c.LocalPosition = new Vector3(1, 0, 0);
        c.SetParent(a, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), c.LocalPosition);
        // With local x kept at 1, a's yaw of 45 degrees and its x of 5 put c near (5.707, 0,
        // -0.707).
        Near(a.TransformPoint(new Vector3(1, 0, 0)), c.Position);
    }

    [Fact]
    public void ChildrenKeepIndexOrderAndAreFoundByNameAndPath()
    {
        var root = new GameObject("Root").Transform;
        var arm = new GameObject("Arm").Transform;
        var hand = new GameObject("Hand").Transform;
        var leg = new GameObject("Leg").Transform;
        arm.SetParent(root);
        leg.SetParent(root);
        hand.SetParent(arm);

        Assert.Same(arm, root.GetChild(0));
        Assert.Same(leg, root.GetChild(1));
        // Moving leg to index 0 has to push arm back, since arm held that index until now.
        leg.SetSiblingIndex(0);
        Assert.Same(leg, root.GetChild(0));

        Assert.Same(arm, root.Find("Arm"));
        Assert.Same(hand, root.Find("Arm/Hand"));
        Assert.Null(root.Find("Hand")); // only direct children by a bare name
        Assert.Same(hand.GameObject, GameObject.Find("Root/Arm/Hand"));
        Assert.Equal("Root/Arm/Hand", hand.GameObject.GetPath());
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // b already hangs under a, so accepting this would close a loop in which neither transform
        // has a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTargetWithUpHint()
    {
        var t = new GameObject("eye").Transform;
        t.Position = new Vector3(0, 0, -10);
        t.LookAt(Vector3.Zero);
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(Vector3.UnitX, t.Right);

        // The view direction is now +y, parallel to the usual up vector, so only the second
        // argument can settle the roll.
        t.LookAt(new Vector3(0, 10, -10), Vector3.UnitZ); // straight up, up hint towards +z
        Near(Vector3.UnitY, t.Forward);
        Near(Vector3.UnitZ, t.Up);
    }

    [Fact]
    public void RectTransformReplacesTheTransformKeepingChildren()
    {
        var go = new GameObject("panel");
        var child = new GameObject("label").Transform;
        // The child is attached before the swap, so its Parent link must be carried over to the
        // new RectTransform.
        child.SetParent(go.Transform);
        go.Transform.LocalPosition = new Vector3(3, 4, 0);
        var rect = go.AddComponent<RectTransform>();
        Assert.Same(rect, go.Transform);
        Assert.Same(rect, child.Parent);
        Assert.Equal(new Vector2(3, 4), rect.AnchoredPosition);
    }
}
