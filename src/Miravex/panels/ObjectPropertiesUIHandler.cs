/*
 * Keeps the transform inspector and the drag read-out in step with the selected objects, in both
 * directions. Gizmo events arrive in SetObjectPosition, SetObjectRotation and SetObjectScale,
 * which redraw the fields and, during a drag, write the change since its start into the read-out.
 * Typed text takes the other path: the field listeners set UserEditing, and SetComponent applies
 * the number to the whole selection and hands the editor an undo record. The three drag handlers
 * share one start value and one arming flag, so DisplacementPanelState(false) must end a drag
 * before the next can record a new start.
 */
using System.Globalization;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The transform inspector: the name, local position, rotation (degrees) and local scale of the selected
/// objects in fields that take typed values, and a small read-out beside the pointer that shows, while a
/// handle of the transform tool is dragged, how far the selection has moved, turned or grown since the drag
/// began. The editor hands it the selection whenever that changes.
/// </summary>
public class ObjectPropertiesUIHandler : Component
{
    /// <summary>
    /// Shown where the selected objects differ. SetTransformName refuses it as input, so leaving a
    /// mixed name field does not rename the objects to "--".
    /// </summary>
    public const string Mixed = "--";
    /// <summary>The read-out stays this long after a drag ends.</summary>
    public const float DisplacementHideDelay = 0.3f;

    public InputField m_TransformnameInputField;
    public InputField m_Posx, m_Posy, m_Posz, m_Rotatex, m_Rotatey, m_Rotatez, m_Scalex, m_Scaley, m_Scalez;
    public Node m_InspectorUI;
    public Node m_DisplacementUI;
    public Label m_DisplacementText;

    [NotCloned] private List<Transform> m_SelectedObject = new();
    /// <summary>
    /// The reference object's value when the drag began: a local position, angles in degrees or a
    /// local scale, depending on which handler recorded it.
    /// </summary>
    public Vector3 CurrentTransform;
    public Quaternion CurrentRotation = Quaternion.identity;
    /// <summary>
    /// True means the next drag report is the first of a new drag and must record the start value.
    /// That report clears it, and DisplacementPanelState(false) sets it again.
    /// </summary>
    public bool isPositionChangeallowed = true;
    /// <summary>
    /// Gate for SetComponent: set while a number field is focused or typed into, and cleared when
    /// the edit is applied, so an end-edit event without an edit changes nothing.
    /// </summary>
    public bool UserEditing;

    /// <summary>
    /// Stands for "no axis" when RefreshFields asks for a plain redraw; a real rotation axis cannot
    /// have infinite components.
    /// </summary>
    private static readonly Vector3 NoAxis = new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>The selected objects' transforms; the first is the reference object.</summary>
    public List<Transform> TargetGameObject
    {
        get => m_SelectedObject;
        set
        {
            // The caller's list itself is kept, not a copy, so later changes to that list reach
            // this class without a redraw. Null becomes an empty list, and an empty selection
            // leaves the last shown values in the fields.
            m_SelectedObject = value ?? new List<Transform>();
            if (m_SelectedObject.Count == 0) return;
            ShowName();
            RefreshFields();
        }
    }

    /// <summary>
    /// Null for an empty selection, and the first object may have been destroyed since it was
    /// selected, so the drag handlers test the result before using it.
    /// </summary>
    private Transform Reference => m_SelectedObject.Count > 0 ? m_SelectedObject[0] : null;

    protected override void Awake()
    {
        foreach (var (field, set) in new (InputField, Action<string>)[]
                 {
                     (m_Posx, SetPosx), (m_Posy, SetPosy), (m_Posz, SetPosz),
                     (m_Rotatex, SetRotx), (m_Rotatey, SetRoty), (m_Rotatez, SetRotz),
                     (m_Scalex, SetScalex), (m_Scaley, SetScaley), (m_Scalez, SetScalez),
                 })
        {
            // A field that was not assigned is skipped, so the panel also works with only some of
            // them.
            if (!field) continue;
            // a field being typed into counts as edited (the toolkit's fields raise no focus event)
            field.onValueChanged.AddListener(_ => EditState(true));
            // The value is applied when editing ends, not on each keystroke, so typing "12" does
            // not first move the object to 1.
            field.onEndEdit.AddListener(t => set(t));
        }
        if (m_TransformnameInputField) m_TransformnameInputField.onEndEdit.AddListener(SetTransformName);
    }

    protected override void Update()
    {
        // Catches a field that has focus but has not been typed into yet, for which onValueChanged
        // has not fired.
        if (!UserEditing && NumberFields().Any(f => f && f.isFocused)) EditState(true);
    }

    private IEnumerable<InputField> NumberFields() =>
        new[] { m_Posx, m_Posy, m_Posz, m_Rotatex, m_Rotatey, m_Rotatez, m_Scalex, m_Scaley, m_Scalez };

    protected override void OnEnable()
    {
        // These events belong to the TransformGizmo type and outlive this component, so each
        // subscription needs its match in OnDisable; otherwise a disabled panel would still be
        // called, and enabling it again would handle each event twice.
        TransformGizmo.TargetMovementUpdated += SetObjectPosition;
        TransformGizmo.TargetRotationUpdated += SetObjectRotation;
        TransformGizmo.TargetScaleUpdated += SetObjectScale;
    }

    protected override void OnDisable()
    {
        TransformGizmo.TargetMovementUpdated -= SetObjectPosition;
        TransformGizmo.TargetRotationUpdated -= SetObjectRotation;
        TransformGizmo.TargetScaleUpdated -= SetObjectScale;
    }

    // ------------------------------------------------------------------ showing

    /// <summary>Shows or hides the panel; shown with a selection, its fields are refreshed.</summary>
    public void InspectorUIState(bool show)
    {
        if (m_InspectorUI) m_InspectorUI.SetActive(show);
        if (show && m_SelectedObject.Count > 0) RefreshFields();
    }

    private void RefreshFields()
    {
        // Passing false for the drag keeps a redraw from recording a start value or touching the
        // read-out.
        SetObjectPosition(false);
        SetObjectRotation(false, NoAxis, 0f);
        SetObjectScale(false);
    }

    /// <summary>
    /// True: shows the read-out beside the pointer (not while the pointer is over the UI). False: arms the next
    /// drag and hides the read-out a moment later.
    /// </summary>
    public void DisplacementPanelState(bool show)
    {
        if (show)
        {
            // Only the display is skipped here; the calling handler still records the start value
            // and goes on with the drag.
            if (UISystem.PointerOverUI) return;
            // A hide still pending from the last drag would otherwise close the read-out up to 0.3
            // seconds into the new one.
            CancelInvoke(DisableDesplacementUI);
            PlaceReadOut();
            if (m_DisplacementUI) m_DisplacementUI.SetActive(true);
        }
        else
        {
            // Arming happens at once and only the hiding waits, so a new drag within the delay
            // still records its own start.
            isPositionChangeallowed = true;
            Invoke(DisableDesplacementUI, DisplacementHideDelay);
        }
    }

    private void PlaceReadOut()
    {
        if (!m_DisplacementUI) return;
        var rt = RectTransform.Of(m_DisplacementUI);
        // The search includes inactive objects because the read-out is usually still hidden when
        // it is placed.
        var canvas = m_DisplacementUI.GetComponentInParent<Canvas>(true);
        // Pointer pixels are divided by the canvas scale to give canvas units: x = 599 at scale 2
        // becomes 600 / 2 = 300. The lower bound prevents a division by zero.
        float scale = canvas ? Math.Max(0.0001f, canvas.rootCanvas.scaleFactor) : 1f;
        var pointer = Input.mousePosition;
        // Anchored to the parent's lower left corner, the same origin the pointer position is
        // measured from.
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.anchoredPosition = new Vector2((pointer.x + 1f) / scale, pointer.y / scale);
    }

    public void DisableDesplacementUI()
    {
        if (m_DisplacementText) m_DisplacementText.text = "";
        if (m_DisplacementUI) m_DisplacementUI.SetActive(false);
    }

    public void ShowLocalDisplacementValuePositon(string text)
    {
        if (m_DisplacementText) m_DisplacementText.text = text;
    }

    public void EditState(bool editing) => UserEditing = editing;

    // ------------------------------------------------------------------ name

    private void ShowName()
    {
        if (!m_TransformnameInputField || m_SelectedObject.Count == 0) return;
        string name = NameOf(m_SelectedObject[0]);
        // Comparing neighbours is enough, since equality carries along the list: "chair", "chair",
        // "lamp" differs at the last pair and shows "--".
        for (int i = 1; i < m_SelectedObject.Count; i++)
        {
            if (NameOf(m_SelectedObject[i - 1]) == NameOf(m_SelectedObject[i])) continue;
            name = Mixed;
            break;
        }
        m_TransformnameInputField.SetTextWithoutNotify(name);
    }

    private static string NameOf(Transform t)
    {
        // The name in AllObjectData wins over the node's own; a null name there or a destroyed
        // object gives an empty string.
        var data = t ? t.GetComponent<AllObjectData>() : null;
        return data ? data.mObjectName ?? "" : t ? t.name : "";
    }

    /// <summary>The object name of every selected object.</summary>
    public void SetTransformName(string text)
    {
        // An empty string is accepted as a name; only null and the mixed marker are refused.
        if (m_SelectedObject.Count == 0 || text == null || text == Mixed) return;
        bool changed = false;
        foreach (var t in m_SelectedObject)
        {
            var data = t ? t.GetComponent<AllObjectData>() : null;
            // Objects without AllObjectData keep their name, and those that already have this one
            // do not count as changed, so an unchanged name causes no save.
            if (!data || data.mObjectName == text) continue;
            data.mObjectName = text;
            changed = true;
        }
        if (changed) CreatorProduct_MainScene.instance?.SaveNewEdits();
    }

    // ------------------------------------------------------------------ position

    public void SetObjectPosition(bool drag)
    {
        var reference = Reference;
        if (!reference) return;
        if (drag && isPositionChangeallowed)
        {
            DisplacementPanelState(true);
            CurrentTransform = reference.localPosition;
            isPositionChangeallowed = false;
        }
        // The fields are redrawn on every report, dragged or not; only the read-out below depends
        // on the drag.
        ShowVector(t => t.localPosition, "0.###", m_Posx, m_Posy, m_Posz);
        if (!drag) return;
        var now = reference.localPosition;
        // One unit counts as 100 cm, so a move from 1 to 1.25 reads 25.0 cm.
        var d = (now - CurrentTransform) * 100f;
        // A move along one axis shows its distance without a sign, so -0.25 on x reads "25.0 cm".
        // Otherwise all three signed values appear, as in "-25.0 cm,10.0 cm,0.0 cm".
        ShowLocalDisplacementValuePositon(OneAxis(now, CurrentTransform)
            ? F(Vector3.Distance(now, CurrentTransform) * 100f, "0.0") + " cm"
            : F(d.x, "0.0") + " cm," + F(d.y, "0.0") + " cm," + F(d.z, "0.0") + " cm");
    }

    // ------------------------------------------------------------------ rotation

    public void SetObjectRotation(bool drag, Vector3 axis, float angle)
    {
        var reference = Reference;
        if (!reference) return;
        var data = reference.GetComponent<AllObjectData>();
        // The start is recorded before the reported turn is added to the stored angles below, so
        // the first step of the drag counts in the read-out.
        if (drag && isPositionChangeallowed)
        {
            DisplacementPanelState(true);
            CurrentTransform = data ? data.ObjectRotationVector : reference.localEulerAngles;
            CurrentRotation = Quaternion.Euler(CurrentTransform);
            isPositionChangeallowed = false;
        }
        if (m_SelectedObject.Count == 1)
        {
            // The stored angles take in the reported turn only when one object is selected; a
            // redraw passes angle 0 and adds nothing.
            if (data && angle != 0f && axis != NoAxis) data.ApplyObjectRotationValues(axis.x, axis.y, axis.z, angle);
            var shown = data ? data.ObjectRotationVector : reference.localEulerAngles;
            SetField(m_Rotatex, F(shown.x, "0.00"));
            SetField(m_Rotatey, F(shown.y, "0.00"));
            SetField(m_Rotatez, F(shown.z, "0.00"));
        }
        else
        {
            var stored = data ? data.ObjectRotationVector : reference.localEulerAngles;
            var fields = new[] { m_Rotatex, m_Rotatey, m_Rotatez };
            for (int c = 0; c < 3; c++)
            {
                bool same = true;
                // Angles are compared within one turn, so -90 and 270 count as equal. What is
                // shown is the reference object's stored value, which need not lie between 0 and
                // 360.
                for (int i = 1; i < m_SelectedObject.Count && same; i++)
                    same = m_SelectedObject[i - 1] && m_SelectedObject[i] &&
                           Wrap360(m_SelectedObject[i - 1].localEulerAngles[c]) == Wrap360(m_SelectedObject[i].localEulerAngles[c]);
                SetField(fields[c], same ? F(stored[c], "0.###") : Mixed);
            }
        }
        if (!drag) return;
        var now = data ? data.ObjectRotationVector : reference.localEulerAngles;
        // Both ends lose their fraction before subtracting: a turn from 10.9 to 12.1 reads 12 - 10
        // = 2°. A turn within one whole degree counts as no change and shows three zeros.
        var a = new Vector3(MathF.Truncate(CurrentTransform.x), MathF.Truncate(CurrentTransform.y), MathF.Truncate(CurrentTransform.z));
        var b = new Vector3(MathF.Truncate(now.x), MathF.Truncate(now.y), MathF.Truncate(now.z));
        var d = b - a;
        int changed = (a.x != b.x ? 1 : 0) + (a.y != b.y ? 1 : 0) + (a.z != b.z ? 1 : 0);
        ShowLocalDisplacementValuePositon(changed == 1
            ? F(a.x != b.x ? d.x : a.y != b.y ? d.y : d.z, "0") + "°"
            : F(d.x, "0") + "°," + F(d.y, "0") + "°," + F(d.z, "0") + "°");
    }

    private static float Wrap360(float degrees)
    {
        // The remainder keeps the sign of its input, so negative results are shifted up: -90 gives
        // 270, and 450 gives 90.
        float r = degrees % 360f;
        return r < 0 ? r + 360f : r;
    }

    // ------------------------------------------------------------------ scale

    public void SetObjectScale(bool drag)
    {
        var reference = Reference;
        if (!reference) return;
        if (drag && isPositionChangeallowed)
        {
            DisplacementPanelState(true);
            CurrentTransform = reference.localScale;
            isPositionChangeallowed = false;
        }
        ShowVector(t => t.localScale, "0.###", m_Scalex, m_Scaley, m_Scalez);
        if (!drag) return;
        var now = reference.localScale;
        // Growth in percent of the starting size: 2 to 3 gives 50, and 2 to 1 gives -50. A
        // starting scale of 0 has no percentage and shows 0.
        float P(int c) => CurrentTransform[c] == 0f ? 0f : (now[c] - CurrentTransform[c]) / CurrentTransform[c] * 100f;
        int changedAxes = 0, only = 0;
        for (int c = 0; c < 3; c++)
            if (now[c] != CurrentTransform[c]) { changedAxes++; only = c; }
        ShowLocalDisplacementValuePositon(changedAxes == 1
            ? F(P(only), "0") + " %"
            : F(P(0), "0") + " %," + F(P(1), "0") + " %," + F(P(2), "0") + " %");
    }

    // ------------------------------------------------------------------ shared

    private void ShowVector(Func<Transform, Vector3> get, string format, params InputField[] fields)
    {
        // Callers must have checked that the reference object exists, as it is read below without
        // a test. The fields must come in x, y, z order.
        var reference = Reference;
        for (int c = 0; c < 3; c++)
        {
            bool same = true;
            // Each component is judged alone, so objects at the same height but apart sideways
            // show "--" only for the sideways axes. One object alone skips the loop and counts as
            // equal; a destroyed one makes the field mixed.
            for (int i = 1; i < m_SelectedObject.Count && same; i++)
                same = m_SelectedObject[i - 1] && m_SelectedObject[i] && get(m_SelectedObject[i - 1])[c] == get(m_SelectedObject[i])[c];
            SetField(fields[c], same ? F(get(reference)[c], format) : Mixed);
        }
    }

    private static bool OneAxis(Vector3 a, Vector3 b) => (a.x != b.x ? 1 : 0) + (a.y != b.y ? 1 : 0) + (a.z != b.z ? 1 : 0) == 1;

    /// <summary>
    /// The invariant culture writes a decimal point whatever the system's language.
    /// </summary>
    private static string F(float v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    private static void SetField(InputField field, string text)
    {
        // Setting the text silently matters: a notification would reach the onValueChanged
        // listener and mark a mere redraw as a user's edit.
        if (field) field.SetTextWithoutNotify(text);
    }

    // ------------------------------------------------------------------ typed values

    public void SetPosx(string text) => SetComponent(text, 0, Kind.Position);
    public void SetPosy(string text) => SetComponent(text, 1, Kind.Position);
    public void SetPosz(string text) => SetComponent(text, 2, Kind.Position);
    public void SetRotx(string text) => SetComponent(text, 0, Kind.Rotation);
    public void SetRoty(string text) => SetComponent(text, 1, Kind.Rotation);
    public void SetRotz(string text) => SetComponent(text, 2, Kind.Rotation);
    public void SetScalex(string text) => SetComponent(text, 0, Kind.Scale);
    public void SetScaley(string text) => SetComponent(text, 1, Kind.Scale);
    public void SetScalez(string text) => SetComponent(text, 2, Kind.Scale);

    private enum Kind { Position, Rotation, Scale }

    /// <summary>
    /// A typed component for every selected object, recorded as one undo step; text that is not a number
    /// (or a field left showing "--") changes nothing and the fields show the objects again.
    /// </summary>
    private void SetComponent(string text, int c, Kind kind)
    {
        if (!UserEditing) return;
        UserEditing = false;
        // Destroyed objects drop out here, and the new list keeps the undo record apart from later
        // changes to the selection.
        var targets = m_SelectedObject.Where(t => t).ToList();
        if (targets.Count == 0) return;
        if (!PanelNumbers.TryParse(text, out float value))
        {
            RefreshFields();
            return;
        }
        // Taken before the loop writes anything; the matching list is taken after it, and both
        // follow the order of the targets, so the entries pair up by index.
        var from = targets.Select(t => UndoValue(t, kind)).ToList();
        foreach (var t in targets)
        {
            switch (kind)
            {
                case Kind.Position:
                    // Only the typed component changes: x = 2 turns (1, 5, 0) and (3, 7, 0) into
                    // (2, 5, 0) and (2, 7, 0).
                    t.localPosition = With(t.localPosition, c, value);
                    break;
                case Kind.Rotation:
                    t.localEulerAngles = With(t.localEulerAngles, c, value);
                    var data = t.GetComponent<AllObjectData>();
                    // The fields prefer this stored vector to the transform's angles, so without
                    // this line they would go back to the old number.
                    if (data) data.ObjectRotationVector = With(data.ObjectRotationVector, c, value);
                    break;
                default:
                    t.localScale = With(t.localScale, c, value);
                    break;
            }
        }
        var to = targets.Select(t => UndoValue(t, kind)).ToList();
        RefreshFields();
        var editor = CreatorProduct_MainScene.instance;
        // Typing the value an object already has records no undo step. Without an editor the edit
        // still applies but is not recorded.
        if (!editor || from.SequenceEqual(to)) return;
        var type = kind switch
        {
            Kind.Position => UndoableActionType.Pos,
            Kind.Rotation => UndoableActionType.Rot,
            _ => UndoableActionType.Scale,
        };
        editor.RecordInspectorEdit(type, targets.Cast<EngineObject>().ToList(), from, to);
    }

    // what the history puts back for each kind: world position, world angles, local scale
    private static object UndoValue(Transform t, Kind kind) => kind switch
    {
        Kind.Position => t.position,
        Kind.Rotation => t.eulerAngles,
        _ => t.localScale,
    };

    /// <summary>
    /// Works on a value and returns the result, so the caller must assign it back to the transform
    /// for the change to take effect.
    /// </summary>
    private static Vector3 With(Vector3 v, int c, float value)
    {
        v[c] = value;
        return v;
    }
}
