/*
 * Checks ContentCatalogue, which maps keys and labels to functions that build template nodes and
 * hands out copies of them through asynchronous operations. An operation is only queued by the
 * call that starts it; the host's frames then do the work, limited by the engine's work budget,
 * and the outcome arrives through IsDone, the Completed event and a task. Tests therefore start an
 * operation, step the host and only then read the result. Each test gets a fresh host and
 * catalogue, with one cube and one sphere registered.
 */
using Miravex.Platform.Catalogue;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Catalogue;

public class ContentCatalogueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ContentCatalogue _catalogue = new();
    /// <summary>
    /// Counts the runs of BuildCube, to show that a template is built once and then reused.
    /// </summary>
    private int _builds;

    public ContentCatalogueTests()
    {
        // Instances are placed in the active scene, so an empty one is registered and loaded
        // first.
        _host.Engine.Scenes.Register(0, "Test", _ => { });
        _host.LoadScene(0);
        // Each entry has a label of its own and shares "shapes" with the other, so lookups can be
        // tried with one hit or with several.
        _catalogue.Register("Cube", BuildCube, "generalassets_assets_cube", "shapes");
        _catalogue.Register("Sphere", () => Node.NewTemplate("Sphere"), "generalassets_assets_sphere", "shapes");
    }

    public void Dispose() => _host.Dispose();

    private Node BuildCube()
    {
        _builds++;
        var n = Node.NewTemplate("Cube");
        // The mesh and the child below let a test tell what a copy shares with the template from
        // what it gets for itself.
        n.AddComponent<MeshFilter>().sharedMesh = new Mesh { name = "cube" };
        n.AddComponent<MeshRenderer>();
        new Node("Child").transform.SetParent(n.transform, false);
        return n;
    }

    [Fact]
    public void Locations_of_a_label_arrive_in_a_later_frame_in_registration_order()
    {
        var op = _catalogue.LoadResourceLocationsAsync("shapes");
        // The call itself does no work, so the operation is still open with a progress of 0.
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.PercentComplete);

        _host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(CatalogueOperationStatus.Succeeded, op.Status);
        Assert.Equal(1f, op.PercentComplete);
        Assert.Equal(new[] { "Cube", "Sphere" }, op.Result.Select(l => l.Key));
        Assert.All(op.Result, l => Assert.Equal("shapes", l.Label));
    }

    [Theory]
    [InlineData("generalassets_assets_torus")]
    [InlineData("GENERALASSETS_ASSETS_CUBE")]
    [InlineData("")]
    public void A_label_that_lists_nothing_fails(string label)
    {
        var op = _catalogue.LoadResourceLocationsAsync(label);
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(CatalogueOperationStatus.Failed, op.Status);
        Assert.Null(op.Result);
        Assert.Contains(label, op.Error);
    }

    [Fact]
    public void Instantiation_builds_the_template_once_as_a_step_of_its_own_and_reports_progress()
    {
        _host.Engine.WorkBudget = FrameWorkBudget.PerFrameItems(1); // one step a frame shows each step's progress
        var position = new Vector3(1, 2, 3);
        var rotation = Quaternion.Euler(0, 90, 0);
        var first = _catalogue.InstantiateAsync("Cube", position, rotation);
        var seen = new List<float> { first.PercentComplete };
        Assert.True(_host.RunUntil(() =>
        {
            seen.Add(first.PercentComplete);
            return first.IsDone;
        }, 10));

        Assert.Equal(CatalogueOperationStatus.Succeeded, first.Status);
        // The first 0 is read right after the call and the others in the condition that RunUntil
        // checks. Building the template brings progress to 0.5 and making the instance brings it
        // to 1.
        Assert.Equal(new[] { 0f, 0f, 0.5f, 1f }, seen);
        var a = first.Result;
        Assert.Equal("Cube", a.name);
        Assert.Same(_host.Engine.Scenes.ActiveScene, a.scene);
        Assert.True((a.transform.position - position).magnitude < 1e-5f);
        Assert.True(Quaternion.Angle(a.transform.rotation, rotation) < 0.01f);
        Assert.NotNull(a.GetComponent<MeshRenderer>());
        Assert.Equal(1, a.transform.childCount);

        var second = _catalogue.InstantiateAsync("Cube", Vector3.zero, Quaternion.identity);
        Assert.True(_host.RunUntil(() => second.IsDone, 10));
        // The second instance comes from the template already built, so the count stays at 1.
        Assert.Equal(1, _builds);
        Assert.NotSame(a, second.Result);
        // Instances share the template's mesh but not its nodes.
        Assert.Same(a.GetComponent<MeshFilter>().sharedMesh, second.Result.GetComponent<MeshFilter>().sharedMesh);
        // Scaling one instance must leave the other at scale one, which shows that their
        // transforms are separate.
        a.transform.localScale = new Vector3(5, 5, 5);
        Assert.Equal(Vector3.one, second.Result.transform.localScale);
    }

    [Fact]
    public void Nothing_completes_inside_the_call_that_starts_it_even_when_started_from_a_completion()
    {
        var journal = new List<string>();
        var locations = _catalogue.LoadResourceLocationsAsync("shapes");
        // The handler runs during the frame step and starts a new operation from there, which must
        // not complete before the handler has gone on.
        locations.Completed += _ =>
        {
            journal.Add("locations");
            var instance = _catalogue.InstantiateAsync("Cube", Vector3.zero, Quaternion.identity);
            instance.Completed += _ => journal.Add("instance");
            journal.Add(instance.IsDone || instance.Task.IsCompleted ? "instance done in its call" : "instance started");
        };
        Assert.False(locations.IsDone || locations.Task.IsCompleted);
        Assert.Empty(journal);

        // One step is enough for both operations, since work queued from a completion can still
        // run in the same frame while the budget lasts.
        _host.Step();

        // later in the same frame, each after the call that started it returned
        Assert.Equal(new[] { "locations", "instance started", "instance" }, journal);
    }

    [Fact]
    public void A_frame_completes_operations_up_to_its_budget_in_the_order_they_were_started_and_goes_on_in_the_next()
    {
        _host.Engine.WorkBudget = FrameWorkBudget.PerFrameItems(10);
        var done = new List<(int frame, int index)>();

        // a chain: each instantiation starts the next from its completion; the first also builds the template
        void Next(int index)
        {
            // Ends the chain after indices 0 to 24.
            if (index == 25) return;
            _catalogue.InstantiateAsync("Cube", new Vector3(index, 0, 0), Quaternion.identity).Completed += op =>
            {
                Assert.Equal(index, op.Result.transform.position.x);
                done.Add((Time.frameCount, index));
                Next(index + 1);
            };
        }
        // Nothing completes in the starting call, so the first completions carry the number of the
        // next frame.
        int first = Time.frameCount + 1;
        Next(0);
        Assert.True(_host.RunUntil(() => done.Count == 25, 10));
        Assert.Equal(Enumerable.Range(0, 25), done.Select(d => d.index));
        // There are 26 steps, 25 instantiations and one template build. The first frame spends one
        // of its 10 on the build and completes 9, the next completes 10 and the last 6.
        Assert.Equal(new[] { (first, 9), (first + 1, 10), (first + 2, 6) },
            done.GroupBy(d => d.frame).Select(g => (g.Key, g.Count())));

        // side by side: every started lookup is one step
        var lookups = Enumerable.Range(0, 25).Select(_ => _catalogue.LoadResourceLocationsAsync("shapes")).ToList();
        var doneAfter = new List<int[]>();
        for (int frame = 0; frame < 3; frame++)
        {
            _host.Step();
            // ToArray fixes the picture for this frame. A lazy query would read IsDone only at the
            // final comparison, when all the lookups are done.
            doneAfter.Add(Enumerable.Range(0, 25).Where(i => lookups[i].IsDone).ToArray());
        }
        // Each entry lists everything done so far, so 25 lookups at 10 a frame give 10, 20 and 25,
        // the earliest started first.
        Assert.Equal(new[] { Enumerable.Range(0, 10), Enumerable.Range(0, 20), Enumerable.Range(0, 25) }, doneAfter);
    }

    [Fact]
    public void Instances_are_tracked_until_released()
    {
        var op = _catalogue.InstantiateAsync("Sphere", Vector3.zero, Quaternion.identity);
        _host.RunUntil(() => op.IsDone, 10);
        var instance = op.Result;
        Assert.True(_catalogue.IsTrackedInstance(instance));
        Assert.Equal(1, _catalogue.TrackedInstanceCount);

        // A node that the catalogue did not make is refused, as is a second release of the same
        // instance.
        Assert.False(_catalogue.ReleaseInstance(new Node("Other")));
        Assert.True(_catalogue.ReleaseInstance(instance));
        Assert.False(_catalogue.ReleaseInstance(instance));
        // The release is checked after a full frame, by which time the node has been destroyed.
        _host.Step();

        Assert.True(instance.IsDestroyed);
        Assert.Equal(0, _catalogue.TrackedInstanceCount);
    }

    [Fact]
    public void An_instance_destroyed_elsewhere_is_no_longer_tracked()
    {
        var op = _catalogue.InstantiateAsync("Sphere", Vector3.zero, Quaternion.identity);
        _host.RunUntil(() => op.IsDone, 10);
        // This goes past the catalogue, yet the count drops at once, without a release or a frame.
        EngineObject.DestroyImmediate(op.Result);
        Assert.Equal(0, _catalogue.TrackedInstanceCount);
    }

    /// <summary>
    /// Each case holds a key, its build function and a part of the expected error. A null function
    /// means that the key is never registered.
    /// </summary>
    public static IEnumerable<object[]> BrokenEntries() => new[]
    {
        new object[] { "Missing", null, "no entry" },
        new object[] { "Throws", (Func<Node>)(() => throw new InvalidOperationException("boom")), "boom" },
        new object[] { "Empty", (Func<Node>)(() => null), "built no object" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_key_that_cannot_be_instantiated_fails_without_throwing(string key, Func<Node> build, string expected)
    {
        if (build != null) _catalogue.Register(key, build, "broken");
        // The count taken beforehand shows that a failed instantiation leaves no node behind in
        // the scene.
        int roots = _host.Engine.Scenes.ActiveScene.rootCount;

        var op = _catalogue.InstantiateAsync(key, Vector3.zero, Quaternion.identity);
        Assert.True(_host.RunUntil(() => op.IsDone, 10));
        // The task itself ends normally, so code awaiting it gets null and no exception; the
        // failure shows in Status and Error.
        Assert.True(op.Task.IsCompletedSuccessfully);

        Assert.Equal(CatalogueOperationStatus.Failed, op.Status);
        Assert.Null(op.Result);
        Assert.Null(op.Task.Result);
        Assert.Contains(expected, op.Error);
        Assert.Equal(roots, _host.Engine.Scenes.ActiveScene.rootCount);
        Assert.Equal(0, _catalogue.TrackedInstanceCount);
    }

    [Fact]
    public void Completed_event_and_task_carry_the_result()
    {
        Node fromEvent = null;
        var op = _catalogue.InstantiateAsync("Sphere", Vector3.zero, Quaternion.identity);
        // Attaching the handler after the call loses nothing, because completion has to wait for a
        // later frame.
        op.Completed += o => fromEvent = o.Result;
        _host.RunUntil(() => op.Task.IsCompleted, 10);
        Assert.Same(op.Result, fromEvent);
        Assert.Same(op.Result, op.Task.Result);
    }

    [Fact]
    public void Registration_checks_its_arguments_and_a_second_registration_replaces_the_first()
    {
        // An empty key, a missing label and a missing build function are refused on the spot.
        // Assert.Throws accepts only the exact type, so the null function must give
        // ArgumentNullException and the other two plain ArgumentException.
        Assert.Throws<ArgumentException>(() => _catalogue.Register("", () => Node.NewTemplate(), "l"));
        Assert.Throws<ArgumentException>(() => _catalogue.Register("K", () => Node.NewTemplate()));
        Assert.Throws<ArgumentNullException>(() => _catalogue.Register("K", null, "l"));

        _catalogue.Register("Sphere", () => Node.NewTemplate("Replaced"), "other");
        // Registering a key again also drops its old labels, so the sphere's former label lists
        // nothing now.
        Assert.Empty(_catalogue.LocationsOf("generalassets_assets_sphere"));
        var op = _catalogue.InstantiateAsync("Sphere", Vector3.zero, Quaternion.identity);
        _host.RunUntil(() => op.IsDone, 10);
        // The instance takes its name from the template and not from the key.
        Assert.Equal("Replaced", op.Result.name);
    }
}
