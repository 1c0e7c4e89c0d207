namespace Miravex.Platform;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so code holding a
/// reference past its destruction sees it as gone.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _destroyPending;

    public abstract string name { get; set; }

    public bool IsDestroyed => _destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool an = a is null || a._destroyed, bn = b is null || b._destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o._destroyed;
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => name ?? GetType().Name;

    /// <summary>Destroys at the end of the current frame; until then the object is still found.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj._destroyed || obj._destroyPending) return;
        var engine = Engine.Current;
        var node = obj as Node ?? (obj as Component)?.node;
        if (engine == null || node == null || node.scene == null)
        {
            DestroyImmediate(obj);
            return;
        }
        obj._destroyPending = true;
        engine.QueueDestroy(obj);
    }

    /// <summary>Destroys after a delay in seconds of frame time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (delaySeconds <= 0f || Engine.Current == null) { Destroy(obj); return; }
        Engine.Current.Schedule(null, () => Destroy(obj), delaySeconds);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        switch (obj)
        {
            case Node n: n.DestroyNow(); break;
            case Transform t: t.node.DestroyNow(); break;
            case Component c: c.node.RemoveComponentNow(c); break;
            default: obj._destroyed = true; break;
        }
    }

    public static Node Instantiate(Node original, Transform? parent = null) => Cloner.CloneNode(original, parent, null, null);

    public static Node Instantiate(Node original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.CloneNode(original, parent, position, rotation);

    /// <summary>Clones the component's whole object and returns the matching component of the clone.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        Cloner.CloneNode(original.node, parent, null, null, out var map);
        return map[original] as T ?? throw new InvalidOperationException("The clone lost its component.");
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var node = obj as Node ?? (obj as Component)?.node;
        if (node == null || Engine.Current == null) return;
        Engine.Current.Scenes.KeepAlive(node.transform.root.node);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var e = Engine.Current;
        if (e == null) return null;
        foreach (var root in e.Scenes.AllRoots())
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var e = Engine.Current;
        if (e == null) return list;
        foreach (var root in e.Scenes.AllRoots()) root.CollectComponentsInChildren(list, includeInactive);
        return list;
    }
}

/// <summary>Marks a field that a clone shares with its template instead of copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedOnCloneAttribute : Attribute { }

/// <summary>Marks a field that a clone leaves at its default value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }
