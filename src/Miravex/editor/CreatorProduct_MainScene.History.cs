using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Editor;

/// <summary>
/// The undo history as the editor and its panels use it, and the single-object operations the history applies
/// changes through.
/// </summary>
public partial class CreatorProduct_MainScene
{
    // ------------------------------------------------------------------ undo and redo

    /// <summary>Records one undo step on a slide; value i of each list belongs to target i. The lists are kept as given.</summary>
    public void AddUndoRedo(WorkSpace workSpace, UndoableActionType type, List<EngineObject> targets, List<object> from, List<object> to)
    {
        var history = History;
        if (history) history.TrackChangeAction(workSpace, type, targets, from, to);
    }

    /// <summary>A transform typed into the inspector: one step on the shown slide, and the experience counts as changed.</summary>
    public void RecordInspectorEdit(UndoableActionType type, List<EngineObject> targets, List<object> from, List<object> to)
    {
        AddUndoRedo(CurrentWorkSpace, type, targets, from, to);
        SaveNewEdits();
    }

    /// <summary>Records one step that turns a switch of every target (shown, grouped) from one state to the other.</summary>
    private void AddSwitchStep(WorkSpace workSpace, UndoableActionType type, List<EngineObject> targets, bool from, bool to) =>
        AddUndoRedo(workSpace, type, targets, targets.Select(_ => (object)from).ToList(), targets.Select(_ => (object)to).ToList());

    /// <summary>The undo button: nothing stays selected, the last step is taken back, and the experience counts as changed.</summary>
    public void Undo()
    {
        ClearSelectionQuietly();
        var history = History;
        if (history) history.Undo();
        SaveNewEdits();
    }

    public void Redo()
    {
        ClearSelectionQuietly();
        var history = History;
        if (history) history.Redo();
        SaveNewEdits();
    }

    // ------------------------------------------------------------------ what undo and redo apply

    /// <summary>A copy of library material <paramref name="index"/> on the object (none for a negative index: its own materials).</summary>
    public void SetMaterial(AllObjectData obj, int index)
    {
        if (!obj) return;
        Material material = null;
        if (index >= 0 && m_ExperienceDataInterfaceManager)
        {
            var library = m_ExperienceDataInterfaceManager.GetMaterial(index);
            if (library != null) material = new Material(library);
        }
        obj.SetObjectMaterial(index, material);
    }

    /// <summary>One object's colour; a preview is shown but not kept as its colour.</summary>
    public void SetColor(AllObjectData obj, Color color, bool preview)
    {
        if (obj) obj.SetObjectColor(color, preview);
    }

    /// <summary>One object's main texture and the asset record it came from (none for a restored texture).</summary>
    public void ApplyMainTexture(AllObjectData obj, Texture texture, ExpObjectAssetData asset)
    {
        if (obj) obj.SetModelTextureData(texture, asset);
    }

    /// <summary>One 3D text object's font.</summary>
    public void SetFont(AllObjectData obj, int index)
    {
        if (obj) obj.ApplyFont(index);
    }

    /// <summary>
    /// Ungrouping taken back or done again: true splits (two or more objects each become their own group, one
    /// model falls apart into its parts), false joins them again (the objects into one group, or the model's
    /// parts back into the model).
    /// </summary>
    public void UngroupUndoRedo(List<AllObjectData> targets, bool ungroup)
    {
        if (targets == null) return;
        var live = targets.Where(t => t).ToList();
        if (ungroup)
        {
            if (live.Count >= 2)
                foreach (var o in live) o.GroupChildAllObjData(new List<AllObjectData> { o }, o);
            else if (live.Count == 1) live[0].UnGroupObjects();
        }
        else
        {
            if (live.Count >= 2)
                foreach (var o in live) o.GroupChildAllObjData(live, o);
            else if (live.Count == 1 && live[0].ObjectOriginalParent) live[0].ObjectOriginalParent.ReGroupObjects();
        }
        SaveNewEdits();
    }

    /// <summary>Grouping done again (true: the objects picked together) or taken back (false: each on its own again).</summary>
    public void GroupUndoRedo(List<AllObjectData> targets, bool group)
    {
        if (targets == null) return;
        if (!group)
        {
            UngroupUndoRedo(targets, true);
            return;
        }
        var live = targets.Where(t => t).ToList();
        foreach (var o in live) o.GroupChildAllObjData(live, o);
        SaveNewEdits();
    }
}
