/*
 * Checks the arithmetic of a transform tree: world poses built from nested local values, world
 * setters turned back into local ones, reparenting, cached matrices, turning and path lookup.
 * Tests that need a parent and child start from Pair, whose parent moves, turns and scales at
 * once, so a step left out or done in the wrong order changes the result. Near then compares
 * vectors by distance. Each test makes its own World, so none depends on another having run.
 */
using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Engine.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// The comparison is strict, so a NaN in the result fails rather than slipping through. Callers
    /// comparing degrees pass a wider eps of 0.01.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent is a root, so its local values are also its world values. The child is given only
    /// a local position; the expected numbers below rely on its local rotation and scale staying at
    /// identity and one.
    /// </summary>
    private static (World World, Transform Parent, Transform Child) Pair()
    {
        var world = new World();
        var parent = world.CreateObject("parent").Transform;
        var child = world.CreateObject("child", parent.SceneObject).Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Maths.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);
        return (world, parent, child);
    }

    [Fact]
    public void World_pose_composes_scale_rotation_and_translation_of_the_parents()
    {
        var (_, parent, child) = Pair();
        // local (0,0,1) scaled by 2 is (0,0,2); turned 90° about y it is (2,0,0); moved by (1,2,3)
        Near(new Vector3(3, 2, 3), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // A quarter turn about y takes +z to +x and +x to -z, which is why right ends up at -z.
        Near(-Vector3.UnitZ, child.Right);
        Near(Vector3.UnitY, child.Up);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        Near(new Vector3(3, 2, 3), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(3, 2, 3)));
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ)); // no scale on directions
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        // A vector takes scale and rotation but no translation: (0,0,1) becomes (0,0,2), then
        // (2,0,0), without the parent's (1,2,3).
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformVector(new Vector3(2, 0, 0)));
        var roundTrip = Vector3.Transform(Vector3.Transform(new Vector3(4, -1, 7), parent.LocalToWorld), parent.WorldToLocal);
        Near(new Vector3(4, -1, 7), roundTrip);
    }

    [Fact]
    public void Setting_world_values_under_a_parent_writes_the_matching_local_values()
    {
        var (_, _, child) = Pair();
        child.Position = new Vector3(1, 2, 7);
        Near(new Vector3(-2, 0, 0), child.LocalPosition); // offset (0,0,4) turned back 90° is (-4,0,0), halved by the scale
        // The parent already turns by 90° about y, so a world rotation of identity needs a local
        // one of -90°.
        child.Rotation = Quaternion.Identity;
        Assert.True(Maths.Angle(Maths.Euler(0, -90, 0), child.LocalRotation) < 0.01f);
        Near(Vector3.UnitZ, child.Forward);
        // World 180° less the parent's 90° leaves the local 90° checked below.
        child.EulerAngles = new Vector3(0, 180, 0);
        Near(-Vector3.UnitZ, child.Forward);
        Near(new Vector3(0, 90, 0), child.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        var (world, parent, child) = Pair();
        var other = world.CreateObject("other").Transform;
        other.Position = new Vector3(-4, 0, 0);
        other.Rotation = Maths.Euler(0, 180, 0);
        // Read before the move, as the values the child must still have under its new parent.
        var position = child.Position;
        var rotation = child.Rotation;

        child.SetParent(other);
        Near(position, child.Position);
        Assert.True(Maths.Angle(rotation, child.Rotation) < 0.01f);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        // under other (at -4,0,0, turned 180°) the world point (3,2,3) is local (-7,2,-3), with local scale 2
        Near(new Vector3(-7, 2, -3), child.LocalPosition);
        // The new parent has scale one, so the child's own scale must rise from 1 to 2 to keep the
        // world scale of 2.
        Near(new Vector3(2, 2, 2), child.LocalScale);

        // The local scale of 2 gained above is kept too, and multiplies with the parent's 2 to
        // give the 4 checked below.
        child.SetParent(parent, keepWorldPosition: false);
        Near(new Vector3(-7, 2, -3), child.LocalPosition);
        // scaled by 2: (-14,4,-6); turned 90° about y: (-6,4,14); moved by (1,2,3)
        Near(new Vector3(-5, 6, 17), child.Position);
        Near(new Vector3(4, 4, 4), child.LossyScale);
        Assert.Same(parent, child.Parent);
        Assert.Same(parent, child.Root);
    }

    [Fact]
    public void Cached_world_matrices_follow_changes_of_any_ancestor()
    {
        var world = new World();
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b", a.SceneObject).Transform;
        var c = world.CreateObject("c", b.SceneObject).Transform;
        c.LocalPosition = new Vector3(0, 0, 1);
        // This read has to come before the changes: without a matrix already computed, a stale one
        // could not show up later.
        Near(new Vector3(0, 0, 1), c.Position); // cached now

        a.LocalPosition = new Vector3(10, 0, 0);
        Near(new Vector3(10, 0, 1), c.Position);
        Near(new Vector3(10, 0, 0), b.Position);

        // The child offset (0,0,1) turns to (1,0,0), added to the 10 of the topmost ancestor.
        b.LocalRotation = Maths.Euler(0, 90, 0);
        Near(new Vector3(11, 0, 0), c.Position);
        // Scaling the top object stretches offsets below it but not its own position: 10 + 3 × 1 =
        // 13.
        a.LocalScale = new Vector3(3, 3, 3);
        Near(new Vector3(13, 0, 0), c.Position);

        var d = world.CreateObject("d").Transform;
        d.Position = new Vector3(0, 5, 0);
        // b keeps its local zero position and 90° turn but loses the shift and scale of a, so c
        // lands at (0,5,0) + (1,0,0).
        b.SetParent(d, keepWorldPosition: false);
        Near(new Vector3(1, 5, 0), c.Position);
        // Moving the new ancestor after the switch shows that changes reach c through its new
        // chain of parents.
        d.Position = new Vector3(0, 6, 0);
        Near(new Vector3(1, 6, 0), c.Position);
        Near(new Vector3(1, 6, 0), Vector3.Transform(Vector3.Zero, c.LocalToWorld));
        Near(Vector3.Zero, c.InverseTransformPoint(new Vector3(1, 6, 0)));
    }

    [Fact]
    public void Look_at_and_rotate_in_self_and_world_space()
    {
        var world = new World();
        var t = world.CreateObject("t").Transform;
        t.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
        // Equal x and z offsets from the origin give a yaw of 45°, whatever the earlier look left
        // behind.
        t.LookAt(new Vector3(3, 0, 3));
        Near(new Vector3(0, 45, 0), t.EulerAngles, 0.01f);

        t.Rotation = Maths.Euler(0, 90, 0); // facing +x
        t.Rotate(new Vector3(90, 0, 0)); // about its own right axis: tips its forward down
        Near(-Vector3.UnitY, t.Forward);

        t.Rotation = Maths.Euler(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0), Space.World); // about world x: forward +x stays, up turns to +z
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitZ, t.Up);

        t.Rotation = Quaternion.Identity;
        t.Rotate(Vector3.UnitY, 90);
        Near(Vector3.UnitX, t.Forward);

        // Only the position is reset; the 90° turn from the step above remains and steers the
        // move.
        t.Position = Vector3.Zero;
        t.Translate(new Vector3(0, 0, 2)); // along its forward (+x)
        Near(new Vector3(2, 0, 0), t.Position);
    }

    [Fact]
    public void Find_walks_a_path_of_child_names_including_inactive_children()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var a = world.CreateObject("a", root);
        var b = world.CreateObject("b", a);
        a.SetActive(false);
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Same(b, root.Find("a/b"));
        // A path starts at the direct children, so a grandchild is not found by its bare name.
        Assert.Null(root.Transform.Find("b"));
        Assert.True(b.Transform.IsChildOf(root.Transform));
        Assert.Equal("root/a/b", b.Path);
    }
}
