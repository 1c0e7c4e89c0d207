using System.Collections;
using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Outlines;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// The editor's selection and transform tool, a component on a camera: it keeps the selected roots, selects by
/// a tap, outlines what is selected, and turns drags on its move, rotate and scale handles into changes of the
/// selection or of its pivots. It keeps no undo history: the editor records a step from its notifications.
/// </summary>
public partial class TransformGizmo : Component, IPostRenderHandler
{
    // settings
    public TransformSpace space = TransformSpace.Global;
    public TransformType transformType = TransformType.Move;
    public TransformPivot pivot = TransformPivot.Pivot;
    public CenterType centerType = CenterType.All;
    public ScaleType scaleType = ScaleType.FromPoint;

    public Color xColor = new(1f, 0f, 0f, 0.8f);
    public Color yColor = new(0f, 1f, 0f, 0.8f);
    public Color zColor = new(0f, 0f, 1f, 0.8f);
    public Color allColor = new(0.7f, 0.7f, 0.7f, 0.8f);
    public Color selectedColor = new(1f, 1f, 0f, 0.8f);
    public Color hoverColor = new(1f, 0.75f, 0f, 0.8f);
    public float planesOpacity = 0.5f;

    public float movementSnap = 0.25f;
    public float rotationSnap = 15f;
    public float scaleSnap = 1f;

    public float handleLength = 0.25f;
    public float handleWidth = 0.003f;
    public float planeSize = 0.035f;
    public float triangleSize = 0.03f;
    public float boxSize = 0.03f;
    public int circleDetail = 40;
    public float allMoveHandleLengthMultiplier = 1f;
    public float allRotateHandleLengthMultiplier = 1.4f;
    public float allScaleHandleLengthMultiplier = 1.6f;
    public float minSelectedDistanceCheck = 0.01f;
    public float moveSpeedMultiplier = 1f;
    public float scaleSpeedMultiplier = 1f;
    public float rotateSpeedMultiplier = 1f;
    public float allRotateSpeedMultiplier = 20f;
    /// <summary>Degrees of uniform turn per pixel of pointer movement, before <see cref="allRotateSpeedMultiplier"/>.</summary>
    public float pointerAxisScale = 0.025f;

    public bool circularRotationMethod;
    public bool manuallyHandleGizmo;
    public bool useFirstSelectedAsMain = true;
    public bool forceUpdatePivotPointOnChange = true;
    /// <summary>Every layer but layer 2.</summary>
    public int selectionMask = -5;

    // tool-bar controls (scene references)
    public Toggle m_Empty, m_Move, m_Rotate, m_Scale, m_AllTransform;
    public Button m_AddSelection;
    public CustomToggleButton m_TransformPivot, m_SnapPivot;
    public CameraRotationHandler m_CameraRotationHandler;

    /// <summary>Called instead of the handle test while the tool is handled manually (no part of the editor sets it).</summary>
    public Action ManualAxisCheck;
    /// <summary>Called instead of the handle drawing while the tool is handled manually.</summary>
    public Action<Camera, ImmediateGeometry> ManualDraw;

    // run-time state
    [NotCloned] public Camera myCamera;
    [NotCloned] private readonly List<Transform> targetRootsOrdered = new();
    [NotCloned] private readonly Dictionary<Transform, TargetInfo> targetRoots = new();
    [NotCloned] private readonly HashSet<Transform> children = new();
    [NotCloned] private readonly HashSet<Renderer> highlightedRenderers = new();

    public Vector3 pivotPoint;
    public Vector3 totalCenterPivotPoint;
    public AxisInfo axisInfo;
    public Axis nearAxis = Axis.None;
    public Axis planeAxis = Axis.None;
    public TransformType translatingType;
    public bool isTransforming;
    public bool isDrag;
    public float totalScaleAmount;
    public Quaternion totalRotationAmount = Quaternion.identity;

    private bool m_IgnoreSelectionTouch;
    public bool isSelectionAdding;
    public bool isAddingTarget;
    public bool SnapPivot;

    /// <summary>Pivot-editing mode, shared by every tool.</summary>
    public static bool isTransformingPivot;

    // the pivot as dragged, before it was snapped to a vertex (snapping always measures from here)
    private Vector3 m_UnsnappedPivotPoint;
    [NotCloned] private Routine m_PivotRefresh;

    /// <summary>The selection changed (per tool).</summary>
    public event TargetUpdated OnTargetUpdatedEvent;
    /// <summary>Additive selection mode was switched.</summary>
    public static event TransformUpdated OnSelectionUpdated;
    /// <summary>True when a handle drag starts, false when it ends.</summary>
    public static event TransformUpdated TargettransformingUpdated;
    public static event TransformUpdated TargetMovementUpdated;
    public static event TransformRotationUpdated TargetRotationUpdated;
    public static event TransformUpdated TargetScaleUpdated;

    /// <summary>The next tap is not a selection tap.</summary>
    public bool IgnoreSelectionTouch { set => m_IgnoreSelectionTouch = value; }

    /// <summary>The selected roots in selection order (a copy).</summary>
    public List<Transform> TargetRoots => new(targetRootsOrdered);

    /// <summary>Whether the renderer's outline was switched on by the selection.</summary>
    public bool IsHighlighted(Renderer r) => r != null && highlightedRenderers.Contains(r);

    public Transform mainTargetRoot =>
        targetRootsOrdered.Count == 0 ? null : useFirstSelectedAsMain ? targetRootsOrdered[0] : targetRootsOrdered[^1];

    protected override void Awake()
    {
        myCamera = GetComponent<Camera>();
        translatingType = transformType;
        CustomSetSpaceAndType();
        if (m_Move != null) m_Move.onValueChanged.AddListener(_ => CustomSetSpaceAndType());
        if (m_Rotate != null) m_Rotate.onValueChanged.AddListener(_ => CustomSetSpaceAndType());
        if (m_Scale != null) m_Scale.onValueChanged.AddListener(_ => CustomSetSpaceAndType());
        if (m_AddSelection != null) m_AddSelection.onClick.AddListener(onAddSelectionPressed);
        if (m_TransformPivot != null) m_TransformPivot.OnCustomToggleValueChanged.AddListener(OnTransformPivotPressed);
        if (m_SnapPivot != null) m_SnapPivot.OnCustomToggleValueChanged.AddListener(OnSnapPivot);
    }

    protected override void OnEnable() => m_PivotRefresh = StartRoutine(ForceUpdatePivotPointAtEndOfFrame());

    protected override void OnDisable()
    {
        // a drag cut short by switching the tool off still ends, so the editor hears it and no flag stays set
        if (isTransforming) EndDrag();
        ClearTargets(true);
        StopRoutine(m_PivotRefresh);
        m_PivotRefresh = null;
    }

    protected override void Update()
    {
        if (!manuallyHandleGizmo) SetNearAxis();
        else if (ManualAxisCheck != null) ManualAxisCheck();
        else if (!isTransforming) nearAxis = planeAxis = Axis.None; // nothing is picked while handled manually
        GetTarget();
        if (!isTransforming && mainTargetRoot != null && nearAxis != Axis.None && EditorPointer.Down)
            m_Drag = StartRoutine(TransformSelected(translatingType));
    }

    protected override void LateUpdate()
    {
        if (mainTargetRoot != null) SetAxisInfo();
        if (!manuallyHandleGizmo) SetLines();
    }

    public void OnPostRender(Camera camera, ImmediateGeometry geometry)
    {
        if (camera != myCamera || mainTargetRoot == null) return;
        if (manuallyHandleGizmo)
        {
            ManualDraw?.Invoke(camera, geometry);
            return;
        }
        DrawHandles(geometry);
    }

    /// <summary>True when a UI element takes the pointer where it is now.</summary>
    public bool IsPointerOverUIObject() => EditorPointer.OverUI;

    // ---- tap selection ----

    private void GetTarget()
    {
        if (Input.touchCount >= 2) return;
        if (EditorPointer.Up && m_CameraRotationHandler != null && m_CameraRotationHandler.HasDragStarted)
        {
            m_CameraRotationHandler.HasDragStarted = false; // the end of a camera drag is no tap
            return;
        }
        if (!EditorPointer.Up || nearAxis != Axis.None || IsPointerOverUIObject()) return;
        if (m_IgnoreSelectionTouch)
        {
            m_IgnoreSelectionTouch = false;
            return;
        }
        if (myCamera == null) return;
        var ray = myCamera.ScreenPointToRay(EditorPointer.Position);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, selectionMask))
        {
            ClearTargets(true);
            isAddingTarget = false;
            return;
        }
        if (!isSelectionAdding) ClearTargets(false);
        var data = hit.node!.GetComponent<AllObjectData>();
        var picked = data?.SelectionTargetTransform != null ? new List<Transform>(data.SelectionTargetTransform) : new List<Transform>();
        if (isSelectionAdding) isAddingTarget = true;
        else
        {
            isAddingTarget = false;
            ClearTargets(false);
        }
        AddTarget(picked);
    }

    // ---- selection operations ----

    private bool IsSelected(Transform t) => targetRoots.ContainsKey(t) || children.Contains(t);

    /// <summary>Selects one more root (not when null or already selected, itself or under a root).</summary>
    public void AddTarget(Transform target, bool addCommand = true)
    {
        if (target == null || IsSelected(target)) return;
        AddTargetRoot(target);
        SetPivotPoint();
        Notify(targetRootsOrdered);
    }

    /// <summary>
    /// Selects the transforms in order and stops at the first that is selected already; whatever was added by
    /// then is announced, so the editor's list never falls behind the tool's.
    /// </summary>
    public void AddTarget(List<Transform> targets, bool addCommands = true)
    {
        if (targets == null) return;
        bool added = false;
        foreach (var t in targets)
        {
            if (t == null) continue;
            if (IsSelected(t))
            {
                if (added) Notify(targetRootsOrdered);
                return;
            }
            AddTargetRoot(t);
            SetPivotPoint();
            added = true;
        }
        Notify(targetRootsOrdered);
    }

    /// <summary>Empties the selection and switches its outlines off; with notify the editor hears an empty selection.</summary>
    public void ClearTargets(bool notify = true)
    {
        foreach (var root in targetRootsOrdered.ToArray()) Unhighlight(root);
        foreach (var r in highlightedRenderers) SetOutline(r, false);
        highlightedRenderers.Clear();
        targetRoots.Clear();
        targetRootsOrdered.Clear();
        children.Clear();
        if (notify) Notify(null);
    }

    public void ClearAndAddTarget(Transform target)
    {
        ClearTargets(false);
        AddTarget(target);
    }

    public void ClearAndAddTarget(List<Transform> targets)
    {
        ClearTargets(false);
        AddTarget(targets);
    }

    public void RemoveTarget(Transform target) => RemoveTarget(new List<Transform> { target });

    /// <summary>
    /// Deselects the roots in order and stops at the first that is not one. When anything was removed the
    /// editor hears what is left (null when nothing is).
    /// </summary>
    public void RemoveTarget(List<Transform> targets)
    {
        if (targets == null) return;
        bool removed = false;
        foreach (var t in targets)
        {
            if (t == null || !targetRoots.ContainsKey(t)) break;
            RemoveTargetRoot(t);
            SetPivotPoint();
            removed = true;
        }
        if (removed) Notify(targetRootsOrdered.Count == 0 ? null : targetRootsOrdered);
    }

    private void Notify(List<Transform> targets) => OnTargetUpdatedEvent?.Invoke(targets == null ? null : new List<Transform>(targets));

    private void AddTargetRoot(Transform root)
    {
        targetRoots[root] = new TargetInfo();
        targetRootsOrdered.Add(root);
        AddAllChildren(root);
        AddTargetHighlightedRenderers(root);
    }

    private void AddAllChildren(Transform root)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
        {
            if (t == root) continue;
            // a root under the new one stops being a root; its descendants are the new root's too
            if (targetRoots.Remove(t)) targetRootsOrdered.Remove(t);
            children.Add(t);
        }
    }

    private void AddTargetHighlightedRenderers(Transform root)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
        {
            if (!Layers.Contains(selectionMask, r.layer) || highlightedRenderers.Contains(r)) continue;
            var outline = r.GetComponent<Outline>();
            if (outline == null && r.GetComponent<PointLine>() == null) outline = r.node.AddComponent<Outline>();
            if (outline != null) outline.enabled = true;
            highlightedRenderers.Add(r);
        }
    }

    private void RemoveTargetRoot(Transform root)
    {
        if (!targetRoots.Remove(root)) return;
        targetRootsOrdered.Remove(root);
        Unhighlight(root);
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
            if (t != root) children.Remove(t);
    }

    private void Unhighlight(Transform root)
    {
        if (root == null) return;
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
            if (highlightedRenderers.Remove(r)) SetOutline(r, false);
    }

    private static void SetOutline(Renderer r, bool on)
    {
        if (r == null) return;
        var outline = r.GetComponent<Outline>();
        if (outline != null) outline.enabled = on;
    }

    // ---- tool-bar state ----

    /// <summary>Takes the tool type from the tool-bar toggles.</summary>
    public void CustomSetSpaceAndType()
    {
        if (m_Move != null && m_Move.isOn) transformType = TransformType.Move;
        else if (m_Rotate != null && m_Rotate.isOn) transformType = TransformType.Rotate;
        else if (m_Scale != null && m_Scale.isOn) transformType = TransformType.Scale;
        else if (m_AllTransform != null && m_AllTransform.isOn) transformType = TransformType.All;
        if (!isTransforming) translatingType = transformType;
        if (transformType == TransformType.Scale && pivot == TransformPivot.Pivot) scaleType = ScaleType.FromPoint;
    }

    /// <summary>Switches on the toggle of the current tool type.</summary>
    public void setDefaultTramsformState()
    {
        var toggle = transformType switch
        {
            TransformType.Move => m_Move,
            TransformType.Rotate => m_Rotate,
            TransformType.Scale => m_Scale,
            _ => null,
        };
        if (toggle != null) toggle.isOn = true;
    }

    public void onAddSelectionPressed()
    {
        isSelectionAdding = !isSelectionAdding;
        OnSelectionUpdated?.Invoke(isSelectionAdding);
        ClearTargets(true);
    }

    private static void PlayButtonSound()
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayDefaultButtonSound();
    }

    /// <summary>Pivot-editing mode on or off.</summary>
    public void OnTransformPivotPressed(bool on)
    {
        PlayButtonSound();
        isTransformingPivot = on;
        var snapHolder = m_SnapPivot != null ? m_SnapPivot.transform.parent : null;
        if (snapHolder != null) snapHolder.node.SetActive(on);
        if (!on)
        {
            if (m_SnapPivot != null) m_SnapPivot.IsToggleOn = false;
            SnapPivot = false;
        }
        else if (m_Move != null) m_Move.isOn = true;
        if (m_Scale != null) m_Scale.interactable = !on;
        if (m_AllTransform != null) m_AllTransform.interactable = !on;
    }

    public void OnSnapPivot(bool on)
    {
        PlayButtonSound();
        SnapPivot = on;
        if (m_CameraRotationHandler != null) m_CameraRotationHandler.ZoomReset(90f);
    }

    // ---- pivot ----

    /// <summary>Puts the pivot on the main root's position, or on the centre of the selection.</summary>
    public void SetPivotPoint()
    {
        var main = mainTargetRoot;
        if (main == null) return;
        if (pivot == TransformPivot.Pivot) pivotPoint = main.position;
        else
        {
            var sum = Vector3.zero;
            foreach (var root in targetRootsOrdered)
            {
                var info = targetRoots[root];
                info.centerPivotPoint = root.GetCenter(centerType);
                sum += info.centerPivotPoint;
            }
            totalCenterPivotPoint = sum / targetRootsOrdered.Count;
            pivotPoint = centerType == CenterType.All ? totalCenterPivotPoint : targetRoots[main].centerPivotPoint;
        }
        m_UnsnappedPivotPoint = pivotPoint;
    }

    /// <summary>
    /// Moves the pivot by the offset; while pivots are edited with snapping on, it lands on the mesh vertex nearest
    /// to where it has been dragged (measured from the unsnapped point, so a slow drag can leave a vertex).
    /// </summary>
    public void SetPivotPointOffset(Vector3 offset)
    {
        pivotPoint += offset;
        totalCenterPivotPoint += offset;
        m_UnsnappedPivotPoint += offset;
        if (targetRootsOrdered.Count == 0 || !isTransformingPivot || !SnapPivot) return;
        var reference = targetRootsOrdered.Count >= 2 ? GetClosestObject(m_UnsnappedPivotPoint) : targetRootsOrdered[0];
        pivotPoint = totalCenterPivotPoint = NearestVertexTo(reference, m_UnsnappedPivotPoint);
    }

    /// <summary>
    /// The vertex of the object's marquee renderers nearest to the world point (the first of equally near ones),
    /// in world space; without vertices the position of the object's model (its first child).
    /// </summary>
    public Vector3 NearestVertexTo(Transform root, Vector3 worldPoint)
    {
        var model = root.childCount > 0 ? root.GetChild(0) : root;
        var best = model.position;
        float bestDistance = float.PositiveInfinity;
        var marker = root.GetComponent<SC_Selectable>();
        if (marker == null) return best;
        foreach (var r in marker.renderers)
        {
            var mesh = (r as MeshRenderer)?.Mesh;
            if (mesh == null) continue;
            var toWorld = r.transform.localToWorldMatrix;
            foreach (var v in mesh.VertexSpan)
            {
                var w = toWorld.MultiplyPoint3x4(v);
                float d = (w - worldPoint).sqrMagnitude;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = w;
                }
            }
        }
        return best;
    }

    /// <summary>The selected root whose model (first child) is nearest to the point; the first of equally near ones.</summary>
    public Transform GetClosestObject(Vector3 worldPoint)
    {
        Transform best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var root in targetRootsOrdered)
        {
            var model = root.childCount > 0 ? root.GetChild(0) : root;
            float d = Vector3.Distance(model.position, worldPoint);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = root;
            }
        }
        return best;
    }

    /// <summary>While enabled: at the end of each frame, a root that moved (outside a drag) puts the pivot right again.</summary>
    private IEnumerator ForceUpdatePivotPointAtEndOfFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (!forceUpdatePivotPointOnChange || mainTargetRoot == null || isTransforming) continue;
            foreach (var root in targetRootsOrdered)
            {
                var previous = targetRoots[root].previousPosition;
                if (previous != Vector3.zero && root.position != previous)
                {
                    SetPivotPoint();
                    break;
                }
            }
            foreach (var root in targetRootsOrdered) targetRoots[root].previousPosition = root.position;
        }
    }
}
