/*
 * Stores a pose relative to the parent and derives world values from it on demand. Setters write
 * the local fields and call MarkDirty, which invalidates the cached matrix down the subtree;
 * localToWorldMatrix rebuilds it on the next read, parents first. World setters convert into the
 * parent's space and end in the same local fields. SetParent relinks the hierarchy and keeps the
 * scene's root list, the UI change tracking and the engine's Lifecycle in step, so links should be
 * changed through it.
 */
namespace Miravex.Platform;

/// <summary>Position, rotation and scale relative to the parent, with ordered children.</summary>
public class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Matrix4x4 _world;
    private bool _worldDirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; renderers cache against it.</summary>
    public int Version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value.normalized;
            MarkDirty();
            if (UI.UiChanges.IsUi(_node)) UI.UiChanges.Touch(); // a UI graphic turns about its pivot when drawn
        }
    }
    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
            if (UI.UiChanges.IsUi(_node)) UI.UiChanges.Touch(); // UI elements scale around their pivot; layout reads unscaled sizes
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get => localToWorldMatrix.GetPosition();
        // With an unrotated parent at x 10 and scale 2, setting world x 14 stores local x (14 -
        // 10) / 2 = 2.
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : (_parent.rotation * _localRotation).normalized;
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies axis by axis and ignores rotation, so under a rotated parent with uneven
            // scale the result is an approximation.
            for (Transform? p = _parent; p != null; p = p._parent) s = Vector3.Scale(s, p._localScale);
            return s;
        }
    }

    public Vector3 forward { get => rotation * Vector3.forward; set => rotation = Quaternion.LookRotation(value); }
    public Vector3 right => rotation * Vector3.right;
    public Vector3 up => rotation * Vector3.up;

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                // The local matrix applies first, then the parent's, which is itself rebuilt by
                // this read if dirty.
                _world = _parent == null ? local : _parent.localToWorldMatrix * local;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    private void MarkDirty()
    {
        _worldDirty = true;
        Version++;
        // Goes down even when this node is already dirty, because each change has to raise Version
        // in every descendant.
        foreach (var c in _children) c.MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p; _localRotation = r.normalized; MarkDirty();
        if (UI.UiChanges.IsUi(_node)) UI.UiChanges.Touch();
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // rotation/scale inverse without a general matrix inverse keeps precision for deep hierarchies
        var local = _parent == null ? p : _parent.InverseTransformPoint(p);
        // Undoes translation, rotation and scale, the reverse of the order in which TRS applies
        // them.
        local -= _localPosition;
        local = Quaternion.Inverse(_localRotation) * local;
        return new Vector3(Div(local.x, _localScale.x), Div(local.y, _localScale.y), Div(local.z, _localScale.z));
    }
    /// <summary>
    /// A zero scale cannot be inverted; the axis becomes 0 instead of infinity or NaN, which would
    /// spread to the children.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    /// <summary>
    /// A local delta is turned but not scaled, so moving by 1 covers one world unit even under a
    /// scaled parent.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDeg, bool worldSpace = false)
    {
        // Multiplying on the left turns about the world axes, on the right about the object's own.
        var q = Quaternion.Euler(eulerDeg);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float angleDeg, bool worldSpace = false)
    {
        var q = Quaternion.AngleAxis(angleDeg, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angleDeg)
    {
        var q = Quaternion.AngleAxis(angleDeg, axis);
        // Turning 180 degrees about a vertical axis through x 1 takes an object at x 3 to 1 + (-2)
        // = -1.
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays.
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves under a new parent (null: a root of the scene), keeping the world pose when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        // Walks up from the new parent before anything is changed, so a refused move leaves the
        // links as they were; it also catches a transform given as its own parent.
        for (Transform? p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");

        bool wasActive = _node.activeInHierarchy;
        UI.UiChanges.Touch(_parent?._node); // the old parent's layout loses a child
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Pose, scene and active state are read while the old links still hold, since they depend
        // on the ancestors.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var oldScene = _node.scene;

        if (_parent != null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(_node);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            _node._scene = null;
        }
        else if (oldScene != null)
        {
            // Becoming a root keeps the object in the scene of its former root; a detached tree
            // stays outside any scene.
            oldScene.AddRoot(_node);
        }

        // When this is skipped, the local values stay and the object takes on a new world pose
        // under its new parent.
        if (worldPositionStays)
        {
            if (_parent == null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                _localPosition = _parent.InverseTransformPoint(wp);
                _localRotation = (Quaternion.Inverse(_parent.rotation) * wr).normalized;
                var ps = _parent.lossyScale;
                // World scale 6 under a parent of world scale 2 gives 3; a zero parent scale gives
                // 0.
                _localScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
            }
        }
        // Needed even when the local fields did not change, as the cached matrix was built with
        // the old parent.
        MarkDirty();
        UI.UiChanges.Touch(_node);

        bool nowActive = _node.activeInHierarchy;
        var lc = Engine.Current?.Lifecycle;
        var newScene = _node.scene;
        // Tested first because a joining object often turns active as well and should be reported
        // once, through SubtreeEntered. A move between two active parents in loaded scenes reports
        // nothing.
        if (lc != null && oldScene == null && newScene != null && newScene.isLoaded)
        {
            lc.SubtreeEntered(_node); // a template copy or detached object joins the scene
        }
        else if (lc != null && wasActive != nowActive)
        {
            if (nowActive) lc.ActivateSubtree(_node);
            else lc.DeactivateSubtree(_node);
        }
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        // Roots are ordered by the scene's list; a detached root gets index 0.
        return _node.scene?.RootIndex(_node) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { _node.scene?.SetRootIndex(_node, index); return; }
        var list = _parent._children;
        // Removed first, so the index counts the list without this one: moving A to 1 in A, B, C
        // gives B, A, C. The clamp turns int.MaxValue into the last place.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        UI.UiChanges.Touch(_node); // sibling order is drawing order
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by name or "a/b" path among direct children (inactive ones too).</summary>
    public Transform? Find(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with the name is taken and not revisited: if two are called a and
            // just the second holds b, "a/b" gives null.
            foreach (var c in t._children) if (c._node.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform? other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (Transform? t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Iterates over a copy because SetParent removes each child from _children.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }
}
