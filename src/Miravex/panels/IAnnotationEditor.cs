using Miravex.ExperienceScene;

namespace Miravex.Panels;

/// <summary>
/// What the annotations need of the editor (its controller, selection and transform tool). The editor scene's
/// controller implements it and sets <see cref="AnnotationEditor.Current"/> when it is created; without an
/// editor (tests, the screen samples) nothing is asked and a pivot is never being moved.
/// </summary>
public interface IAnnotationEditor
{
    /// <summary>The transform tool is moving a pivot (its pivot-editing flag).</summary>
    bool IsTransformingPivot { get; }

    /// <summary>Switches the transform tool to moving.</summary>
    void SetTransformToolToMove();

    /// <summary>The editor's label tool state: tools on or off, and whether only moving is allowed.</summary>
    void Annotation3dEditorObjectState(bool toolsOn, bool moveOnly);

    /// <summary>Makes the annotation object the editor's only selection.</summary>
    void SetSelectedObj(AllObjectData annotationObject);

    /// <summary>Shows the editor's annotation-properties button.</summary>
    void ShowAnnotationPropertiesButton();

    /// <summary>Opens or closes the editor's annotation panel.</summary>
    void AnnotationEditorObjState(bool open);

    /// <summary>Clears the transform tool's targets.</summary>
    void ClearTransformToolTargets();

    /// <summary>Marks the experience as changed.</summary>
    void SaveNewEdits();

    /// <summary>Records one label step on the current slide: value i of each list belongs to target i.</summary>
    void AddLabelUndoStep(List<Annotation> targets, List<Annotation> from, List<Annotation> to);
}

/// <summary>The editor the annotations talk to, when there is one.</summary>
public static class AnnotationEditor
{
    public static IAnnotationEditor Current { get; set; }

    internal static bool IsTransformingPivot => Current?.IsTransformingPivot ?? false;
}
