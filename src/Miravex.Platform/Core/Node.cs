/*
 * Holds one scene object's components, layer and active flag, while the hierarchy itself lives in
 * the transforms, so questions about parents, children or the scene walk transform links. Whether
 * an object is live depends on its own flag, its ancestors' flags and the scene held by its root.
 * Changes that affect this, such as SetActive, adding a component or destruction, are passed to
 * the running engine's Lifecycle; with no engine, or outside a loaded scene, just the data
 * changes. Component lookups read the same list in order and skip destroyed entries.
 */
using System.Diagnostics.CodeAnalysis;

namespace Miravex.Platform;

/// <summary>A scene object: a transform, components, a layer and an active flag.</summary>
public sealed class Node : EngineObject
{
    internal readonly List<Component> _components = new();
    private int _layer;
    internal bool _activeSelf = true;
    internal Scene? _scene; // only meaningful on roots; children take their root's scene

    public override string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }

    /// <summary>Creates a root object in the active scene (or a template when no engine runs).</summary>
    public Node(string name = "Node") : this(name, Engine.Current?.Scenes.ActiveScene) { }

    public Node(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    private Node(string name, Scene? scene)
    {
        this.name = name;
        // The transform is wired by hand because AddComponent refuses the type; it lands at index
        // 0 and the lifecycle gets no ComponentAdded call for it.
        transform = new Transform();
        transform._node = this;
        transform._awakened = true;
        _components.Add(transform);
        if (scene != null)
        {
            _scene = scene;
            scene.AddRoot(this);
        }
    }

    /// <summary>A node outside every scene: a code-built template that is only ever cloned.</summary>
    public static Node NewTemplate(string name = "Template") => new(name, (Scene?)null);

    internal static Node NewDetached(string name) => new(name, (Scene?)null);

    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            _layer = value;
        }
    }

    /// <summary>
    /// Null for a template or any other tree whose root is in no scene.
    /// </summary>
    public Scene? scene => transform.root.node._scene;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and part of a loaded scene.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (_destroyed) return false;
            var t = transform;
            while (true)
            {
                // The flags alone are not enough: a template with every flag set still fails at
                // its root, whose _scene is null.
                if (!t._node._activeSelf) return false;
                if (t.parent == null) return t._node._scene != null && t._node._scene.isLoaded;
                t = t.parent;
            }
        }
    }

    internal bool IsInScene => !_destroyed && scene != null && scene.isLoaded;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        // Sampled on both sides of the change because the flag may have no effect yet: under an
        // inactive parent both samples are false, and the flag is just stored until the parent
        // turns active.
        bool was = activeInHierarchy;
        _activeSelf = value;
        bool now = activeInHierarchy;
        if (was == now) return;
        var lc = Engine.Current?.Lifecycle;
        if (lc == null) return;
        if (now) lc.ActivateSubtree(this);
        else lc.DeactivateSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (_destroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        if (type == typeof(Transform)) throw new InvalidOperationException("A node has exactly one transform.");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // Owner and list entry come first, so whatever ComponentAdded runs can already reach the
        // node and find the component. Outside a loaded scene nothing is reported here;
        // Transform.SetParent reports the whole subtree when it joins one.
        c._node = this;
        _components.Add(c);
        if (IsInScene) Engine.Current?.Lifecycle.ComponentAdded(c);
    }

    internal void RemoveComponentNow(Component c)
    {
        if (!_components.Contains(c)) { c._destroyed = true; return; }
        // The lifecycle is told while the component is still listed, so a lookup on the node still
        // sees its neighbours; the list entry goes last.
        var lc = Engine.Current?.Lifecycle;
        if (lc != null && IsInScene) lc.DestroyComponent(c);
        else c._destroyed = true;
        _components.Remove(c);
    }

    internal void DestroyNow()
    {
        if (_destroyed) return;
        // The order matters: the lifecycle is called while flags, links and scene are intact, then
        // the subtree is flagged, and the node is unlinked from its parent or scene last. Flagging
        // first would make IsInScene false and skip the lifecycle call.
        var lc = Engine.Current?.Lifecycle;
        if (lc != null && IsInScene) lc.DestroySubtree(this);
        MarkDestroyed(this);
        var p = transform.parent;
        if (p != null) p._children.Remove(transform);
        else _scene?.RemoveRoot(this);
        transform._parent = null;
    }

    /// <summary>
    /// Flags the whole subtree whatever its active state; child links stay in place, as DestroyNow
    /// detaches just the top node.
    /// </summary>
    private static void MarkDestroyed(Node n)
    {
        n._destroyed = true;
        foreach (var c in n._components) c._destroyed = true;
        foreach (var ch in n.transform._children) MarkDestroyed(ch._node);
    }

    public IReadOnlyList<Component> Components => _components;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? c) where T : class { c = GetComponent<T>(); return c != null; }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth first, self first, children in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The ancestors are checked once here, so the recursion needs to look at nothing but each
        // child's own flag.
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(Node n, bool includeInactive) where T : class
    {
        var c = n.GetComponent<T>();
        if (c != null) return c;
        // A whole branch is searched before the next sibling, so a match deep under the first
        // child beats one on the second child.
        foreach (var ch in n.transform._children)
        {
            if (!includeInactive && !ch._node._activeSelf) continue;
            var r = FindInChildren<T>(ch._node, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || activeInHierarchy) CollectComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectComponentsInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests this node's own flag alone, so the caller answers for the ancestors; an inactive
        // node cuts off everything below it.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var ch in transform._children) ch._node.CollectComponentsInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            // An inactive node is skipped but does not end the search: from an inactive child
            // under an active parent, the parent is still searched.
            if (!includeInactive && !t._node.activeInHierarchy) continue;
            var c = t._node.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t._node.activeInHierarchy) continue;
            list.AddRange(t._node.GetComponents<T>());
        }
        return list.ToArray();
    }

    /// <summary>Finds an active object by name (or "a/b" path) in the loaded scenes.</summary>
    public static Node? Find(string? nameOrPath)
    {
        var e = Engine.Current;
        if (e == null || string.IsNullOrEmpty(nameOrPath)) return null;
        // Outer slashes are dropped, so "/a/b/" becomes a and b. A single name is searched at any
        // depth, while a path must start at a root.
        var parts = nameOrPath.Trim('/').Split('/');
        foreach (var root in e.Scenes.AllRoots())
        {
            if (!root.activeInHierarchy) continue;
            if (parts.Length == 1)
            {
                var hit = FindByName(root, parts[0]);
                if (hit != null) return hit;
            }
            else if (root.name == parts[0])
            {
                var t = root.transform.Find(string.Join('/', parts.Skip(1)));
                // Transform.Find passes through inactive objects, so the hit is checked here; a
                // miss moves on to the next root.
                if (t != null && t.node.activeInHierarchy) return t.node;
            }
        }
        return null;
    }

    private static Node? FindByName(Node n, string name)
    {
        if (!n._activeSelf) return null;
        if (n.name == name) return n;
        foreach (var ch in n.transform._children)
        {
            var r = FindByName(ch._node, name);
            if (r != null) return r;
        }
        return null;
    }
}
