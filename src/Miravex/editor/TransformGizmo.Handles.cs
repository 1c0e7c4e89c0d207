/*
 * Builds the handles of the transform tool as lists of world-space points, finds the one the
 * pointer's ray hits and draws them. LateUpdate first runs SetAxisInfo, which fixes pivot and
 * directions in axisInfo, then SetLines, which fills the lists from that frame. The next Update
 * tests the pointer against those same lists through SetNearAxis, and OnPostRender draws them
 * through DrawHandles, so what is picked is what was built. Sizes and pick thresholds are all
 * multiplied by GetDistanceMultiplier. The results nearAxis, planeAxis and translatingType steer
 * the drag, and during it they also decide which handles are built and coloured.
 */
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Editor;

/// <summary>The handles: their frame and geometry, the test for the handle under the pointer, and their drawing.</summary>
public partial class TransformGizmo
{
    private const int ArrowSides = 12;
    private static Material s_LineMaterial;

    /// <summary>
    /// The list layout is a contract between builders, pick tests and drawing: handleLines and
    /// circlesLines hold point pairs, handleTriangles triples, handlePlanes and handleSquares four
    /// corners per quad. The uniform list "all" is filled for handleSquares and circlesLines.
    /// </summary>
    [NotCloned] public readonly AxisVectors handleLines = new(), handlePlanes = new(), handleTriangles = new(), handleSquares = new(), circlesLines = new();

    /// <summary>The unlit, vertex-coloured material of every tool's handles, made on first need.</summary>
    internal static Material LineMaterial => s_LineMaterial ??= new Material(ShaderNames.CustomLines) { name = "Transform handles" };

    /// <summary>Scaling always works in the root's own axes; the other tools in the editor's space.</summary>
    public TransformSpace GetProperTransformSpace() => transformType == TransformType.Scale ? TransformSpace.Local : space;

    /// <summary>Whether a tool of type <paramref name="tool"/> has handles of kind <paramref name="kind"/>.</summary>
    public bool TransformTypeContains(TransformType tool, TransformType kind) =>
        tool == kind || (tool == TransformType.All &&
            (kind == TransformType.Move || kind == TransformType.Rotate ||
             (kind == TransformType.Scale && GetProperTransformSpace() == TransformSpace.Local)));

    public bool TransformTypeContains(TransformType kind) => TransformTypeContains(transformType, kind);

    /// <summary>As <see cref="TransformTypeContains(TransformType)"/>, with the dragged kind while a drag runs.</summary>
    public bool TranslatingTypeContains(TransformType kind) => TransformTypeContains(isTransforming ? translatingType : transformType, kind);

    /// <summary>World size of one handle unit, so that handles keep their size on the screen.</summary>
    public float GetDistanceMultiplier()
    {
        // Zero would collapse every size and threshold, so SetLines and SetNearAxis leave on the
        // same condition before they use it.
        if (mainTargetRoot == null || myCamera == null) return 0f;
        // An orthographic view shows the same height at any distance, so that height is the unit:
        // with orthographicSize 5 the result is 10, and a handleLength of 0.25 becomes 2.5 world
        // units.
        if (myCamera.orthographic) return MathF.Max(2f * myCamera.orthographicSize, 0.01f);
        var cam = myCamera.transform;
        // Depth along the view direction counts, not straight-line distance, so a handle does not
        // change size as it nears the screen's edge. The absolute value and the floor of 0.01 keep
        // the result positive when the pivot is level with or behind the camera.
        return MathF.Max(MathF.Abs(Vector3.Dot(pivotPoint - cam.position, cam.forward)), 0.01f);
    }

    /// <summary>
    /// The tool for all kinds gives each kind its own length so that the handles don't overlap:
    /// with the default settings at depth 10, move gets 0.25 * 1 * 10 = 2.5 and scale 0.25 * 1.6 *
    /// 10 = 4.
    /// </summary>
    public float GetHandleLength(TransformType kind, Axis axis = Axis.None)
    {
        float length = handleLength;
        if (transformType == TransformType.All)
        {
            length *= kind switch
            {
                TransformType.Move => allMoveHandleLengthMultiplier,
                TransformType.Rotate => allRotateHandleLengthMultiplier,
                TransformType.Scale => allScaleHandleLengthMultiplier,
                _ => 1f,
            };
        }
        length *= GetDistanceMultiplier();
        // The scale amount is added after the multiplier, in world units. A drag on one axis
        // stretches that axis alone; a uniform drag (Axis.Any) stretches all three.
        if (kind == TransformType.Scale && isTransforming && translatingType == TransformType.Scale && (nearAxis == axis || nearAxis == Axis.Any))
            length += totalScaleAmount;
        return length;
    }

    /// <summary>
    /// Must run before SetLines, as the builders read axisInfo and not the selection.
    /// </summary>
    public void SetAxisInfo()
    {
        axisInfo.pivot = pivotPoint;
        var main = mainTargetRoot;
        // With several roots selected, local space means the axes of the main root.
        if (GetProperTransformSpace() == TransformSpace.Local && main != null)
        {
            axisInfo.xDirection = main.right;
            axisInfo.yDirection = main.up;
            axisInfo.zDirection = main.forward;
        }
        else
        {
            axisInfo.xDirection = Vector3.right;
            axisInfo.yDirection = Vector3.up;
            axisInfo.zDirection = Vector3.forward;
        }
    }

    /// <summary>Unit vector from the pivot towards the viewer.</summary>
    private Vector3 TowardsCamera(Vector3 from)
    {
        if (myCamera == null) return Vector3.back;
        // Orthographic sight lines are parallel, so the direction is the same for every point; in
        // perspective it depends on the point.
        var d = myCamera.orthographic ? -myCamera.transform.forward : (myCamera.transform.position - from).normalized;
        // A camera sitting on the point gives no direction, so its reversed view direction stands
        // in.
        return d == Vector3.zero ? -myCamera.transform.forward : d;
    }

    private static readonly Axis[] Axes = { Axis.X, Axis.Y, Axis.Z };

    /// <summary>Rebuilds every handle list from the frame and the camera.</summary>
    public void SetLines()
    {
        // Clearing comes before the early return, so that without a selection or camera no old
        // handles remain to be drawn.
        handleLines.Clear(); handlePlanes.Clear(); handleTriangles.Clear(); handleSquares.Clear(); circlesLines.Clear();
        if (mainTargetRoot == null || myCamera == null) return;
        SetHandleLines();
        SetHandlePlanes();
        SetHandleTriangles();
        SetHandleSquares();
        SetCircles();
    }

    /// <summary>
    /// Move and scale share one line. In the combined tool it has the move length, with the scale
    /// cube further out; once a scale drag runs, move no longer counts as contained and the line
    /// reaches to the cube.
    /// </summary>
    private float LineLength(Axis axis) =>
        TranslatingTypeContains(TransformType.Move) ? GetHandleLength(TransformType.Move) : GetHandleLength(TransformType.Scale, axis);

    private void SetHandleLines()
    {
        if (!TranslatingTypeContains(TransformType.Move) && !TranslatingTypeContains(TransformType.Scale)) return;
        foreach (var a in Axes)
        {
            var list = handleLines.Of(a);
            list.Add(axisInfo.pivot);
            list.Add(axisInfo.pivot + axisInfo.GetAxis(a) * LineLength(a));
        }
    }

    /// <summary>For each axis the square across the other two, on the camera's side of both.</summary>
    private void SetHandlePlanes()
    {
        if (!TranslatingTypeContains(TransformType.Move)) return;
        float size = planeSize * GetDistanceMultiplier();
        var toCamera = TowardsCamera(axisInfo.pivot);
        foreach (var a in Axes)
        {
            var (u, v) = OtherAxes(a);
            // The sign is taken from the unit axis before it is scaled. If the viewer lies towards
            // +y and -z, the X plane spans +y and -z; the choice is made anew on each rebuild, so
            // the squares change sides as the camera passes.
            u *= Vector3.Dot(toCamera, u) < 0f ? -size : size;
            v *= Vector3.Dot(toCamera, v) < 0f ? -size : size;
            var p = axisInfo.pivot;
            handlePlanes.Of(a).AddRange(new[] { p, p + u, p + u + v, p + v });
        }
    }

    /// <summary>A cone at the end of each move line, as triangles.</summary>
    private void SetHandleTriangles()
    {
        if (!TranslatingTypeContains(TransformType.Move)) return;
        float size = triangleSize * GetDistanceMultiplier();
        float length = GetHandleLength(TransformType.Move);
        foreach (var a in Axes)
        {
            var dir = axisInfo.GetAxis(a);
            var (u, v) = OtherAxes(a);
            var baseCentre = axisInfo.pivot + dir * length;
            var tip = baseCentre + dir * size;
            var list = handleTriangles.Of(a);
            // Each step adds one side triangle and one base triangle, the latter with its rim
            // points swapped so that it faces the other way. Averaged, the points lie size / 6
            // beyond the base centre, and that is where DistanceToCentre measures the arrow.
            for (int i = 0; i < ArrowSides; i++)
            {
                var b0 = baseCentre + Ring(u, v, i, ArrowSides) * (size * 0.5f);
                var b1 = baseCentre + Ring(u, v, i + 1, ArrowSides) * (size * 0.5f);
                list.Add(tip); list.Add(b0); list.Add(b1);
                list.Add(baseCentre); list.Add(b1); list.Add(b0);
            }
        }
    }

    /// <summary>A cube at the end of each scale line and one at the pivot for uniform scaling, as six quads each.</summary>
    private void SetHandleSquares()
    {
        if (!TranslatingTypeContains(TransformType.Scale)) return;
        float size = boxSize * GetDistanceMultiplier();
        foreach (var a in Axes)
            AddCube(handleSquares.Of(a), axisInfo.pivot + axisInfo.GetAxis(a) * GetHandleLength(TransformType.Scale, a), size);
        AddCube(handleSquares.all, axisInfo.pivot, size);
    }

    /// <summary>
    /// For each axis the half of its circle that faces the camera, as segments (point pairs); the uniform list holds
    /// the whole circle that faces the camera, which outlines where uniform turning is picked.
    /// </summary>
    private void SetCircles()
    {
        if (!TranslatingTypeContains(TransformType.Rotate)) return;
        // Fewer than three segments enclose no area, and zero would divide by zero in Ring.
        int detail = Math.Max(3, circleDetail);
        var toCamera = TowardsCamera(axisInfo.pivot);
        var p = axisInfo.pivot;
        foreach (var a in Axes)
        {
            float radius = GetHandleLength(TransformType.Rotate, a);
            var (u, v) = OtherAxes(a);
            var list = circlesLines.Of(a);
            for (int i = 0; i < detail; i++)
            {
                var p0 = p + Ring(u, v, i, detail) * radius;
                var p1 = p + Ring(u, v, i + 1, detail) * radius;
                // Leaving a segment out also makes it unpickable, since the pick test reads this
                // list. The small tolerance keeps a circle seen face-on whole, where every product
                // is zero but for rounding.
                if (Vector3.Dot(p0 - p, toCamera) < -1e-6f || Vector3.Dot(p1 - p, toCamera) < -1e-6f) continue;
                list.Add(p0); list.Add(p1);
            }
        }
        // This radius must match the one in SetNearAxis, which accepts the whole disc inside the
        // circle.
        var (cu, cv) = Perpendiculars(toCamera);
        float allRadius = GetHandleLength(TransformType.Rotate);
        for (int i = 0; i < detail; i++)
        {
            circlesLines.all.Add(p + Ring(cu, cv, i, detail) * allRadius);
            circlesLines.all.Add(p + Ring(cu, cv, i + 1, detail) * allRadius);
        }
    }

    private (Vector3, Vector3) OtherAxes(Axis a) => a switch
    {
        Axis.X => (axisInfo.yDirection, axisInfo.zDirection),
        Axis.Y => (axisInfo.xDirection, axisInfo.zDirection),
        _ => (axisInfo.xDirection, axisInfo.yDirection),
    };

    /// <summary>
    /// Expects a unit vector. Near the vertical, up is almost parallel to it and the cross product
    /// would vanish, so right is used instead.
    /// </summary>
    private static (Vector3, Vector3) Perpendiculars(Vector3 n)
    {
        var u = Vector3.Cross(n, MathF.Abs(n.y) < 0.99f ? Vector3.up : Vector3.right).normalized;
        return (u, Vector3.Cross(n, u).normalized);
    }

    /// <summary>
    /// Expects perpendicular unit vectors. With count 12, step 0 lies on u and step 3 on v; step 12
    /// returns to u, which closes the ring.
    /// </summary>
    private static Vector3 Ring(Vector3 u, Vector3 v, int i, int count)
    {
        float angle = 2f * MathF.PI * i / count;
        return u * MathF.Cos(angle) + v * MathF.Sin(angle);
    }

    private void AddCube(List<Vector3> list, Vector3 centre, float size)
    {
        float h = size * 0.5f;
        var x = axisInfo.xDirection * h;
        var y = axisInfo.yDirection * h;
        var z = axisInfo.zDirection * h;
        // Each entry is a face: the half vector out to its centre, then the two that span it. In
        // each, a cross b points along n, so all faces wind alike. The corners average to the
        // cube's centre, which DistanceToCentre relies on.
        foreach (var (n, a, b) in new[] { (x, y, z), (-x, z, y), (y, z, x), (-y, x, z), (z, x, y), (-z, y, x) })
        {
            var c = centre + n;
            list.AddRange(new[] { c - a - b, c + a - b, c + a + b, c - a + b });
        }
    }

    // ---- the handle under the pointer ----

    /// <summary>Finds the handle under the pointer: sets <see cref="nearAxis"/>, <see cref="planeAxis"/> and <see cref="translatingType"/>.</summary>
    public void SetNearAxis()
    {
        // The last result stands here; during a drag it must, because it names the handle being
        // dragged.
        if (isTransforming || IsPointerOverUIObject() || m_IgnoreSelectionTouch) return;
        // Reset before the early return, so that with nothing selected a tap counts as a selection
        // tap in GetTarget.
        nearAxis = planeAxis = Axis.None;
        translatingType = transformType;
        if (mainTargetRoot == null || myCamera == null) return;
        SetNearAxis(myCamera.ScreenPointToRay(EditorPointer.Position));
    }

    /// <summary>
    /// The first kind that hits wins, even if a later one is nearer: scale cubes, move planes,
    /// arrows, lines, then circles. The small handles come first because lines and circles would
    /// otherwise take their taps.
    /// </summary>
    internal void SetNearAxis(Ray ray)
    {
        float d = GetDistanceMultiplier(), m = minSelectedDistanceCheck;
        // With the default settings this is 0.013 per unit: at depth 10 a line is hit within 0.13
        // world units.
        float lineThreshold = (m + handleWidth) * d;
        if (TransformTypeContains(TransformType.Scale))
        {
            // The centre cube is taken before the axis cubes are compared, however near one of
            // those is.
            if (DistanceToCentre(ray, handleSquares.all) <= (m + boxSize) * d) nearAxis = Axis.Any;
            else nearAxis = NearestAxis(handleSquares, list => DistanceToCentre(ray, list), (m + boxSize) * d);
            if (nearAxis != Axis.None)
            {
                translatingType = TransformType.Scale;
                return;
            }
        }
        if (TransformTypeContains(TransformType.Move))
        {
            nearAxis = NearestAxis(handlePlanes, list => ClosestDistanceFromMouseToPlanes(ray, list), (m + planeSize) * d);
            if (nearAxis != Axis.None)
            {
                // A set planeAxis is what tells a plane drag from a drag along the axis; for the
                // other handles it stays None.
                planeAxis = nearAxis;
                translatingType = TransformType.Move;
                return;
            }
            nearAxis = NearestAxis(handleTriangles, list => DistanceToCentre(ray, list), (m + triangleSize) * d);
            if (nearAxis != Axis.None)
            {
                translatingType = TransformType.Move;
                return;
            }
        }
        if (TransformTypeContains(TransformType.Move) || TransformTypeContains(TransformType.Scale))
        {
            nearAxis = NearestAxis(handleLines, list => ClosestDistanceFromMouseToLines(ray, list), lineThreshold);
            if (nearAxis != Axis.None)
            {
                // In the combined tool the shared line means move; scaling is reached through the
                // cubes tested above.
                translatingType = transformType == TransformType.All ? TransformType.Move : transformType;
                return;
            }
        }
        if (TransformTypeContains(TransformType.Rotate))
        {
            nearAxis = NearestAxis(circlesLines, list => ClosestDistanceFromMouseToLines(ray, list), lineThreshold);
            if (nearAxis == Axis.None)
            {
                // Off the circles, a hit anywhere on the camera-facing disc within the rotate
                // radius means a uniform turn.
                var facing = new Plane(TowardsCamera(pivotPoint), pivotPoint);
                if (facing.Raycast(ray, out float enter) && Vector3.Distance(ray.GetPoint(enter), pivotPoint) <= GetHandleLength(TransformType.Rotate))
                    nearAxis = Axis.Any;
            }
            if (nearAxis != Axis.None) translatingType = TransformType.Rotate;
        }
    }

    /// <summary>The axis whose handle is nearest within the threshold; ties go to X, then Y, then Z.</summary>
    private static Axis NearestAxis(AxisVectors handles, Func<List<Vector3>, float> distance, float threshold)
    {
        // Empty lists measure as infinity and so never pass the threshold.
        float x = distance(handles.x), y = distance(handles.y), z = distance(handles.z);
        if (x <= y && x <= z && x <= threshold) return Axis.X;
        // X needs no second look: had it been the smallest but too far, Y and Z would be too far
        // as well.
        if (y <= z && y <= threshold) return Axis.Y;
        if (z <= threshold) return Axis.Z;
        return Axis.None;
    }

    /// <summary>The smallest distance between the ray and the segments of the list (point pairs).</summary>
    public static float ClosestDistanceFromMouseToLines(Ray ray, List<Vector3> segments)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i + 1 < segments.Count; i += 2)
            best = MathF.Min(best, RaySegmentDistance(ray, segments[i], segments[i + 1]));
        return best;
    }

    /// <summary>
    /// For each quad of the list, where the ray meets its plane, measured to the centre of the list's first quad;
    /// the smallest counts.
    /// </summary>
    public static float ClosestDistanceFromMouseToPlanes(Ray ray, List<Vector3> quads)
    {
        // An infinite distance reads as "not hit" in NearestAxis.
        if (quads.Count < 4) return float.PositiveInfinity;
        var centre = (quads[0] + quads[1] + quads[2] + quads[3]) / 4f;
        float best = float.PositiveInfinity;
        for (int i = 0; i + 3 < quads.Count; i += 4)
        {
            var normal = Vector3.Cross(quads[i + 1] - quads[i], quads[i + 2] - quads[i]);
            // A quad without area has no plane to meet.
            if (normal.sqrMagnitude < 1e-20f) continue;
            if (!new Plane(normal, quads[i]).Raycast(ray, out float enter)) continue;
            best = MathF.Min(best, Vector3.Distance(ray.GetPoint(enter), centre));
        }
        return best;
    }

    /// <summary>How far the ray passes from the middle of a solid handle (the mean of its points).</summary>
    private static float DistanceToCentre(Ray ray, List<Vector3> points)
    {
        if (points.Count == 0) return float.PositiveInfinity;
        var sum = Vector3.zero;
        foreach (var p in points) sum += p;
        return RayPointDistance(ray, sum / points.Count);
    }

    internal static float RayPointDistance(Ray ray, Vector3 p)
    {
        // Needs a unit direction. Points behind the origin are measured from the origin itself:
        // looking along +z from zero, (3, 0, -4) gives s = 0 and distance 5.
        float s = MathF.Max(0f, Vector3.Dot(p - ray.origin, ray.direction));
        return Vector3.Distance(ray.origin + ray.direction * s, p);
    }

    /// <summary>The distance between a ray (from its origin on) and a segment.</summary>
    internal static float RaySegmentDistance(Ray ray, Vector3 a, Vector3 b)
    {
        var u = ray.direction;
        var e = b - a;
        var r = ray.origin - a;
        float ee = Vector3.Dot(e, e);
        // A segment without length is treated as a point, which also avoids dividing by ee below.
        if (ee < 1e-20f) return RayPointDistance(ray, a);
        float ue = Vector3.Dot(u, e), ur = Vector3.Dot(u, r), er = Vector3.Dot(e, r);
        float denom = ee - ue * ue; // |u| = 1
        // Solves for the nearest points of two endless lines, s along the ray and t along the
        // segment. For parallel lines every s is equally good, so the origin is used.
        float s = denom > 1e-12f ? MathF.Max(0f, (ue * er - ur * ee) / denom) : 0f;
        float t = (ue * s + er) / ee;
        // Past an end of the segment, t is held there and s is found again for that end point.
        // From zero along +z to the segment (1, 0, 5)-(3, 0, 5): s = 5, t = -0.5, held at 0,
        // distance 1.
        if (t < 0f)
        {
            t = 0f;
            s = MathF.Max(0f, -ur);
        }
        else if (t > 1f)
        {
            t = 1f;
            s = MathF.Max(0f, ue - ur);
        }
        return Vector3.Distance(ray.origin + u * s, a + e * t);
    }

    // ---- drawing ----

    private Color AxisColor(Axis a) => a switch { Axis.X => xColor, Axis.Y => yColor, Axis.Z => zColor, _ => allColor };

    /// <summary>The handle's colour: the selected colour for the one being dragged.</summary>
    private Color HandleColor(TransformType kind, Axis a, bool plane = false)
    {
        // A plane drag sets nearAxis too, so the test on planeAxis keeps the arrow and line of
        // that axis from lighting up with the square.
        bool dragged = isTransforming && translatingType == kind && (plane ? planeAxis == a : planeAxis == Axis.None && nearAxis == a);
        var c = dragged ? selectedColor : AxisColor(a);
        if (plane) c.a = planesOpacity;
        return c;
    }

    private void DrawHandles(ImmediateGeometry g)
    {
        var material = LineMaterial;
        float width = handleWidth * GetDistanceMultiplier();
        var toCamera = TowardsCamera(axisInfo.pivot);
        // Follows the choice in LineLength, so that in the combined tool a scale drag colours the
        // line along with its cube.
        var lineKind = TranslatingTypeContains(TransformType.Move) ? TransformType.Move : TransformType.Scale;
        // No check of the tool type is needed: lists of kinds the tool lacks are empty and draw
        // nothing.
        foreach (var a in Axes)
        {
            DrawBars(g, material, handleLines.Of(a), width, toCamera, HandleColor(lineKind, a));
            var triangles = handleTriangles.Of(a);
            var arrowColor = HandleColor(TransformType.Move, a);
            for (int i = 0; i + 2 < triangles.Count; i += 3) g.Triangle(material, triangles[i], triangles[i + 1], triangles[i + 2], arrowColor);
            DrawQuads(g, material, handlePlanes.Of(a), HandleColor(TransformType.Move, a, plane: true));
            DrawQuads(g, material, handleSquares.Of(a), HandleColor(TransformType.Scale, a));
            DrawBars(g, material, circlesLines.Of(a), width, toCamera, HandleColor(TransformType.Rotate, a));
        }
        DrawQuads(g, material, handleSquares.all, HandleColor(TransformType.Scale, Axis.Any));
        DrawBars(g, material, circlesLines.all, width, toCamera, HandleColor(TransformType.Rotate, Axis.Any));
    }

    private static void DrawQuads(ImmediateGeometry g, Material material, List<Vector3> quads, Color color)
    {
        for (int i = 0; i + 3 < quads.Count; i += 4) g.Quad(material, quads[i], quads[i + 1], quads[i + 2], quads[i + 3], color);
    }

    /// <summary>Each segment as a flat bar of the given width, turned to face the camera.</summary>
    private static void DrawBars(ImmediateGeometry g, Material material, List<Vector3> segments, float width, Vector3 toCamera, Color color)
    {
        for (int i = 0; i + 1 < segments.Count; i += 2)
        {
            var a = segments[i];
            var b = segments[i + 1];
            var side = Vector3.Cross(b - a, toCamera).normalized * (width * 0.5f);
            // A segment pointing straight at the camera has no sideways direction, so any
            // perpendicular serves to keep the bar's width.
            if (side == Vector3.zero) side = Perpendiculars((b - a).normalized).Item1 * (width * 0.5f);
            g.Quad(material, a - side, b - side, b + side, a + side, color);
        }
    }
}
