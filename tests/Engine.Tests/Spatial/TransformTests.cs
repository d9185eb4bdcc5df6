/*
 * Builds small trees of scene objects and checks how local placement, world placement and
 * parenting fit together: composing down the tree, solving back from world values, moving between
 * parents and cloning. Each test sets local values first, then reads or writes the world side, and
 * compares positions through AssertNear because rotations leave rounding errors. xUnit creates the
 * class anew for each test, so an engine exists before the first scene object and is disposed
 * after the last assertion.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Spatial;

namespace Engine.Tests.Spatial;

/// <summary>
/// Classes that share an xUnit collection don't run in parallel with each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class TransformTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void World_placement_composes_position_rotation_and_scale_through_the_parents()
    {
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        root.Transform.LocalRotation = Quaternion.AngleAxis(90f, Vector3.Forward);
        root.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("Child", root);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        child.Transform.LocalRotation = Quaternion.AngleAxis(90f, Vector3.Forward);
        var grandchild = new SceneObject("Grandchild", child);
        grandchild.Transform.LocalPosition = new Vector3(0f, 3f, 0f);

        // The root turns X into Y: the child sits 2 units above the root.
        AssertNear(new Vector3(10f, 2f, 0f), child.Transform.Position);
        // In the child's space (0, 3) turns to (−3, 0), so (−2, 0) in the root's; scaled and turned, (0, −4).
        AssertNear(new Vector3(10f, -4f, 0f), grandchild.Transform.Position);
        // The two quarter turns add up, 90 + 90 + 0 = 180 degrees, and only the root scales, so
        // the lossy scale is 2 × 1 × 1 on each axis.
        Assert.True(grandchild.Transform.Rotation == Quaternion.AngleAxis(180f, Vector3.Forward));
        Assert.Equal(new Vector3(2f, 2f, 2f), grandchild.Transform.LossyScale);
        Assert.Same(child.Transform, grandchild.Transform.Parent);
        Assert.Same(grandchild, grandchild.Transform.SceneObject);
        Assert.Same(grandchild.Transform, child.Transform.GetChild(0));
    }

    [Fact]
    public void Setting_the_world_position_or_rotation_finds_the_local_values_that_give_it()
    {
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        root.Transform.LocalRotation = Quaternion.Euler(30f, 45f, 60f);
        // Unequal scales and a turn about three axes make a wrong order of undoing scale and
        // rotation show up in the result.
        root.Transform.LocalScale = new Vector3(2f, 3f, 4f);
        var child = new SceneObject("Child", root);

        child.Transform.Position = new Vector3(-1f, 2f, 7f);
        child.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);

        AssertNear(new Vector3(-1f, 2f, 7f), child.Transform.Position);
        Assert.True(child.Transform.Rotation == Quaternion.Euler(0f, 90f, 0f));
        AssertNear(new Vector3(-1f, 2f, 7f), root.Transform.TransformPoint(root.Transform.InverseTransformPoint(new Vector3(-1f, 2f, 7f))));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise()
    {
        var a = new SceneObject("A");
        a.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        a.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new Vector3(0f, 50f, 0f);
        var item = new SceneObject("Item", a);
        item.Transform.LocalPosition = new Vector3(1f, 1f, 0f);

        // A puts the item at 100 + 2 × 1 = 102 and 0 + 2 × 1 = 2. B has scale 1, so keeping the
        // world size turns the item's local scale from 1 into 2.
        item.Transform.SetParent(b.Transform);

        Assert.Same(b, item.Parent);
        AssertNear(new Vector3(102f, 2f, 0f), item.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), item.Transform.LocalScale);

        // Under B the local position was (102, 2 − 50, 0) = (102, −48, 0). Without keeping the
        // world placement those numbers stay as they are, and the item moves in the world instead.
        item.Transform.SetParent(a.Transform, keepWorldPlacement: false);
        AssertNear(new Vector3(102f, -48f, 0f), item.Transform.LocalPosition);
    }

    [Fact]
    public void A_clone_copies_the_local_placement_of_every_object_in_the_tree()
    {
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        root.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        var child = new SceneObject("Child", root);
        child.Transform.LocalScale = new Vector3(3f, 3f, 1f);

        SceneObject copy = root.Clone();
        // Moving the copy must not move the source, which shows that the two trees don't share a
        // transform.
        copy.Transform.LocalPosition = Vector3.Zero;

        Assert.Equal(new Vector3(1f, 2f, 3f), root.Transform.LocalPosition);
        Assert.True(copy.Transform.LocalRotation == root.Transform.LocalRotation);
        Assert.Equal(new Vector3(3f, 3f, 1f), copy.FindChild("Child")!.Transform.LocalScale);
    }

    /// <summary>
    /// A distance that is not a number fails too, since comparing it with the tolerance gives
    /// false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");
}
