namespace Miravex.Platform.Catalogue;

/// <summary>
/// The catalogue of packaged template objects. Each entry has a key (an asset id, compared exactly) and the
/// location labels it is listed under; its template is built in code on first use and kept outside every scene.
/// Looking up a label's locations and instantiating a key are operations that complete later on the main thread,
/// as queued work of the current engine: never inside the call that starts them, mostly later in the same
/// frame, in the next frames once the frame's work budget is spent. They report their progress as they go.
/// Instances made here are tracked until released.
/// </summary>
public sealed class ContentCatalogue
{
    private sealed class Entry
    {
        public Entry(string key, Func<Node> build)
        {
            Key = key;
            Build = build;
        }

        public readonly string Key;
        public readonly List<string> Labels = new();
        public readonly Func<Node> Build;
        public Node? Template;
    }

    private readonly Dictionary<string, Entry> _byKey = new(StringComparer.Ordinal);
    private readonly HashSet<Node> _instances = new();

    /// <summary>The application's catalogue; the resources register their templates here.</summary>
    public static ContentCatalogue Shared { get; } = new();

    /// <summary>
    /// Lists a template under a key and one or more labels. The builder runs once, on the first instantiation,
    /// and should make its object with <see cref="Node.NewTemplate"/>. Registering a key again replaces it.
    /// </summary>
    public void Register(string key, Func<Node> buildTemplate, params string[] labels)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(buildTemplate);
        if (labels == null || labels.Length == 0) throw new ArgumentException("A catalogue entry needs at least one label.", nameof(labels));
        var entry = new Entry(key, buildTemplate);
        foreach (string label in labels)
        {
            ArgumentException.ThrowIfNullOrEmpty(label, nameof(labels));
            if (!entry.Labels.Contains(label)) entry.Labels.Add(label);
        }
        _byKey[key] = entry;
    }

    public bool Unregister(string? key) => key != null && _byKey.Remove(key);

    public bool ContainsKey(string? key) => key != null && _byKey.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _byKey.Keys;

    /// <summary>The locations listed under a label, in registration order.</summary>
    public IReadOnlyList<CatalogueLocation> LocationsOf(string? label) =>
        label == null
            ? Array.Empty<CatalogueLocation>()
            : _byKey.Values.Where(e => e.Labels.Contains(label)).Select(e => new CatalogueLocation(e.Key, label)).ToList();

    /// <summary>
    /// Looks up the locations of a label; done later on the main thread, one item of the engine's queued work. A
    /// label that lists nothing fails, so that a caller who asks before instantiating learns that the content is
    /// not there.
    /// </summary>
    public CatalogueOperation<IReadOnlyList<CatalogueLocation>> LoadResourceLocationsAsync(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var engine = RequireEngine();
        var op = new CatalogueOperation<IReadOnlyList<CatalogueLocation>>();
        engine.QueueWork(() =>
        {
            var found = LocationsOf(label);
            if (found.Count == 0) op.Fail("Nothing in the content catalogue is listed under \"" + label + "\".");
            else op.Succeed(found);
        });
        return op;
    }

    /// <summary>
    /// Makes a new instance of the key's template at the given pose under the parent (none: the active scene),
    /// later on the main thread: building the template when it is not built yet is one item of the engine's
    /// queued work (half done), making the instance the next.
    /// </summary>
    public CatalogueOperation<Node> InstantiateAsync(string key, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        var engine = RequireEngine();
        var op = new CatalogueOperation<Node>();
        engine.QueueWork(() =>
        {
            if (!_byKey.TryGetValue(key, out var entry))
            {
                op.Fail("The content catalogue has no entry \"" + key + "\".");
                return;
            }
            var template = entry.Template; // a destroyed template compares equal to null
            if (template != null)
            {
                MakeInstance(op, key, template, position, rotation, parent);
                return;
            }
            template = BuildTemplate(entry, out string error);
            if (template == null)
            {
                op.Fail(error);
                return;
            }
            op.PercentComplete = 0.5f;
            engine.QueueWork(() => MakeInstance(op, key, template, position, rotation, parent));
        });
        return op;
    }

    private void MakeInstance(CatalogueOperation<Node> op, string key, Node template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        Node instance;
        try
        {
            instance = EngineObject.Instantiate(template, position, rotation, parent);
        }
        catch (Exception ex)
        {
            op.Fail("The catalogue entry \"" + key + "\" could not be instantiated: " + ex.Message);
            return;
        }
        _instances.Add(instance);
        op.Succeed(instance);
    }

    /// <summary>The entry's new template, or null with the reason.</summary>
    private static Node? BuildTemplate(Entry entry, out string error)
    {
        error = "";
        try
        {
            Node? template = entry.Build();
            if (template == null) error = "The catalogue entry \"" + entry.Key + "\" built no object.";
            else entry.Template = template;
            return template;
        }
        catch (Exception ex)
        {
            error = "The catalogue entry \"" + entry.Key + "\" could not be built: " + ex.Message;
            return null;
        }
    }

    /// <summary>Whether the object is a live instance made by this catalogue.</summary>
    public bool IsTrackedInstance(Node? instance)
    {
        _instances.RemoveWhere(n => n.IsDestroyed);
        return instance != null && _instances.Contains(instance);
    }

    public int TrackedInstanceCount
    {
        get
        {
            _instances.RemoveWhere(n => n.IsDestroyed);
            return _instances.Count;
        }
    }

    /// <summary>Destroys an instance made by this catalogue; false for any other object.</summary>
    public bool ReleaseInstance(Node? instance)
    {
        if (instance == null || !_instances.Remove(instance)) return false;
        EngineObject.Destroy(instance);
        return true;
    }

    private static Engine RequireEngine() =>
        Engine.Current ?? throw new InvalidOperationException("The content catalogue needs a running engine.");
}
