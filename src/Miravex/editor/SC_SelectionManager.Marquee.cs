using Miravex.Editor;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// The marquee: while multi-selection is on, dragging a rectangle over the view collects the markers whose
/// position lies inside it, and lifting the finger adds their objects to the transform tool's selection.
/// </summary>
public partial class SC_SelectionManager : IScreenDrawHandler
{
    private const float BarThickness = 2f, CornerSize = 16f;
    private static readonly Color BarTint = new(0f, 1f, 1f, 1f);
    private static Texture2D s_BorderTexture;

    public TransformGizmo m_TransfomGizmo;
    /// <summary>Pointer travel (pixels) that makes a press a rectangle rather than a tap.</summary>
    public float dragTolerance = 5f;
    public Texture topLeftBorder, bottomLeftBorder, topRightBorder, bottomRightBorder;

    public bool selectionStarted;
    public bool selectionCompleted;
    /// <summary>Where the drag started (screen pixels).</summary>
    public Vector3 mousePosition1;
    /// <summary>Indices into <see cref="selectables"/> of the markers inside the rectangle.</summary>
    public List<int> selectedObjects = new();
    /// <summary>The scene objects of those markers, in the same order.</summary>
    public List<Node> Objs = new();

    // this drag asked the tool to take its lift for no tap
    private bool m_TapSuppressed;

    /// <summary>A 1 × 1 white texture for the rectangle's bars.</summary>
    public static Texture2D borderTexture => s_BorderTexture ??= Texture2D.Solid(Color.white, 1);

    private static bool PointerOverUI => EditorPointer.OverUI;

    // After the updates: the transform tool reads the lift first (over empty space it is a tap that clears and
    // ends "adding"), and only then are the rectangle's objects added, so the lift does not wipe them out.
    protected override void LateUpdate()
    {
        // between presses there is nothing to do, and the UI need not be asked where the pointer is
        if (!selectionStarted && !EditorPointer.Down && !EditorPointer.Up) return;
        if ((m_TransfomGizmo != null && m_TransfomGizmo.isTransforming) || PointerOverUI) return;
        var pointer = EditorPointer.Position;
        if (EditorPointer.Down)
        {
            selectionStarted = true;
            mousePosition1 = pointer;
            m_TapSuppressed = false;
        }
        if (EditorPointer.Up)
        {
            selectionStarted = false;
            m_TapSuppressed = false;
            if (selectionCompleted)
            {
                foreach (var obj in Objs.ToArray())
                    if (obj != null && m_TransfomGizmo != null) m_TransfomGizmo.AddTarget(obj.transform);
                selectionCompleted = false;
            }
        }
        else if (selectionStarted && !EditorPointer.Held)
        {
            // released where the view could not see it (over a control): the rectangle goes without adding
            selectionStarted = selectionCompleted = false;
            if (m_TapSuppressed && m_TransfomGizmo != null) m_TransfomGizmo.IgnoreSelectionTouch = false;
            m_TapSuppressed = false;
        }
        // A rectangle is no tap: its lift must neither clear nor add what lies under the pointer (else each
        // rectangle let go over empty space would wipe the multi-selection made so far).
        if (selectionStarted && !m_TapSuppressed && m_TransfomGizmo != null && (pointer - (Vector2)mousePosition1).magnitude > dragTolerance)
        {
            m_TransfomGizmo.IgnoreSelectionTouch = true;
            m_TapSuppressed = true;
        }
        if (!selectionStarted || pointer.x == mousePosition1.x || (m_TransfomGizmo != null && m_TransfomGizmo.isAddingTarget)) return;
        Collect(pointer);
    }

    /// <summary>The markers whose position lies in the rectangle and between the main camera's clip planes.</summary>
    private void Collect(Vector2 pointer)
    {
        selectedObjects.Clear();
        Objs.Clear();
        var cam = Camera.main;
        if (cam == null) return;
        var a = cam.ScreenToViewportPoint(mousePosition1);
        var b = cam.ScreenToViewportPoint(pointer);
        float minX = MathF.Min(a.x, b.x), maxX = MathF.Max(a.x, b.x), minY = MathF.Min(a.y, b.y), maxY = MathF.Max(a.y, b.y);
        for (int i = 0; i < selectables.Count; i++)
        {
            var marker = selectables[i];
            if (marker == null) continue;
            var p = cam.WorldToViewportPoint(marker.transform.position);
            if (p.x < minX || p.x > maxX || p.y < minY || p.y > maxY || p.z < cam.nearClipPlane || p.z > cam.farClipPlane) continue;
            selectedObjects.Add(i);
            Objs.Add(marker.node);
        }
        selectionCompleted = true;
    }

    public void OnScreenDraw(ScreenGeometry screen)
    {
        if (!selectionStarted) return;
        float height = App.ScreenHeight;
        var pointer = EditorPointer.Position;
        float left = MathF.Min(mousePosition1.x, pointer.x), right = MathF.Max(mousePosition1.x, pointer.x);
        float top = MathF.Min(height - mousePosition1.y, height - pointer.y), bottom = MathF.Max(height - mousePosition1.y, height - pointer.y);
        float w = right - left, h = bottom - top;
        var bar = borderTexture;
        screen.DrawTexture(new Rect(left, top, w, BarThickness), bar, BarTint);
        screen.DrawTexture(new Rect(left, top, BarThickness, h), bar, BarTint);
        screen.DrawTexture(new Rect(right - BarThickness, top, BarThickness, h), bar, BarTint);
        screen.DrawTexture(new Rect(left, bottom - BarThickness, w, BarThickness), bar, BarTint);

        var cam = Camera.main;
        if (cam == null) return;
        foreach (int i in selectedObjects)
        {
            if (i < 0 || i >= selectables.Count || selectables[i] == null) continue;
            DrawCorners(screen, cam, selectables[i].GetObjectBounds(), height);
        }
    }

    /// <summary>Corner marks around the screen box of the bounds (a running value of exactly 0 counts as unset).</summary>
    private void DrawCorners(ScreenGeometry screen, Camera cam, Bounds bounds, float height)
    {
        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        var lo = bounds.min;
        var hi = bounds.max;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? lo.x : hi.x, (c & 2) == 0 ? lo.y : hi.y, (c & 4) == 0 ? lo.z : hi.z);
            var s = cam.WorldToScreenPoint(corner);
            float sx = s.x, sy = height - s.y;
            if (minX == 0 || sx < minX) minX = sx;
            if (maxX == 0 || sx > maxX) maxX = sx;
            if (minY == 0 || sy < minY) minY = sy;
            if (maxY == 0 || sy > maxY) maxY = sy;
        }
        Corner(screen, topLeftBorder, minX - CornerSize, minY - CornerSize);
        Corner(screen, topRightBorder, maxX, minY - CornerSize);
        Corner(screen, bottomLeftBorder, minX - CornerSize, maxY);
        Corner(screen, bottomRightBorder, maxX, maxY);
    }

    private static void Corner(ScreenGeometry screen, Texture image, float x, float y)
    {
        if (image != null) screen.DrawTexture(new Rect(x, y, CornerSize, CornerSize), image);
    }
}
