using Miravex.ExperienceScene;
using Miravex.Platform;

namespace Miravex.Panels;

/// <summary>
/// The editor scene's annotation service. As a factory it makes annotation objects, 2D labels and cards from
/// their templates and copies labels for copied annotations; as the annotation panel it keeps the annotation
/// being edited and has the editor select it. It publishes itself as <see cref="Instance"/> when created.
/// </summary>
public partial class AnnotationUIHandler : Component
{
    /// <summary>The card's scale under its annotation: card units to metres.</summary>
    public const float CardScale = 0.004f;

    /// <summary>The factory of the editor scene; set when it is created, never cleared.</summary>
    public static AnnotationUIHandler Instance;

    /// <summary>The 2D label template (it carries <see cref="LabelUIHandler"/>).</summary>
    public Node labelPrefab;
    /// <summary>The annotation object template (it carries <see cref="Annotation"/>).</summary>
    public Node annotationPrefab;
    /// <summary>Where 2D labels are placed on the editor's canvas.</summary>
    public Transform CanvasContainer;
    /// <summary>Card templates: label type n uses entry n - 1.</summary>
    public List<Node> m_All3dLableGameobjects = new();
    /// <summary>Fonts offered by index.</summary>
    public List<AnnotationFontAsset> AllFonts = new();

    public Annotation selectedAnnoatation;
    /// <summary>Label type of the annotation being edited.</summary>
    public int AnnotationType;
    /// <summary>The selected annotation, as the target list of undo steps.</summary>
    public List<Annotation> AllSelectedObj = new();

    protected override void Awake() => Instance = this;

    // ------------------------------------------------------------------ factory

    /// <summary>
    /// A new annotation object under a parent: made without a parent, given the parent's local position, then made
    /// the parent's child keeping its world position; it carries the given id and name.
    /// </summary>
    public Annotation GenerateNewAnnoatationObj(Transform parent, string annotationId, string annotationName)
    {
        if (annotationPrefab == null) { Log.Error("AnnotationUIHandler: no annotation template is set."); return null; }
        var copy = Instantiate(annotationPrefab);
        if (parent != null)
        {
            copy.transform.localPosition = parent.localPosition;
            copy.transform.SetParent(parent, true);
        }
        var annotation = copy.GetComponent<Annotation>();
        if (annotation == null) { Log.Error("AnnotationUIHandler: the annotation template carries no annotation."); return null; }
        annotation.ExpObjectId = annotationId;
        annotation.ExpObjectName = annotationName;
        return annotation;
    }

    /// <summary>A new 2D label on the label canvas.</summary>
    public LabelUIHandler GenerateNewLabel()
    {
        if (labelPrefab == null) { Log.Error("AnnotationUIHandler: no label template is set."); return null; }
        return Instantiate(labelPrefab, CanvasContainer).GetComponent<LabelUIHandler>();
    }

    /// <summary>
    /// A new card of a label type under a parent, keeping its world pose, at the card scale; null (logged) for a
    /// type that has no card template.
    /// </summary>
    public LabelUIHandler3D Generate3dNewLabel(Transform parent, int type)
    {
        if (type < 1 || type > m_All3dLableGameobjects.Count || m_All3dLableGameobjects[type - 1] == null)
        {
            Log.Warning($"AnnotationUIHandler: there is no card template for label type {type}.");
            return null;
        }
        var copy = Instantiate(m_All3dLableGameobjects[type - 1]);
        if (parent != null) copy.transform.SetParent(parent, true);
        copy.transform.localScale = Vector3.one * CardScale;
        var card = copy.GetComponent<LabelUIHandler3D>();
        if (card) card.AnnotationType = type;
        return card;
    }

    /// <summary>A copy of a 2D label on the label canvas.</summary>
    public LabelUIHandler DuplicateLabel(Node label) =>
        label ? Instantiate(label, CanvasContainer).GetComponent<LabelUIHandler>() : null;

    /// <summary>A copy of a card under a parent, at the card scale.</summary>
    public LabelUIHandler3D Duplicate3dLabel(Node card, Transform parent)
    {
        if (!card) return null;
        var copy = Instantiate(card, parent);
        copy.transform.localScale = Vector3.one * CardScale;
        return copy.GetComponent<LabelUIHandler3D>();
    }

    // ------------------------------------------------------------------ opening the panel

    /// <summary>Opens the panel for a 2D label: the editor moves the annotation, only moves, and selects it alone.</summary>
    public void EnableAnnotationEditor(Transform annotation)
    {
        AnnotationType = 0;
        OpenFor(annotation, moveOnly: true);
        ShowGroupsFor(0);
    }

    /// <summary>Opens the panel for a card of a type.</summary>
    public void EnableAnnotation3DEditor(int type, Transform annotation)
    {
        AnnotationType = type;
        OpenFor(annotation, moveOnly: false);
        ShowGroupsFor(type);
    }

    private void OpenFor(Transform annotation, bool moveOnly)
    {
        var editor = AnnotationEditor.Current;
        if (editor == null) return;
        editor.SetTransformToolToMove();
        editor.Annotation3dEditorObjectState(true, moveOnly);
        var handle = annotation ? annotation.GetComponent<AllObjectData>() : null;
        if (handle) editor.SetSelectedObj(handle);
        ShowlableProperties();
    }

    /// <summary>
    /// Makes an annotation the one being edited and loads it into the panel; the previous one's 2D label loses
    /// its outline.
    /// </summary>
    public void SetSelectedObj(Annotation annotation)
    {
        DisableEdgeLine();
        selectedAnnoatation = annotation;
        AllSelectedObj = annotation ? new List<Annotation> { annotation } : new List<Annotation>();
        LoadIntoPanel(annotation);
    }

    /// <summary>Shows the editor's annotation-properties button.</summary>
    public void ShowlableProperties() => AnnotationEditor.Current?.ShowAnnotationPropertiesButton();

    /// <summary>Closes the panel.</summary>
    public void DisableAnnotationEditor()
    {
        DisableEdgeLine();
        AnnotationEditor.Current?.AnnotationEditorObjState(false);
    }

    /// <summary>Turns off the outline of the selected annotation's 2D label.</summary>
    public void DisableEdgeLine()
    {
        if (selectedAnnoatation && selectedAnnoatation.LabelReference) selectedAnnoatation.LabelReference.DisableEdgeLine();
    }

    public void Cleartargets() => AnnotationEditor.Current?.ClearTransformToolTargets();
}
