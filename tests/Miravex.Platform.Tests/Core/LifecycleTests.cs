/*
 * Checks when components receive their lifecycle calls as objects are created, switched, destroyed
 * and replaced with scenes. Recorder components write entries such as "a:Awake" to one static
 * journal, and Take returns what has gathered there since the last call. A test therefore acts,
 * takes and compares, and a bare Take throws away entries from its setup. The journal outlives a
 * test and so is cleared before each one, while the host is created anew.
 */
using Miravex.Platform;

namespace Miravex.Platform.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => _host.Dispose();

    private static List<string> Take()
    {
        // The copy has to be made before the clearing, or the returned list would be emptied as
        // well.
        var l = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return l;
    }

    [Fact]
    public void AddComponent_on_active_object_runs_awake_and_enable_at_once_and_start_before_first_update()
    {
        var n = new Node("a");
        n.Add<Recorder>("a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Take());
        _host.Step();
        // Start waits for the first frame and comes just before Update; the next frame shows that
        // it does not come again.
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Take());
        _host.Step();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, Take());
    }

    [Fact]
    public void AddComponent_on_inactive_object_waits_for_first_activation()
    {
        var n = new Node("a");
        n.SetActive(false);
        n.Add<Recorder>("a");
        _host.Step();
        // Not even Awake has run, although a whole frame has passed: an inactive object holds it
        // back until it is first activated.
        Assert.Empty(Take());
        n.SetActive(true);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Take());
        n.SetActive(false);
        Assert.Equal(new[] { "a:OnDisable" }, Take());
        n.SetActive(true);
        Assert.Equal(new[] { "a:OnEnable" }, Take()); // awake runs once only
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivation_enables_it()
    {
        var p = new Node("p");
        var c = new Node("c");
        c.transform.SetParent(p.transform);
        var hidden = new Node("h");
        hidden.transform.SetParent(c.transform);
        hidden.SetActive(false);
        p.Add<Recorder>("p"); c.Add<Recorder>("c"); hidden.Add<Recorder>("h");
        Take();
        p.SetActive(false);
        // The parent comes before the child. "h" is switched off itself, so a change further up
        // makes no difference to it, and it stays silent on reactivation too.
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable" }, Take());
        Assert.False(c.activeInHierarchy);
        // Only the effective state changes; the child's own flag stays set, which is how it comes
        // back with its parent.
        Assert.True(c.activeSelf);
        _host.Step();
        Assert.Empty(Take()); // no updates for inactive objects
        p.SetActive(true);
        Assert.Equal(new[] { "p:OnEnable", "c:OnEnable" }, Take());
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_start_waits_until_enabled()
    {
        var n = new Node("a");
        var r = n.Add<Recorder>("a");
        // Awake and OnEnable have already run when this switches the component off. Start has not,
        // as no frame has passed, so it is still owed when the component is enabled.
        r.enabled = false;
        Take();
        _host.Step(2);
        Assert.Empty(Take());
        r.enabled = true;
        Assert.Equal(new[] { "a:OnEnable" }, Take());
        _host.Step();
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate" }, Take());
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_immediate_destroy_acts_at_once()
    {
        var a = new Node("a"); a.Add<Recorder>("a");
        var b = new Node("b"); b.Add<Recorder>("b");
        _host.Step();
        Take();
        EngineObject.Destroy(a);
        Assert.True(a);                       // still there until the frame ends
        Assert.NotNull(Node.Find("a"));
        EngineObject.DestroyImmediate(b);
        Assert.False(b);
        // The variable still refers to an object, so this relies on EngineObject's own comparison,
        // which treats a destroyed object as null.
        Assert.True(b == null);
        Assert.Equal(new[] { "b:OnDisable", "b:OnDestroy" }, Take());
        _host.Step();
        // An object marked for destruction still gets the updates of its last frame, and OnDisable
        // comes before OnDestroy.
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Take());
        Assert.True(a == null);
        Assert.Null(Node.Find("a"));
    }

    [Fact]
    public void Scene_load_runs_all_awakes_then_all_enables_then_starts()
    {
        _host.Engine.Scenes.Register(0, "First", s =>
        {
            var x = new Node("x"); x.Add<Recorder>("x");
            var y = new Node("y"); y.Add<Recorder>("y");
            var z = new Node("z"); z.SetActive(false); z.Add<Recorder>("z");
        });
        _host.LoadScene(0);
        // Outside a scene load, x would get Awake and OnEnable together before y existed. Here
        // both calls wait until the builder is done, so any OnEnable can count on all active
        // objects having awoken. The inactive z gets neither.
        Assert.Equal(new[] { "x:Awake", "y:Awake", "x:OnEnable", "y:OnEnable" }, Take());
        _host.Step();
        Assert.Equal(new[] { "x:Start", "y:Start", "x:Update", "y:Update", "x:LateUpdate", "y:LateUpdate" }, Take());
    }

    [Fact]
    public void Scene_load_by_name_replaces_the_scene_at_frame_end_and_keeps_objects_marked_alive()
    {
        _host.Engine.Scenes.Register(0, "Zero", _ => { new Node("old").Add<Recorder>("old"); new Node("keeper").Add<Recorder>("keep"); });
        _host.Engine.Scenes.Register(1, "HomeScene", _ => new Node("new").Add<Recorder>("new"));
        _host.LoadScene(0);
        // The node is called "keeper" but its recorder writes as "keep", the name to look for in
        // the journal.
        EngineObject.DontDestroyOnLoad(Node.Find("keeper"));
        Take();
        SceneLoader.LoadScene("HomeScene");
        // SceneLoader only notes the request, so the old scene is still active here; the host's
        // own LoadScene above took effect at once.
        Assert.Equal("Zero", SceneLoader.GetActiveScene().name);
        _host.Step();
        var j = Take();
        Assert.Contains("old:OnDestroy", j);
        Assert.DoesNotContain("keep:OnDestroy", j);
        Assert.Equal(1, SceneLoader.GetActiveScene().buildIndex);
        Assert.NotNull(Node.Find("keeper"));
        Assert.NotNull(Node.Find("new"));
        Assert.Null(Node.Find("old"));
    }

    [Fact]
    public void A_disposed_host_takes_down_what_its_scenes_still_hold_while_another_host_runs()
    {
        var outer = new HeadlessHost();
        try
        {
            using (var inner = new HeadlessHost())
            {
                new Node("scene").Add<Recorder>("scene");
                var kept = new Node("kept");
                kept.Add<Recorder>("kept");
                EngineObject.DontDestroyOnLoad(kept);
                new Node("idle").Add<Recorder>("idle").enabled = false;
                Take();
            }
            // what an object subscribed to in OnEnable it leaves again, so nothing of it runs in a later test
            Assert.Equal(new[] { "scene:OnDisable", "scene:OnDestroy", "idle:OnDestroy", "kept:OnDisable", "kept:OnDestroy" }, Take());
            // Disposing the inner host makes the one it covered current again, and new objects go
            // to that one.
            Assert.Same(outer.Engine, Engine.Current);
            new Node("after").Add<Recorder>("after");
            Assert.Equal(new[] { "after:Awake", "after:OnEnable" }, Take());
        }
        finally { outer.Dispose(); }
    }

    [Fact]
    public void An_exception_in_a_handler_is_logged_and_does_not_stop_other_components()
    {
        var logged = new List<string>();
        Action<LogLevel, string> sink = (_, m) => logged.Add(m);
        // The log is shared by the whole process, so the sink is kept in a variable and the same
        // delegate is removed in the finally block.
        Log.AddSink(sink);
        try
        {
            // The throwing component is created first and so updated first, which makes the later
            // "ok:Update" prove that the walk went on.
            new Node("bad").AddComponent<Thrower>();
            var ok = new Node("ok"); ok.Add<Recorder>("ok");
            Take();
            _host.Step();
            Assert.Contains("ok:Update", Take());
            Assert.Contains(logged, m => m.Contains("Thrower.Update") && m.Contains("boom"));
        }
        finally { Log.RemoveSink(sink); }
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private class LateOnly : Component { protected internal override void LateUpdate() => Recorder.Journal.Add($"{name}:LateUpdate"); }
    private sealed class InheritsLate : LateOnly { }
    private sealed class Quiet : Component { }

    [Fact]
    public void Updates_reach_every_component_that_has_one_also_through_a_base_class_in_creation_order()
    {
        var a = new Node("a");
        a.Add<SubRecorder>("sub");
        a.AddComponent<Quiet>();
        new Node("late").AddComponent<InheritsLate>();
        new Node("b").Add<Recorder>("b");
        // One frame is run and dropped so that no Start calls mix with the updates compared below.
        _host.Step();
        Take();
        _host.Step();
        Assert.Equal(new[] { "sub:Update", "b:Update", "sub:LateUpdate", "late:LateUpdate", "b:LateUpdate" }, Take());
    }

    /// <summary>Updates into the journal and, in its update, runs what a test hands it once.</summary>
    private sealed class Actor : Component
    {
        public Action Once;
        protected internal override void Update()
        {
            Recorder.Journal.Add(name);
            // The action is cleared before it runs, so it may set a new one for the next frame,
            // and one that throws is not repeated.
            var act = Once;
            Once = null;
            act?.Invoke();
        }
    }

    /// <summary>
    /// Actor writes its bare name while lifecycle entries contain a colon, so this filter leaves
    /// only the updates.
    /// </summary>
    private static List<string> Updates() => Take().Where(e => !e.Contains(':')).ToList();

    [Fact]
    public void Updates_keep_creation_order_as_components_are_disabled_deactivated_destroyed_and_come_back()
    {
        var nodes = "abcdef".Select(ch => new Node(ch.ToString())).ToArray();
        var actors = nodes.Select(n => n.AddComponent<Actor>()).ToArray();
        _host.Step();
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "f" }, Updates());

        actors[1].enabled = false;
        nodes[2].SetActive(false);
        EngineObject.Destroy(nodes[3]); // at the end of the frame: one more update
        actors[4].enabled = false;
        actors[4].enabled = true; // off and on before the next walk: updated once
        _host.Step(2);
        // The first four entries are one frame, with b disabled, c inactive and d updated for the
        // last time. The other three are the next frame, without d.
        Assert.Equal(new[] { "a", "d", "e", "f", "a", "e", "f" }, Updates());

        // back in their places, not at the end
        nodes[2].SetActive(true);
        actors[1].enabled = true;
        _host.Step();
        Assert.Equal(new[] { "a", "b", "c", "e", "f" }, Updates());

        // changes made during the walk: a later component switched on runs in this walk, an earlier one from the
        // next; a later one switched off is skipped at once
        actors[1].enabled = false;
        actors[5].enabled = false;
        _host.Step();
        // This frame still ran with b and f off; its entries are dropped.
        Updates();
        // The action runs in the update of c, when the walk has passed b but has not yet reached e
        // and f. That frame therefore gives a, c, f, and b returns to its place in the next.
        actors[2].Once = () =>
        {
            actors[1].enabled = true;
            actors[5].enabled = true;
            actors[4].enabled = false;
        };
        _host.Step();
        Assert.Equal(new[] { "a", "c", "f" }, Updates());
        _host.Step();
        Assert.Equal(new[] { "a", "b", "c", "f" }, Updates());
    }
}
