namespace Miravex.Platform;

public sealed class Scene
{
    internal readonly List<Node> _roots = new();
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public IReadOnlyList<Node> GetRootGameObjects() => _roots.ToArray();
    public int rootCount => _roots.Count;

    internal void AddRoot(Node n)
    {
        if (!_roots.Contains(n)) _roots.Add(n);
        n._scene = this;
    }

    internal void RemoveRoot(Node n)
    {
        _roots.Remove(n);
        if (n._scene == this) n._scene = null;
    }

    internal int RootIndex(Node n) => _roots.IndexOf(n);

    internal void SetRootIndex(Node n, int index)
    {
        _roots.Remove(n);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), n);
    }

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>Scenes by build index and name; a load replaces the whole current scene at the end of the frame.</summary>
public sealed class SceneRegistry
{
    private readonly Engine _engine;
    private readonly SortedDictionary<int, (string name, Action<Scene> build)> _builds = new();
    private Scene _active;
    private readonly Scene _persistent = new("KeepAlive", -1) { isLoaded = true };
    private int? _pending;

    /// <summary>Raised after a scene has been built and its awake and enable handlers have run.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneRegistry(Engine engine)
    {
        _engine = engine;
        _active = new Scene("Untitled", -1) { isLoaded = true };
    }

    public Scene ActiveScene => _active;

    public void Register(int buildIndex, string name, Action<Scene> build) => _builds[buildIndex] = (name, build);

    public int SceneCount => _builds.Count;

    public bool HasScene(int buildIndex) => _builds.ContainsKey(buildIndex);

    public int IndexOf(string name)
    {
        foreach (var kv in _builds) if (kv.Value.name == name) return kv.Key;
        return -1;
    }

    public void LoadScene(int buildIndex)
    {
        if (!_builds.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} is not registered.");
            return;
        }
        _pending = buildIndex;
    }

    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"Scene '{name}' is not registered."); return; }
        _pending = i;
    }

    public bool IsLoadPending => _pending.HasValue;

    internal void ApplyPending()
    {
        if (_pending is not int i) return;
        _pending = null;
        LoadNow(i);
    }

    /// <summary>Replaces the current scene at once (start-up and the end-of-frame load).</summary>
    public void LoadNow(int buildIndex)
    {
        var (name, build) = _builds[buildIndex];
        var old = _active;
        foreach (var root in old._roots.ToArray()) EngineObject.DestroyImmediate(root);
        old.isLoaded = false;
        var scene = new Scene(name, buildIndex) { isLoaded = true };
        _active = scene;
        _engine.Lifecycle.BeginBatch();
        try { build?.Invoke(scene); }
        catch (Exception ex) { Log.Failure($"Building scene '{name}'", ex); }
        finally { _engine.Lifecycle.EndBatch(); }
        Log.Info($"Scene loaded: {name} ({buildIndex})");
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>
    /// Destroys every object of the scene and of the kept-alive ones, as the end of the program does: their
    /// disable and destroy handlers run, so what they registered with shared state goes with them.
    /// </summary>
    internal void UnloadAll()
    {
        foreach (var scene in new[] { _active, _persistent })
        {
            foreach (var root in scene._roots.ToArray()) EngineObject.DestroyImmediate(root);
            scene.isLoaded = false;
        }
    }

    internal void KeepAlive(Node root)
    {
        if (root._scene == _persistent) return;
        root._scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
    }

    internal IEnumerable<Node> AllRoots()
    {
        foreach (var r in _active._roots.ToArray()) yield return r;
        foreach (var r in _persistent._roots.ToArray()) yield return r;
    }
}

/// <summary>Static access to the running engine's scenes.</summary>
public static class SceneLoader
{
    public static void LoadScene(int buildIndex) => Engine.Current?.Scenes.LoadScene(buildIndex);
    public static void LoadScene(string name) => Engine.Current?.Scenes.LoadScene(name);
    public static Scene? GetActiveScene() => Engine.Current?.Scenes.ActiveScene;
}
