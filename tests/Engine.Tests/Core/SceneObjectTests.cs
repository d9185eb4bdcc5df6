/*
 * Tests the scene object tree: lookup by name and path, sibling order, component queries, cloning
 * and destruction. Tests build small trees by passing a parent to the constructor, act on one
 * object and check the effect on its relatives. Marker, Other and Linked are components that exist
 * to be found or copied. The engine is process-wide, so the class shares a collection and disposes
 * its engine after a test.
 */
using Engine.Core;

namespace Engine.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class SceneObjectTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Finds_objects_by_name_anywhere_and_by_relative_path_below_an_object()
    {
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel", canvas);
        var button = new SceneObject("Button", panel);
        // The button is made inactive first, so the lookups below show that inactive objects are
        // found too.
        button.SetActive(false);

        Assert.Same(button, SceneObject.Find("Button"));
        Assert.Same(button, canvas.FindChild("Panel/Button"));
        Assert.Same(panel, canvas.FindChild("Panel"));
        // FindChild follows a path from the direct children and does not search deeper, so Button
        // alone is not found below Canvas.
        Assert.Null(canvas.FindChild("Button"));
        Assert.Null(canvas.FindChild("Panel/Missing"));
        Assert.Equal("Canvas/Panel/Button", button.Path);
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed()
    {
        var parent = new SceneObject("p");
        var a = new SceneObject("a", parent);
        var b = new SceneObject("b", parent);
        var c = new SceneObject("c", parent);
        // Moving c to the front shifts the others back, so b goes from index 1 to 2.
        c.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], parent.Children.Select(o => o.Name));
        Assert.Equal(2, b.SiblingIndex);
        a.SetParent(null);
        Assert.Equal(["c", "b"], parent.Children.Select(o => o.Name));
        // c is a child of parent, so this move would close a loop in the tree and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(c));
    }

    [Fact]
    public void Components_are_found_by_type_in_order_and_on_ancestors()
    {
        var parent = new SceneObject("p");
        var first = parent.AddComponent<Marker>();
        var second = parent.AddComponent<Marker>();
        var child = new SceneObject("c", parent);
        child.AddComponent<Other>();

        Assert.Same(first, parent.GetComponent<Marker>());
        Assert.Equal([first, second], parent.GetComponents<Marker>());
        // The child has no Marker of its own, so the search climbs and returns the parent's first
        // one.
        Assert.Same(first, child.GetComponentInParent<Marker>());
        Assert.Null(child.GetComponent<Marker>());
        Assert.Single(parent.GetComponentsInChildren<Other>());
    }

    [Fact]
    public void Clone_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        var root = new SceneObject("Enemy");
        var eye = new SceneObject("Eye", root);
        var outside = new SceneObject("Outside");
        var link = root.AddComponent<Linked>();
        // The fields cover the cases a clone must tell apart: an object inside the tree, one
        // outside it, a component inside it, a list and a plain value.
        link.Target = eye;
        link.Far = outside;
        link.Peer = eye.AddComponent<Marker>();
        link.Numbers = [1, 2];
        link.Count = 7;

        SceneObject copy = root.Clone();
        SceneObject named = root.Clone("Boss");

        Assert.Equal("Enemy(Clone)", copy.Name);
        Assert.Equal("Boss", named.Name);
        var copied = copy.GetComponent<Linked>()!;
        // References into the cloned tree are moved to the matching copies, while the one to
        // Outside still points at the same object.
        Assert.Same(copy.FindChild("Eye"), copied.Target);
        Assert.Same(outside, copied.Far);
        Assert.Same(copy.FindChild("Eye")!.GetComponent<Marker>(), copied.Peer);
        Assert.Equal(7, copied.Count);
        Assert.Equal([1, 2], copied.Numbers);
        // The list is copied too, so changing one object's numbers leaves the other's alone.
        Assert.NotSame(link.Numbers, copied.Numbers);
        Assert.True(copied.WasCreated);
    }

    [Fact]
    public void Destroy_now_and_after_a_delay_and_the_liveness_test()
    {
        var now = new SceneObject("now");
        var child = new SceneObject("child", now);
        var later = new SceneObject("later");
        now.Destroy();
        later.Destroy(1f);

        Assert.False(now.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(SceneObject.Exists(null));
        Assert.Null(SceneObject.Find("now"));
        // Three default steps stay short of the one-second delay, and the fourth reaches it.
        engine.Step(3);
        Assert.True(SceneObject.Exists(later));
        engine.Step();
        Assert.False(SceneObject.Exists(later));
        // A destroyed object can still be referenced from C#, but adding a component to it throws.
        Assert.Throws<InvalidOperationException>(() => now.AddComponent<Marker>());
    }

    public sealed class Marker : Behaviour;

    public sealed class Other : Component;

    public sealed class Linked : Behaviour
    {
        public SceneObject? Target;
        public SceneObject? Far;
        public Marker? Peer;
        public List<int> Numbers = new();

        public int Count { get; set; }

        public bool WasCreated { get; private set; }

        protected override void OnCreate() => WasCreated = true;
    }
}
