using Miravex.AppFrame;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.Tests.Editor;

/// <summary>The tool-bar the transform tool reads: five tool toggles in a group, the add-selection button, and the
/// pivot and snap switches (the snap switch inside a holder that pivot mode shows), along the bottom of the screen.</summary>
internal sealed class GizmoToolbar
{
    public Toggle Empty, Move, Rotate, Scale, All;
    public Button AddSelection;
    public CustomToggleButton TransformPivot, SnapPivot;
    public Node SnapHolder;

    public static GizmoToolbar Build()
    {
        var t = AppTheme.Default;
        var canvas = UIBuilder.Canvas("Toolbar");
        var row = UIBuilder.Row(canvas.transform, t.Spacing.Tight, "Tools");
        UIBuilder.Place(row.node, new Vector2(0.5f, 0f), new Vector2(1080, 120), new Vector2(0, 60));
        var group = row.node.AddComponent<ToggleGroup>();
        var bar = new GizmoToolbar();
        Toggle Tool(string name, bool on)
        {
            var toggle = UIBuilder.Toggle(row.transform, name, t, on, name);
            toggle.group = group;
            toggle.SetGroup(group);
            return toggle;
        }
        bar.Empty = Tool("Empty", false);
        bar.Move = Tool("Move", true);
        bar.Rotate = Tool("Rotate", false);
        bar.Scale = Tool("Scale", false);
        bar.All = Tool("All", false);
        bar.AddSelection = UIBuilder.Button(row.transform, "+", t, "AddSelection");
        bar.TransformPivot = CustomToggleButtonLayout.Build(row.transform, null, "Pivot");
        bar.TransformPivot.IsToggleOn = false;
        bar.SnapHolder = UIBuilder.Node("SnapHolder", row.transform);
        bar.SnapPivot = CustomToggleButtonLayout.Build(bar.SnapHolder.transform, null, "Snap");
        bar.SnapPivot.IsToggleOn = false;
        return bar;
    }
}

/// <summary>
/// A headless editor view: a 540 × 960 screen, a camera 5 m in front of the origin looking along +z with the
/// transform tool on it, boxes that can be picked, and the pointer driven as the desktop drives it (the left
/// button and the first finger together).
/// </summary>
internal sealed class GizmoRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Camera Camera;
    public readonly TransformGizmo Tool;
    public readonly GizmoToolbar Toolbar;
    public readonly HeadlessRenderer Renderer;
    private Vector2 _pointer;

    public GizmoRig(bool toolbar = false, Action<TransformGizmo> configure = null)
    {
        EditorStatics.Reset();
        Renderer = HeadlessRenderer.Attach(Host.Engine);
        var cam = new Node("Main Camera") { tag = "MainCamera" };
        cam.SetActive(false); // the tool wires its tool-bar when it wakes
        Camera = cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        Tool = cam.AddComponent<TransformGizmo>();
        if (toolbar)
        {
            Toolbar = GizmoToolbar.Build();
            Tool.m_Empty = Toolbar.Empty; Tool.m_Move = Toolbar.Move; Tool.m_Rotate = Toolbar.Rotate;
            Tool.m_Scale = Toolbar.Scale; Tool.m_AllTransform = Toolbar.All; Tool.m_AddSelection = Toolbar.AddSelection;
            Tool.m_TransformPivot = Toolbar.TransformPivot; Tool.m_SnapPivot = Toolbar.SnapPivot;
        }
        configure?.Invoke(Tool);
        cam.SetActive(true);
        Host.Step();
    }

    public void Dispose()
    {
        EditorStatics.Reset();
        Host.Dispose();
    }

    /// <summary>An experience object: a box drawn, collided and marked for the marquee, picked as itself.</summary>
    public AllObjectData Box(string name, Vector3 position, float size = 1f, Transform parent = null, bool marker = true)
    {
        var n = new Node(name);
        if (parent != null) n.transform.SetParent(parent, false);
        n.transform.position = position;
        n.AddComponent<MeshFilter>().sharedMesh = ShapeMeshes.Cube(size);
        var r = n.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(ShaderNames.Lit);
        n.AddComponent<BoxCollider>().size = Vector3.one * size;
        var data = n.AddComponent<AllObjectData>();
        data.mObjectId = name;
        data.mObjectName = name;
        data.SetSelectionTargetTransform(n.transform);
        if (marker) n.AddComponent<SC_Selectable>().renderers.Add(r);
        return data;
    }

    public Vector2 ScreenOf(Vector3 world) => Camera.WorldToScreenPoint(world);

    /// <summary>Metres per pixel at a depth in front of the camera.</summary>
    public float MetresPerPixel(float depth) => 2f * depth * MathF.Tan(Camera.fieldOfView * Mathf.Deg2Rad / 2f) / Host.App.ScreenHeight;

    public void Press(Vector2 p)
    {
        _pointer = p;
        Host.Input.SetMousePosition(p);
        Host.Input.SetMouseButton(0, true);
        Host.Input.SetMouseTouch(true, p);
        Host.Step();
    }

    public void MoveTo(Vector2 p)
    {
        _pointer = p;
        Host.Input.SetMousePosition(p);
        Host.Input.SetMouseTouch(Host.Input.GetMouseButton(0), p);
        Host.Step();
    }

    public void Release()
    {
        Host.Input.SetMouseButton(0, false);
        Host.Input.SetMouseTouch(false, _pointer);
        Host.Step();
    }

    public void Tap(Vector2 p)
    {
        Press(p);
        Release();
    }

    public void Tap(Component c) => Tap(ScreenOf(c.transform.position));

    /// <summary>Presses, moves in even steps to the end and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MoveTo(from); // the handle under the pointer is found before the press
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        Release();
    }

    public IReadOnlyList<ImmediatePrimitive> Drawn => Renderer.PassOf(Camera)?.Immediate ?? Array.Empty<ImmediatePrimitive>();
}

/// <summary>What the transform tool announced, in order.</summary>
internal sealed class GizmoEvents : IDisposable
{
    private readonly TransformGizmo _tool;
    public readonly List<string> Log = new();
    public readonly List<List<Transform>> Targets = new();
    public readonly List<(Vector3 axis, float angle)> Rotations = new();

    public GizmoEvents(TransformGizmo tool)
    {
        _tool = tool;
        tool.OnTargetUpdatedEvent += OnTargets;
        TransformGizmo.OnSelectionUpdated += OnAdding;
        TransformGizmo.TargettransformingUpdated += OnTransforming;
        TransformGizmo.TargetMovementUpdated += OnMoved;
        TransformGizmo.TargetRotationUpdated += OnRotated;
        TransformGizmo.TargetScaleUpdated += OnScaled;
    }

    private void OnTargets(List<Transform> t)
    {
        Targets.Add(t);
        Log.Add(t == null ? "targets null" : "targets " + string.Join(",", t.Select(x => x.name)));
    }

    private void OnAdding(bool v) => Log.Add("adding " + v);
    private void OnTransforming(bool v) => Log.Add("transforming " + v);
    private void OnMoved(bool v) => Log.Add("moved");
    private void OnRotated(bool v, Vector3 axis, float angle) { Rotations.Add((axis, angle)); Log.Add("rotated"); }
    private void OnScaled(bool v) => Log.Add("scaled");

    public int Count(string entry) => Log.Count(e => e == entry);

    public void Dispose()
    {
        _tool.OnTargetUpdatedEvent -= OnTargets;
        TransformGizmo.OnSelectionUpdated -= OnAdding;
        TransformGizmo.TargettransformingUpdated -= OnTransforming;
        TransformGizmo.TargetMovementUpdated -= OnMoved;
        TransformGizmo.TargetRotationUpdated -= OnRotated;
        TransformGizmo.TargetScaleUpdated -= OnScaled;
    }
}
