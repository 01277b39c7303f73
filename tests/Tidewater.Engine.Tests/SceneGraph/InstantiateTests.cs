/*
 * Checks how SceneObject.Instantiate copies an object tree, and how components are added and found
 * by type name. Holder carries one field for each copying rule: references inside the tree, a
 * reference outside it, collections, and private fields with and without the TemplateField
 * attribute. The tests fill a Holder, copy its object and compare the copy with the source.
 */
using System.Numerics;
using Tidewater.Engine.Loop;
using Tidewater.Engine.SceneGraph;

namespace Tidewater.Engine.Tests.SceneGraph;

public class InstantiateTests
{
    /// <summary>
    /// Built before any object, since the SceneObjects below are created without being handed a
    /// loop.
    /// </summary>
    private readonly EngineLoop _loop = new();

    private sealed class Holder : Behaviour
    {
        public SceneObject? child;
        public Holder? peerOnChild;
        public SceneObject? outside;
        public List<Transform> parts = new();
        public int[] numbers = [];
        /// <summary>
        /// A private field is copied because of this attribute; _runtime has none and falls back to
        /// its default in a copy.
        /// </summary>
        [TemplateField] private int _stored;
        private int _runtime;
        /// <summary>
        /// Shows what Awake could see. On the source it stays null, because Awake runs inside
        /// AddComponent, before the test assigns child; a value on the copy therefore comes from
        /// the copy's own Awake.
        /// </summary>
        public SceneObject? childSeenInAwake;

        public int Stored { get => _stored; set => _stored = value; }
        public int Runtime { get => _runtime; set => _runtime = value; }

        protected override void Awake() => childSeenInAwake = child;
    }

    [Fact]
    public void Copies_the_tree_and_remaps_references_inside_it()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("building");
        root.Tag = "Build";
        root.Layer = 8;
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("roof");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 5, 0);
        var hidden = new SceneObject("night");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);

        var h = root.AddComponent<Holder>();
        var peer = child.AddComponent<Holder>();
        h.child = child;
        h.peerOnChild = peer;
        h.outside = outside;
        // Both entries point into the tree, so the copied list must hold the copied transforms and
        // not these.
        h.parts = [child.Transform, hidden.Transform];
        h.numbers = [1, 2, 3];
        h.Stored = 42;
        h.Runtime = 7;

        var copy = SceneObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;

        // The root's name gets the suffix; the children keep theirs, which is why Find("roof")
        // works on the copy.
        Assert.Equal("building(Clone)", copy.Name);
        Assert.Equal(("Build", 8), (copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        var copiedChild = copy.Transform.Find("roof")!.SceneObject;
        Assert.NotSame(child, copiedChild);
        Assert.Same(copiedChild, ch.child);
        Assert.Same(copiedChild.GetComponent<Holder>(), ch.peerOnChild);
        // The target is not part of the copied tree, so the reference is kept as it is.
        Assert.Same(outside, ch.outside);
        Assert.Equal([copiedChild.Transform, copy.Transform.Find("night")!], ch.parts);
        // The collections are new instances too: sharing them would let a change to the copy alter
        // the source.
        Assert.NotSame(h.parts, ch.parts);
        Assert.Equal([1, 2, 3], ch.numbers);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.Equal(42, ch.Stored);
        Assert.Equal(0, ch.Runtime); // runtime state starts fresh
        Assert.False(copy.Transform.Find("night")!.SceneObject.ActiveSelf);
        // Awake ran on a fully wired copy.
        Assert.Same(copiedChild, ch.childSeenInAwake);
        // The original is untouched.
        Assert.Same(child, h.child);
        // Still the two children from the setup, so the copied ones were not attached to the
        // source.
        Assert.Equal(2, root.Transform.ChildCount);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_or_world_placement()
    {
        var template = new SceneObject("t");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var local = SceneObject.Instantiate(template, parent.Transform);
        // The template's local position is kept and read in the parent's space: 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);

        // Here the template's world position is kept, so the local one is worked out as 1 - 10 =
        // -9.
        var world = SceneObject.Instantiate(template, parent.Transform, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        Assert.Equal(new Vector3(-9, 0, 0), world.Transform.LocalPosition);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_copy_and_keeps_its_enabled_switch()
    {
        var root = new SceneObject("r");
        var h = root.AddComponent<Holder>();
        h.Enabled = false;
        // Passing a component copies the whole object that owns it, as the clone's name shows, and
        // returns the counterpart of the component passed.
        var copy = SceneObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.Equal("r(Clone)", copy.SceneObject.Name);
        Assert.False(copy.Enabled);
    }

    [Fact]
    public void Components_can_be_added_and_found_by_type_name()
    {
        var go = new SceneObject("x");
        // Adding takes the full type name, with a plus sign before a nested type as reflection
        // writes it; the lookups below get by with the short name.
        var added = go.AddComponent("Tidewater.Engine.Tests.SceneGraph.InstantiateTests+Holder");
        Assert.IsType<Holder>(added);
        Assert.Same(added, go.GetComponent("Holder"));
        Assert.Same(go.Transform, go.GetComponent("Transform"));
        // An unknown type name gives null instead of an exception.
        Assert.Null(go.AddComponent("NoSuchComponent"));
    }
}
