/*
 * Copies a node with its components and children in passes that share one map from each original
 * object to its copy. CreateStructure first builds the whole tree and enters its nodes, transforms
 * and components in the map. CopyFields then fills the components through CloneValue, which looks
 * in the map before it decides whether to keep, drop or copy a value. Follow-up hooks run next,
 * and only then is the clone parented or made a scene root, posed and, if unparented, reported to
 * the lifecycle.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Miravex.Platform;

/// <summary>
/// Deep copy of a node hierarchy. References into the copied subtree are remapped to the copies, references
/// outside it are kept; records and collections are copied, never shared; shared assets (meshes,
/// materials, textures, clips), delegates and framework objects are not copied.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Holds the reflected field list per component type, so the base-class walk is not repeated
    /// for later clones of that type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static Node CloneNode(Node original, Transform? parent, Vector3? pos, Quaternion? rot) =>
        CloneNode(original, parent, pos, rot, out _);

    /// <summary>
    /// The map is handed out so that a caller can find the copy of a given original.
    /// </summary>
    public static Node CloneNode(Node original, Transform? parent, Vector3? pos, Quaternion? rot, out Dictionary<object, object?> map)
    {
        if (original is null || original._destroyed) throw new ArgumentException("Cannot clone a destroyed or missing object.");
        // Keys compare by reference: two distinct records that are equal by value must still
        // become two copies.
        map = new Dictionary<object, object?>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var clone = CreateStructure(original, map, pairs);
        // Fields wait until the full tree exists; otherwise a reference to a sibling not yet
        // created would miss the map and keep pointing at the original.
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        // A separate loop, so a hook may read other copied components and find their fields
        // already filled.
        foreach (var (from, to) in pairs) if (to is ICloneFollowUp follow) follow.AfterCloned(from);

        if (parent != null)
        {
            clone.transform.SetParent(parent, false);
        }
        else
        {
            var scene = Engine.Current?.Scenes.ActiveScene;
            if (scene != null)
            {
                scene.AddRoot(clone);
            }
        }
        // Set after parenting, so the given pose is applied with the new parent in place, and
        // before the lifecycle call below.
        if (pos.HasValue) clone.transform.position = pos.Value;
        if (rot.HasValue) clone.transform.rotation = rot.Value;
        if (parent == null && clone._scene != null) Engine.Current?.Lifecycle.SubtreeEntered(clone);
        return clone;
    }

    /// <summary>
    /// Recurses depth first and records each component pair for the later field pass; nothing is
    /// attached to a scene here.
    /// </summary>
    private static Node CreateStructure(Node src, Dictionary<object, object?> map, List<(Component, Component)> pairs)
    {
        var n = Node.NewDetached(src.name);
        map[src] = n;
        map[src.transform] = n.transform;
        n.layer = src.layer;
        n.tag = src.tag;
        n._activeSelf = src._activeSelf;
        n.transform.SetLocalPositionAndRotation(src.transform.localPosition, src.transform.localRotation);
        n.transform.localScale = src.transform.localScale;
        foreach (var c in src._components)
        {
            // The transform came with the new node and was mapped and posed above, so a second one
            // must not be made.
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // The enabled setter would use the node, which is not assigned until the next line,
            // and could call the lifecycle.
            copy.EnableFlagSilently(c.enabled);
            copy._node = n;
            n._components.Add(copy);
            if (copy is UI.RectTransform rt) n._rect = rt;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var ch in src.transform._children)
        {
            if (ch._node._destroyed) continue;
            var childClone = CreateStructure(ch._node, map, pairs);
            childClone.transform._parent = n.transform;
            n.transform._children.Add(childClone.transform);
        }
        return n;
    }

    /// <summary>
    /// Reflection does not return a base class's private fields from the derived type, so each
    /// level is read by itself. The walk stops at Component, which keeps engine state such as the
    /// owning node, creation order and awakened flags out of the copy.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (Type? k = type; k != null && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    private static void CopyFields(object from, object to, Dictionary<object, object?> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            // A skipped field keeps the value that the copy's own constructor gave it.
            if (f.IsDefined(typeof(NotClonedAttribute))) continue;
            var v = f.GetValue(from);
            f.SetValue(to, f.IsDefined(typeof(SharedOnCloneAttribute)) ? v : CloneValue(v, map));
        }
    }

    /// <summary>
    /// The order of the tests matters: the map comes first, so objects inside the subtree are
    /// remapped before the EngineObject test would keep them as they are.
    /// </summary>
    private static object? CloneValue(object? v, Dictionary<object, object?> map)
    {
        if (v is null) return null;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return v;
        if (t.IsValueType) return v;
        if (v is Delegate) return null;
        if (v is EngineObject) return v;          // outside the subtree: keep
        if (v is ISharedAsset) return v;
        if (v is Type || v is MemberInfo) return v;
        if (t.IsArray)
        {
            var a = (Array)v;
            var copy = Array.CreateInstance(t.GetElementType()!, a.Length);
            // Entered before the elements are filled, here and in the cases below, so a cycle ends
            // at the map. If a list holds a record that points back to the list, the record's copy
            // gets the new list.
            map[v] = copy;
            for (int i = 0; i < a.Length; i++) copy.SetValue(CloneValue(a.GetValue(i), map), i);
            return copy;
        }
        var ns = t.Namespace ?? "";
        if (ns.StartsWith("System", StringComparison.Ordinal))
        {
            if (t.IsGenericType)
            {
                var def = t.GetGenericTypeDefinition();
                if (def == typeof(List<>))
                {
                    var list = (IList)Activator.CreateInstance(t)!;
                    map[v] = list;
                    foreach (var item in (IList)v) list.Add(CloneValue(item, map));
                    return list;
                }
                if (def == typeof(Dictionary<,>))
                {
                    var d = (IDictionary)Activator.CreateInstance(t)!;
                    map[v] = d;
                    foreach (DictionaryEntry e in (IDictionary)v) d[CloneValue(e.Key, map) ?? e.Key] = CloneValue(e.Value, map); // a key that is not copied (a delegate) stays
                    return d;
                }
                if (def == typeof(HashSet<>))
                {
                    var h = Activator.CreateInstance(t)!;
                    map[v] = h;
                    // HashSet has no non-generic interface for adding, so Add is called through
                    // reflection.
                    var add = t.GetMethod("Add")!;
                    foreach (var item in (IEnumerable)v) add.Invoke(h, new[] { CloneValue(item, map) });
                    return h;
                }
            }
            return v; // framework objects (tasks, streams, clients) are not ours to copy
        }
        // a record of ours: field-by-field copy
        var obj = RuntimeHelpers.GetUninitializedObject(t);
        // No constructor has run on this object, so its fields hold only defaults until the loop
        // fills them, base classes included.
        map[v] = obj;
        for (Type? k = t; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var fv = f.GetValue(v);
                f.SetValue(obj, f.IsDefined(typeof(SharedOnCloneAttribute)) ? fv : CloneValue(fv, map));
            }
        return obj;
    }
}

/// <summary>Resources shared between clones (meshes, materials, textures, audio clips).</summary>
public interface ISharedAsset { }

/// <summary>
/// A component that finishes its own copy once all fields are copied: one that owns instances of shared assets
/// gives its clone instances of its own, so that editing either never shows on the other.
/// </summary>
internal interface ICloneFollowUp
{
    /// <summary>
    /// Called on the copy with its original as argument, before the clone has its parent, scene or
    /// requested pose.
    /// </summary>
    void AfterCloned(Component original);
}
