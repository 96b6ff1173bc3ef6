/*
 * Checks the transform tree: how a parent's placement carries to its children, what changing
 * parents keeps, and how sibling order, path search and component lookup treat inactive objects.
 * Each test builds a small tree in its own scene, moves or reparents something and reads back the
 * world or local values. Near compares by distance because rotations leave small rounding errors.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Objects;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildFollowsParentTranslationRotationAndScale()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p").Transform;
        var child = scene.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        parent.Position = new Vector3(10, 5, 2);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        // The child's local (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about Z to (0, 2,
        // 0), then moved by (10, 5, 2), which gives (10, 7, 2).
        Near(new Vector3(10, 7, 2), child.Position);
        Near(new Vector3(0, 0, 90), child.EulerAngles);
        Near(new Vector3(2, 2, 1), child.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldOrLocalPlacement(bool keepWorld)
    {
        var scene = new Scene();
        var a = scene.CreateObject("a").Transform;
        a.Position = new Vector3(3, 4, 0);
        a.LocalEulerAngles = new Vector3(0, 0, 30);
        var b = scene.CreateObject("b").Transform;
        b.Position = new Vector3(-2, 1, 5);
        b.LocalEulerAngles = new Vector3(0, 0, -45);
        b.LocalScale = new Vector3(2, 2, 2);

        var child = scene.CreateObject("c", a).Transform;
        child.LocalPosition = new Vector3(1, 1, 0);
        var worldBefore = child.Position;
        var localBefore = child.LocalPosition;

        child.SetParent(b, keepWorld);
        if (keepWorld)
        {
            // Keeping the world placement means the local values must absorb the new parent: under
            // a turn of -45 degrees and a scale of 2, a world angle of 30 and scale of 1 need a
            // local angle of 75 and scale of 0.5.
            Near(worldBefore, child.Position);
            Near(new Vector3(0, 0, 30), child.EulerAngles);
            Near(Vector3.One, child.LossyScale);
        }
        else
        {
            Near(localBefore, child.LocalPosition);
            // Local (1, 1, 0) is scaled to (2, 2, 0), turned by -45 degrees to about (2.83, 0, 0)
            // and moved by (-2, 1, 5), so the child lands near (0.83, 1, 5).
            Near(b.TransformPoint(localBefore), child.Position);
        }
        Assert.Same(b, child.Parent);
        Assert.DoesNotContain(child, a.Children);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var scene = new Scene();
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b", a).Transform;
        // Accepting this would make a and b each other's ancestor, a loop in which a walk up the
        // parents has no end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void SiblingOrderAndFindIncludeInactiveChildren()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root").Transform;
        var first = scene.CreateObject("first", root).Transform;
        var second = scene.CreateObject("second", root, active: false).Transform;
        scene.CreateObject("deep", second);
        second.SetAsFirstSibling();
        Assert.Equal(0, second.GetSiblingIndex());
        Assert.Equal(1, first.GetSiblingIndex());
        // The path goes through "second", which is inactive, so Find must not skip inactive
        // objects on the way.
        Assert.NotNull(root.Find("second/deep"));
        Assert.Null(root.Find("second/missing"));
    }

    [Fact]
    public void MovingParentToInactiveParentDeactivatesIt()
    {
        var scene = new Scene();
        var off = scene.CreateObject("off", active: false);
        var moving = scene.CreateObject("m");
        var u = moving.AddComponent<UpdateOnly>();
        moving.Transform.SetParent(off.Transform);
        Assert.False(moving.ActiveInHierarchy);
        scene.RunFrame(1f / 60f, 0);
        // The component was enabled when it was added, so reparenting alone has to take it out of
        // the update stage.
        Assert.Equal(0, u.Updates);
    }

    [Fact]
    public void LookupsFindComponentsOnSelfChildrenAndParents()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root");
        var child = root.CreateChild("child");
        var hidden = child.CreateChild("hidden", active: false);
        var onHidden = hidden.AddComponent<UpdateOnly>();
        var onRoot = root.AddComponent<Thrower>();

        Assert.Null(root.GetComponentInChildren<UpdateOnly>());
        Assert.Same(onHidden, root.GetComponentInChildren<UpdateOnly>(includeInactive: true));
        // The search starts on an inactive object and still climbs past "child" to the root.
        Assert.Same(onRoot, hidden.GetComponentInParent<Thrower>());
        Assert.Single(root.GetComponentsInChildren<UpdateOnly>(includeInactive: true));
    }
}
