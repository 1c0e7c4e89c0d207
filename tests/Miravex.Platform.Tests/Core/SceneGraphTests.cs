/*
 * Exercises the node tree without a window: component lookup, search by name, layers, sibling
 * order and cloning. A HeadlessHost supplies the engine for each test, and small trees are built
 * under it with Child or Node.NewTemplate. The cloning tests fill a Holder with different kinds of
 * reference and compare source and copy by identity. Lifecycle effects are read from the static
 * Recorder.Journal, which the constructor empties.
 */
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Core;

public class SceneGraphTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit creates a new instance per test, so this clears entries left by earlier tests in the
    /// shared journal.
    /// </summary>
    public SceneGraphTests() => Recorder.Journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Attaches the node with its local pose kept, then sets its own active flag, so an inactive
    /// child is already in the tree when it is switched off.
    /// </summary>
    private static Node Child(Node parent, string name, bool active = true)
    {
        var n = new Node(name);
        n.transform.SetParent(parent.transform, false);
        n.SetActive(active);
        return n;
    }

    [Fact]
    public void Component_lookup_finds_subclasses_and_children_depth_first_self_first()
    {
        var root = new Node("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        // Sits between a and c so that the lookups below show both that it is skipped by default
        // and where it belongs in the order when included.
        var b = Child(root, "b", active: false);
        var c = Child(root, "c");
        foreach (var n in new[] { root, a, a1, b, c }) n.Add<SubRecorder>(n.name);

        Assert.IsType<SubRecorder>(root.GetComponent<Recorder>());
        Assert.Equal(new[] { "root", "a", "a1", "c" }, root.GetComponentsInChildren<Recorder>().Select(r => r.Tag));
        Assert.Equal(new[] { "root", "a", "a1", "b", "c" }, root.GetComponentsInChildren<Recorder>(true).Select(r => r.Tag));
        // The flag matters for the starting node too: b is inactive, so its own component is found
        // only when inactive nodes are asked for.
        Assert.Null(b.GetComponentInChildren<Recorder>());
        Assert.Equal("b", b.GetComponentInChildren<Recorder>(true).Tag);
        Assert.Equal("a", a1.transform.parent.node.name);
        // The upward search starts at the node itself and climbs, which puts the root's component
        // last.
        Assert.Same(root.GetComponent<Recorder>(), a1.GetComponentsInParent<Recorder>().Last());
    }

    [Fact]
    public void Find_by_name_and_path_skips_inactive_objects()
    {
        var root = new Node("root");
        var a = Child(root, "a");
        Child(a, "deep");
        var hidden = Child(root, "hidden", active: false);
        Assert.Same(a, Node.Find("a"));
        Assert.NotNull(Node.Find("root/a/deep"));
        Assert.Null(Node.Find("hidden"));
        Assert.Same(hidden.transform, root.transform.Find("hidden")); // Transform.Find sees inactive children
    }

    [Fact]
    public void Layers_are_0_to_31_and_masks_exclude_layer_2_from_pointer_picking()
    {
        // 31 is the highest layer accepted, matching the top bit of a 32-bit mask; 32 must throw.
        var n = new Node("n") { layer = 31 };
        Assert.Throws<ArgumentOutOfRangeException>(() => n.layer = 32);
        Assert.False(Layers.Contains(Layers.PointerPickable, Layers.IgnoreRaycast));
        Assert.True(Layers.Contains(Layers.PointerPickable, 31));
        // Shift binds tighter than or, so the expected mask is 32 | 1 = 33: bit 5 for "UI" and bit
        // 0 for "Default".
        Assert.Equal(1 << 5 | 1, Layers.GetMask("UI", "Default"));
    }

    [Fact]
    public void Sibling_order_is_kept_and_can_be_changed()
    {
        var root = new Node("root");
        var a = Child(root, "a"); var b = Child(root, "b"); var c = Child(root, "c");
        c.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, root.transform.Children.Select(t => t.node.name));
        // The index counts in the final order: from c, a, b, moving a to 2 shifts b down to 1 and
        // gives c, b, a.
        a.transform.SetSiblingIndex(2);
        Assert.Equal(new[] { "c", "b", "a" }, root.transform.Children.Select(t => t.node.name));
    }

    /// <summary>
    /// Each field stands for one cloning case: a node inside the copied tree, one outside it, the
    /// component itself, a list of plain objects, a second reference to one of them, an asset, a
    /// value and a delegate.
    /// </summary>
    private sealed class Holder : Component
    {
        public Node Inside;
        public Node Outside;
        public Holder Self;
        public List<Payload> States = new();
        public Payload AliasOfFirst;
        public Mesh Mesh;
        public int Number;
        public Action Callback;
    }

    /// <summary>
    /// Neither a node nor a component, so cloning has to copy it by its fields, including the
    /// nested list and the node reference.
    /// </summary>
    private sealed class Payload { public string Text; public List<int> Values = new(); public Node Target; }

    [Fact]
    public void Instantiate_deep_copies_records_and_remaps_references_inside_the_subtree()
    {
        var outside = new Node("outside");
        var template = Node.NewTemplate("tmpl");
        var inner = Node.NewTemplate("inner");
        inner.transform.SetParent(template.transform, false);
        inner.transform.localPosition = new Vector3(1, 2, 3);
        inner.layer = 7;
        inner.SetActive(false);
        var h = template.AddComponent<Holder>();
        // Reached through both States and AliasOfFirst, so the copier must recognise an object it
        // has already copied, or the clone would end up with two.
        var p = new Payload { Text = "x", Values = { 1, 2 }, Target = inner };
        h.Inside = inner; h.Outside = outside; h.Self = h; h.States.Add(p); h.AliasOfFirst = p;
        h.Mesh = new Mesh(); h.Number = 42; h.Callback = () => { };
        template.Add<Recorder>("tmpl");
        Assert.Empty(Recorder.Journal); // templates live outside every scene

        var clone = EngineObject.Instantiate(template);
        var ch = clone.GetComponent<Holder>();
        var cInner = clone.transform.Find("inner").node;

        Assert.NotSame(h, ch);
        Assert.Same(cInner, ch.Inside);                // remapped into the clone
        Assert.Same(outside, ch.Outside);              // outside reference kept
        Assert.Same(ch, ch.Self);
        Assert.NotSame(h.States, ch.States);
        Assert.NotSame(p, ch.States[0]);               // records never shared
        Assert.Same(ch.States[0], ch.AliasOfFirst);    // aliasing inside one clone kept
        Assert.Same(cInner, ch.States[0].Target);
        // Changing the clone's list and then reading the source's proves that the nested list was
        // copied as well, not just the object around it.
        ch.States[0].Values.Add(3);
        Assert.Equal(new[] { 1, 2 }, p.Values);
        Assert.Same(h.Mesh, ch.Mesh);                  // assets shared
        Assert.Equal(42, ch.Number);
        Assert.Null(ch.Callback);                      // subscriptions are not copied
        Assert.Equal(7, cInner.layer);
        Assert.False(cInner.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), cInner.transform.localPosition);
        // The journal was empty before cloning, so these two entries come from the clone; Start is
        // absent because no frame has been stepped.
        Assert.Equal(new[] { "tmpl:Awake", "tmpl:OnEnable" }, Recorder.Journal);
        Assert.Equal("tmpl", clone.name);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_local_pose_and_at_a_pose_sets_the_world_pose()
    {
        var parent = new Node("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var template = Node.NewTemplate("t");
        // This offset is local: under a parent at x = 10 it gives world x = 11.
        template.transform.localPosition = new Vector3(1, 0, 0);
        var underParent = EngineObject.Instantiate(template, parent.transform);
        Assert.Equal(new Vector3(11, 0, 0), underParent.transform.position);
        // The position is taken as world space even though a parent is given; with the parent at
        // (10, 0, 0) the local position has to become (-10, 5, 0).
        var atPose = EngineObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Euler(0, 90, 0), parent.transform);
        Assert.Equal(new Vector3(0, 5, 0), atPose.transform.position);
        // The last argument is a number of decimal places, not a tolerance.
        Assert.Equal(90f, atPose.transform.eulerAngles.y, 3);
    }

    [Fact]
    public void Instantiating_an_inactive_template_makes_an_inactive_object_without_awake()
    {
        var template = Node.NewTemplate("t");
        // Switched off before the recorder is added, so the clone starts inactive and Awake waits
        // for its first activation.
        template.SetActive(false);
        template.Add<Recorder>("t");
        var clone = EngineObject.Instantiate(template);
        Assert.Empty(Recorder.Journal);
        clone.SetActive(true);
        Assert.Equal(new[] { "t:Awake", "t:OnEnable" }, Recorder.Journal);
    }
}
