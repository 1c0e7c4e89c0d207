using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Pivot;
using Miravex.Platform.Rendering;

namespace Miravex.Editor;

/// <summary>The kinds of change the editor's history can take back; the values live only in the running editor.</summary>
public enum UndoableActionType
{
    SetActive = 0,
    Pos = 1,
    Rot = 2,
    Scale = 3,
    Mat = 4,
    Color = 5,
    texture = 6,
    font = 7,
    Annotation = 8,
    Lable = 9,
    PivotMovement = 10,
    PivotRotation = 11,
    UnGroup = 12,
    Group = 13,
    WorkspaceDescription = 14,
    WorkspaceVoiceOver = 15,
}

/// <summary>
/// One recorded change: its kind, the slide it was made on, the changed things and their values before and
/// after (value i belongs to target i). It keeps the lists it is given; the caller hands over fresh lists.
/// </summary>
public sealed class UndoableAction
{
    public UndoableActionType Type;
    public List<EngineObject> Target;
    public List<object> From;
    public List<object> To;
    public WorkSpace workSpace;

    internal UndoableAction(WorkSpace workSpace, UndoableActionType type, List<EngineObject> target, List<object> from, List<object> to)
    {
        this.workSpace = workSpace;
        Type = type;
        Target = target;
        From = from;
        To = to;
    }
}

/// <summary>
/// The editor's history of the slide being edited: two unbounded stacks of recorded changes. Recording empties
/// the redo stack; undo applies a change's before values and moves it to the redo stack, redo applies its after
/// values and moves it back; each applied target is announced with a short notification. The editor empties
/// both stacks whenever it shows a slide, so a change never reaches back past the slide in view.
/// </summary>
public class UndoRedoHandler : Component
{
    public const string InvalidColorLine = "Invalid color";

    private static UndoRedoHandler instance;
    private CreatorProduct_MainScene creatorProduct_MainScene;

    public readonly Stack<UndoableAction> availableUndos = new();
    public readonly Stack<UndoableAction> availableRedos = new();

    /// <summary>The scene's handler, looked up the first time it is asked for and then kept.</summary>
    public static UndoRedoHandler Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<UndoRedoHandler>(true);
            return instance;
        }
    }

    /// <summary>The editor controller, looked up the first time it is needed and then kept.</summary>
    public CreatorProduct_MainScene GetCreatorProduct
    {
        get
        {
            if (!creatorProduct_MainScene) creatorProduct_MainScene = FindObjectOfType<CreatorProduct_MainScene>(true);
            return creatorProduct_MainScene;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public int UndoCount => availableUndos.Count;
    public int RedoCount => availableRedos.Count;

    /// <summary>Records one change; value i of each list belongs to target i.</summary>
    public void TrackChangeAction(WorkSpace workSpace, UndoableActionType type, List<EngineObject> target, List<object> from, List<object> to)
    {
        var editor = GetCreatorProduct;
        availableRedos.Clear();
        if (editor) editor.RedoStackState(false);
        if (availableUndos.Count == 0 && editor) editor.UndoStackState(true);
        availableUndos.Push(new UndoableAction(workSpace, type, target, from, to));
    }

    /// <summary>Empties both stacks; neither button can be pressed afterwards.</summary>
    public void ClearAll()
    {
        availableUndos.Clear();
        availableRedos.Clear();
        var editor = GetCreatorProduct;
        if (!editor) return;
        editor.UndoStackState(false);
        editor.RedoStackState(false);
    }

    public void Undo() => Step(undo: true);

    public void Redo() => Step(undo: false);

    private void Step(bool undo)
    {
        var from = undo ? availableUndos : availableRedos;
        var to = undo ? availableRedos : availableUndos;
        if (from.Count == 0) return;
        var editor = GetCreatorProduct;
        if (from.Count == 1 && editor)
        {
            if (undo) editor.UndoStackState(false);
            else editor.RedoStackState(false);
        }
        var action = from.Pop();
        Apply(action, undo ? action.From : action.To, undo, editor);
        to.Push(action);
        if (to.Count == 1 && editor)
        {
            if (undo) editor.RedoStackState(true);
            else editor.UndoStackState(true);
        }
    }

    private static void Apply(UndoableAction action, List<object> values, bool undo, CreatorProduct_MainScene editor)
    {
        if (action.Type is UndoableActionType.UnGroup or UndoableActionType.Group)
        {
            var members = (action.Target ?? new List<EngineObject>()).OfType<AllObjectData>().ToList();
            bool value = values is { Count: > 0 } && values[0] is true;
            bool ungroup = action.Type == UndoableActionType.UnGroup;
            if (editor)
            {
                if (ungroup) editor.UngroupUndoRedo(members, value);
                else editor.GroupUndoRedo(members, value);
                editor.SendNotification((undo ? "Undo " : "Redo ") + (ungroup ? "Ungrouping objects" : "Grouping objects"));
            }
            return;
        }
        if (action.Target == null) return;
        // shown and hidden objects join or leave the slide's list in one pass after the loop, so a large group
        // costs one walk of the list rather than one per object
        var membership = action.Type == UndoableActionType.SetActive && action.workSpace ? new SlideMembership() : null;
        for (int i = 0; i < action.Target.Count; i++)
        {
            var value = values != null && i < values.Count ? values[i] : null;
            string message = ApplyValue(action, action.Target[i], value, undo, editor, membership);
            if (message != null && editor) editor.SendNotification(message);
        }
        membership?.ApplyTo(action.workSpace);
    }

    /// <summary>
    /// The slide-list changes of one step, applied together: every touched object leaves the list, then those
    /// shown come back at its end in the order they were last shown, as one add or removal after another would
    /// leave it.
    /// </summary>
    private sealed class SlideMembership
    {
        private readonly HashSet<Node> _touched = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Node, int> _shown = new(ReferenceEqualityComparer.Instance);
        private int _order;

        public void Show(Node node)
        {
            _touched.Add(node);
            _shown[node] = _order++;
        }

        public void Hide(Node node)
        {
            _touched.Add(node);
            _shown.Remove(node);
        }

        public void ApplyTo(WorkSpace slide)
        {
            if (_touched.Count == 0) return;
            if (slide.Objects == null)
            {
                if (_shown.Count == 0) return;
                slide.Objects = new List<Node>();
            }
            slide.Objects.RemoveAll(o => o != null && _touched.Contains(o));
            foreach (var (node, _) in _shown.OrderBy(e => e.Value))
                if (node) slide.Objects.Add(node);
        }
    }

    /// <summary>Applies one value to one target; returns the message to show, or null for none.</summary>
    private static string ApplyValue(UndoableAction action, EngineObject target, object value, bool undo, CreatorProduct_MainScene editor,
        SlideMembership membership)
    {
        string prefix = undo ? "Undo " : "Redo ";
        switch (action.Type)
        {
            case UndoableActionType.SetActive:
            {
                bool on = value is true;
                var node = NodeOf(target);
                if (node)
                {
                    node.SetActive(on);
                    if (membership != null)
                    {
                        // an annotation belongs to its object, never to the slide's own object list
                        var data = node.GetComponent<AllObjectData>();
                        if (on && !(data && data.IsAnnotationObject)) membership.Show(node);
                        else if (!on) membership.Hide(node);
                    }
                }
                return undo ? (on ? "Undo Remove Object" : "Undo Add Object") : (on ? "Redo Add Object" : "Redo Remove Object");
            }
            case UndoableActionType.Pos:
                if (TransformOf(target) is { } moved && value is Vector3 position) moved.position = position;
                return prefix + "Change Position";
            case UndoableActionType.Rot:
                if (TransformOf(target) is { } turned && value is Vector3 angles) turned.eulerAngles = angles;
                return prefix + "Change Rotation";
            case UndoableActionType.Scale:
                if (TransformOf(target) is { } scaled && value is Vector3 scale) scaled.localScale = scale;
                return prefix + "Change Scale";
            case UndoableActionType.Mat:
                if (editor && target is AllObjectData painted && value is int material) editor.SetMaterial(painted, material);
                return prefix + "Change Material";
            case UndoableActionType.Color:
                if (value is not string html || !ColorUtility.TryParseHtmlString(html, out var colour))
                {
                    Log.Info(InvalidColorLine);
                    return null;
                }
                if (editor && target is AllObjectData coloured) editor.SetColor(coloured, colour, false);
                return prefix + "Change Color";
            case UndoableActionType.texture:
                if (editor && target is AllObjectData textured)
                {
                    if (value is TextureStep step) editor.ApplyMainTexture(textured, step.Texture, step.Asset);
                    else editor.ApplyMainTexture(textured, value as Texture, null);
                }
                return prefix + "Change Texture";
            case UndoableActionType.font:
                if (editor && target is AllObjectData text && value is int font) editor.SetFont(text, font);
                return prefix + "Change Font";
            case UndoableActionType.Annotation:
            {
                bool attached = value is true;
                if (target is Annotation annotation && annotation.ParentObjData)
                {
                    if (attached) annotation.ParentObjData.AddAnnoataion(annotation);
                    else annotation.ParentObjData.RemoveAnnoataion(annotation);
                }
                return prefix + (attached ? "Add Annotation" : "Remove Annotation");
            }
            case UndoableActionType.Lable:
                if (target is Annotation label && value is Annotation snapshot) LabelSnapshot.RestoreOne(label, snapshot);
                return prefix + "Lable Properties Change";
            case UndoableActionType.PivotMovement:
                if (NodeOf(target) is { } moving && value is Vector3 point) MeshPivot.MovePivot(moving, point);
                return undo ? "Undo Change Pivot Position" : "Redo Change Pivot Location";
            case UndoableActionType.PivotRotation:
                if (NodeOf(target) is { } turning && value is Quaternion orientation) MeshPivot.RotatePivot(turning, orientation);
                return undo ? "Undo Change Pivot Rotation" : "Redo Change Pivot Location";
            case UndoableActionType.WorkspaceDescription:
                if (target is WorkSpace described)
                {
                    var description = value as string;
                    described.WorkspaceDescription = description;
                    if (editor) editor.SetWorkspaceDescription(description);
                }
                return prefix + "Change Description";
            case UndoableActionType.WorkspaceVoiceOver:
                if (editor && target is WorkSpace voiced) editor.SetVoiceOverInWorkSpace(voiced, value as ExpObjectAssetData);
                return prefix + "Change Voice over";
            default:
                return null;
        }
    }

    private static Node NodeOf(EngineObject target) => target switch
    {
        Node n when n => n,
        Component c when c => c.node,
        _ => null,
    };

    private static Transform TransformOf(EngineObject target) => target switch
    {
        Transform t when t => t,
        _ => NodeOf(target)?.transform,
    };
}
