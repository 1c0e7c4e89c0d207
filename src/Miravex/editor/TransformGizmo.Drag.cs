/*
 * Turns pointer travel into moves, turns or scalings of the selected roots, or of their pivot.
 * BeginDrag fixes the axes, the pivot and the drag plane; DragFrame then intersects the pointer's
 * ray with that plane each frame and passes the difference from the previous point to the step for
 * the drag's type; FinishDrag clears the state and announces the end. The handle must already be
 * chosen, since nearAxis and planeAxis are read at the start. With snapping on, each step collects
 * small travel across frames until it makes up a whole snap step.
 */
using System.Collections;
using Miravex.Platform;
using Miravex.Platform.Pivot;

namespace Miravex.Editor;

/// <summary>The drag on a handle: each frame the pointer's move on the drag plane becomes a move, turn or scale.</summary>
public partial class TransformGizmo
{
    [NotCloned] private Routine m_Drag;
    private TransformType m_DragType;
    /// <summary>
    /// All but previousMousePosition stay as BeginDrag set them. The fixed originalPivot keeps the
    /// drag plane still while the selection and pivotPoint move.
    /// </summary>
    private Vector3 originalPivot, axis, otherAxis1, otherAxis2, planeNormal, projectedAxis, previousMousePosition;
    /// <summary>
    /// Travel collected but not yet applied because it has not filled a snap step.
    /// </summary>
    private Vector3 currentSnapMovementAmount;
    private float currentSnapRotationAmount, currentSnapScaleAmount;
    private Vector2 m_PreviousPointer;

    private IEnumerator TransformSelected(TransformType transType)
    {
        BeginDrag(transType);
        while (EditorPointer.Held)
        {
            DragFrame(EditorPointer.Position);
            yield return null;
        }
        FinishDrag();
    }

    internal void BeginDrag(TransformType transType)
    {
        m_DragType = transType;
        isTransforming = true;
        TargettransformingUpdated?.Invoke(true);
        totalScaleAmount = 0f;
        totalRotationAmount = Quaternion.identity;
        originalPivot = pivotPoint;
        // This call also sets the axis field, which the next two lines need.
        GetNearAxisDirection(out otherAxis1, out otherAxis2);
        // A plane handle drags on the plane across its axis; any other drag uses a plane through
        // the pivot that TowardsCamera orients.
        planeNormal = planeAxis != Axis.None ? axis : TowardsCamera(originalPivot);
        // For a plane handle this comes out as zero, which MoveStep allows for by using the whole
        // delta there.
        projectedAxis = Vector3.ProjectOnPlane(axis, planeNormal).normalized;
        // Zero stands for "no previous point", so the first frame only records where the pointer
        // is.
        previousMousePosition = Vector3.zero;
        currentSnapMovementAmount = Vector3.zero;
        currentSnapRotationAmount = currentSnapScaleAmount = 0f;
        m_PreviousPointer = EditorPointer.Position;
    }

    /// <summary>One frame of the drag with the pointer at a screen point.</summary>
    internal void DragFrame(Vector2 pointer)
    {
        var current = GetMousePositionOnPlane(pointer);
        var pointerDelta = pointer - m_PreviousPointer;
        m_PreviousPointer = pointer;
        bool snapping = SnapPivot && m_Rotate != null && m_Rotate.isOn;
        // the selection can be emptied under a running drag (undo, a slide change): then nothing moves
        if (previousMousePosition != Vector3.zero && current != Vector3.zero && mainTargetRoot != null)
        {
            var delta = current - previousMousePosition;
            switch (m_DragType)
            {
                case TransformType.Move: MoveStep(delta, snapping); break;
                case TransformType.Rotate: RotateStep(delta, pointerDelta, current, snapping); break;
                case TransformType.Scale: ScaleStep(delta, snapping); break;
            }
        }
        previousMousePosition = current;
    }

    /// <summary>Ends a running drag from outside its routine, as a release would.</summary>
    internal void EndDrag()
    {
        // The stopped routine does not reach its own FinishDrag, so the clean-up is called here.
        StopRoutine(m_Drag);
        FinishDrag();
    }

    private void FinishDrag()
    {
        m_Drag = null;
        totalScaleAmount = 0f;
        isTransforming = false;
        totalRotationAmount = Quaternion.identity;
        // Every announced start is announced as ended, also when nothing changed (a scale drag detaches the
        // annotations at its start and takes them back at its end); isDrag still tells whether it changed anything.
        TargettransformingUpdated?.Invoke(false);
        // Cleared only after the listeners have been told, because they may still read it.
        isDrag = false;
        translatingType = transformType;
        nearAxis = planeAxis = Axis.None;
        SetPivotPoint();
    }

    private void GetNearAxisDirection(out Vector3 other1, out Vector3 other2)
    {
        switch (nearAxis)
        {
            case Axis.X: axis = axisInfo.xDirection; other1 = axisInfo.yDirection; other2 = axisInfo.zDirection; break;
            case Axis.Y: axis = axisInfo.yDirection; other1 = axisInfo.xDirection; other2 = axisInfo.zDirection; break;
            case Axis.Z: axis = axisInfo.zDirection; other1 = axisInfo.xDirection; other2 = axisInfo.yDirection; break;
            // Free and unset handles get (1, 1, 1), which is not a unit vector; the free branches
            // of the turn and scale steps therefore work out their own direction.
            default: axis = other1 = other2 = Vector3.one; break;
        }
    }

    /// <summary>Where the pointer's ray meets the drag plane; zero when it runs parallel to it.</summary>
    private Vector3 GetMousePositionOnPlane(Vector2 pointer)
    {
        if (myCamera == null) return Vector3.zero;
        var ray = myCamera.ScreenPointToRay(pointer);
        float along = Vector3.Dot(ray.direction, planeNormal);
        if (MathF.Abs(along) < 1e-6f) return Vector3.zero;
        // Distance along the ray to the plane. With the pivot at the origin, normal (0, 0, 1) and
        // a ray from (0, 0, -10) along (0, 0, 1), t is 10 / 1 = 10.
        float t = Vector3.Dot(originalPivot - ray.origin, planeNormal) / along;
        return ray.origin + ray.direction * t;
    }

    private void MoveStep(Vector3 delta, bool snapping)
    {
        bool onPlane = planeAxis != Axis.None;
        // The travel is measured along the axis as it lies in the drag plane, then applied along
        // the true axis.
        var movement = onPlane ? delta : axis * Vector3.Dot(delta, projectedAxis) * moveSpeedMultiplier;
        if (snapping && movementSnap > 0f)
        {
            // With a snap of 0.25 and 0.1 of travel per frame, the third frame reaches 0.3: the
            // roots move 0.25 and 0.05 is kept.
            currentSnapMovementAmount += movement;
            movement = Vector3.zero;
            if (!onPlane)
            {
                float snapped = CalculateSnapAmount(movementSnap, currentSnapMovementAmount.magnitude, out float remainder);
                if (snapped != 0f)
                {
                    var direction = currentSnapMovementAmount.normalized;
                    movement = direction * snapped;
                    currentSnapMovementAmount = direction * remainder;
                }
            }
            else
            {
                // Each in-plane axis snaps by itself, and only the applied steps are subtracted,
                // so the rest stays collected.
                foreach (var along in new[] { otherAxis1, otherAxis2 })
                {
                    float snapped = CalculateSnapAmount(movementSnap, Vector3.Dot(currentSnapMovementAmount, along), out _);
                    if (snapped == 0f) continue;
                    movement += along * snapped;
                    currentSnapMovementAmount -= along * snapped;
                }
            }
        }

        if (!isTransformingPivot)
        {
            foreach (var root in targetRootsOrdered) root.Translate(movement, worldSpace: true);
            SetPivotPointOffset(movement);
            // A frame held back by snapping has zero movement and does not mark the drag as a
            // change.
            if (targetRootsOrdered.Count > 0 && movement != Vector3.zero)
            {
                TargetMovementUpdated?.Invoke(true);
                isDrag = true;
            }
            return;
        }
        // Moving the pivot by hand leaves centre mode. The shared point is shifted first, because
        // each root is then given that new point.
        if (pivot == TransformPivot.Center) pivot = TransformPivot.Pivot;
        SetPivotPointOffset(movement);
        foreach (var root in targetRootsOrdered)
        {
            TargetMovementUpdated?.Invoke(true);
            isDrag = true;
            MeshPivot.MovePivot(root.node, pivotPoint);
        }
    }

    private void RotateStep(Vector3 delta, Vector2 pointerDelta, Vector3 current, bool snapping)
    {
        Vector3 rotationAxis = axis;
        float amount;
        if (nearAxis == Axis.Any)
        {
            // The turn axis lies across the pointer's travel in the camera's frame: travel of (10,
            // 0) gives (0, -10, 0) before scaling, a turn about the camera's vertical.
            var turn = myCamera.transform.rotation * new Vector3(pointerDelta.y, -pointerDelta.x, 0f) * pointerAxisScale;
            Quaternion.Euler(turn).ToAngleAxis(out float angle, out rotationAxis);
            amount = angle * allRotateSpeedMultiplier;
        }
        else if (circularRotationMethod)
            amount = Vector3.SignedAngle(previousMousePosition - originalPivot, current - originalPivot, axis) * rotateSpeedMultiplier;
        else
        {
            // The direction in the drag plane at right angles to the axis; travel along it becomes
            // degrees.
            var direction = Vector3.Cross(axis, planeNormal);
            if (direction.sqrMagnitude < 0.0001f) direction = planeNormal;
            amount = Vector3.Dot(delta, direction.normalized) * rotateSpeedMultiplier * 100f / GetDistanceMultiplier();
        }

        if (snapping && rotationSnap > 0f)
        {
            currentSnapRotationAmount += amount;
            amount = CalculateSnapAmount(rotationSnap, currentSnapRotationAmount, out float remainder);
            // Below a full step the remainder comes back as 0, so storing it then would throw away
            // the collected travel.
            if (amount != 0f) currentSnapRotationAmount = remainder;
        }

        var rotation = Quaternion.AngleAxis(amount, rotationAxis);
        if (!isTransformingPivot)
        {
            foreach (var root in targetRootsOrdered)
            {
                // In pivot mode each root turns about its own origin; otherwise all circle the
                // point fixed at the start.
                if (pivot == TransformPivot.Pivot) root.Rotate(rotationAxis, amount, worldSpace: true);
                else root.RotateAround(originalPivot, rotationAxis, amount);
            }
            totalRotationAmount *= rotation;
            // The dot product is the cosine of half the total angle, so a total turn under about
            // 0.16 degrees is not announced.
            if (Quaternion.Dot(totalRotationAmount, Quaternion.identity) <= 0.999999f && targetRootsOrdered.Count > 0)
            {
                TargetRotationUpdated?.Invoke(true, rotationAxis, amount);
                isDrag = true;
            }
            return;
        }
        if (pivot == TransformPivot.Center) pivot = TransformPivot.Pivot;
        totalRotationAmount *= rotation;
        foreach (var root in targetRootsOrdered)
        {
            TargetRotationUpdated?.Invoke(true, rotationAxis, amount);
            isDrag = true;
            MeshPivot.RotatePivot(root.node, totalRotationAmount);
        }
    }

    private void ScaleStep(Vector3 delta, bool snapping)
    {
        var main = mainTargetRoot;
        var direction = nearAxis == Axis.Any ? myCamera.transform.right : projectedAxis;
        float amount = Vector3.Dot(delta, direction.normalized) * scaleSpeedMultiplier;
        if (snapping && scaleSnap > 0f)
        {
            currentSnapScaleAmount += amount;
            amount = CalculateSnapAmount(scaleSnap, currentSnapScaleAmount, out float remainder);
            if (amount != 0f) currentSnapScaleAmount = remainder;
        }

        Vector3 scaleAxis;
        if (nearAxis == Axis.Any)
        {
            // Growing along the main root's own scale keeps its proportions: (2, 1, 2) normalises
            // to about (0.67, 0.33, 0.67), and an amount of 0.3 gives (2.2, 1.1, 2.2). The other
            // roots get the same increment.
            var s = main.localScale.normalized;
            scaleAxis = new Vector3(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z));
        }
        else if (GetProperTransformSpace() == TransformSpace.Local) scaleAxis = main.InverseTransformDirection(axis);
        else scaleAxis = axis;

        foreach (var root in targetRootsOrdered)
        {
            // The amount is added to the scale, not multiplied, so equal travel adds equally at
            // any size.
            var newScale = root.localScale + scaleAxis * amount;
            if (pivot == TransformPivot.Pivot) root.localScale = newScale;
            else if (scaleType == ScaleType.FromPoint) root.SetScaleFrom(originalPivot, newScale);
            else root.SetScaleFromOffset(originalPivot, newScale);
        }
        totalScaleAmount += amount;
        // This tests the running total, so a drag brought back to exactly zero sends no update for
        // that frame.
        if (targetRootsOrdered.Count > 0 && totalScaleAmount != 0f)
        {
            TargetScaleUpdated?.Invoke(true);
            isDrag = true;
        }
    }

    /// <summary>
    /// Whole steps of <paramref name="snap"/> in the accumulated amount (0 up to one step, a step included);
    /// the remainder is what is left over, with the amount's sign, so that nothing of the drag is lost.
    /// </summary>
    public static float CalculateSnapAmount(float snap, float amount, out float remainder)
    {
        remainder = 0f;
        // Without a step size the amount passes through unsnapped.
        if (snap <= 0f) return amount;
        float magnitude = MathF.Abs(amount);
        if (magnitude <= snap) return 0f;
        float sign = amount < 0f ? -1f : 1f;
        remainder = sign * (magnitude % snap);
        // For a snap of 15 and an amount of -37, two whole steps give -30 and the remainder is -7.
        return sign * MathF.Floor(magnitude / snap) * snap;
    }
}
