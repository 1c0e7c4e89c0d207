/*
 * Keeps the rows on screen in step with the interaction records of one slide and previews the
 * selected interaction. Showing a slide binds a row to each record; selecting a row fills the
 * trigger and action lists, and later edits go to whichever record Selected returns at that
 * moment. Pickers work by callback: one method fills the list, its caller shows the panel, and the
 * pick is applied and leads to the next step. Rows are hidden and found again by id rather than
 * rebuilt. A preview saves the targets' poses, hands the screen to the player and restores both
 * when the player's back button is pressed.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The editor panel in which the user gives the slide shown its interactions: a trigger kind, the objects whose
/// touch (or the slide's opening) fires it, and actions that each play one behaviour of a target object. Every
/// row refers to one of the slide's own interaction records, so an edit reaches the slide at once; the designer
/// records no undo step and leaves the unsaved-changes flag alone.
/// </summary>
public class EditorInteractionDesignerUIHandler : Component
{
    /// <summary>
    /// Taken from the player so that both name the same states of the designer's panel animator.
    /// </summary>
    public const string ParentPanelState = EditorInteractionActionBehaviourPlayerUI.ParentPanelState;
    public const string ParentPanelCloseState = EditorInteractionActionBehaviourPlayerUI.ParentPanelCloseState;
    public const string TouchTargetsText = "Action Touch - Targets", OnStartTargetsText = "Action On Start - Targets";
    public const string NoObjectsText = "There are no object in the workspace please add objects";
    public const string NoBehavioursText = "There are no behaviours added to objects please add behaviour.";
    public const string DeleteInteractionText = "Do you want to Delete this Interaction?";
    /// <summary>
    /// Seconds the player shows as the run's length, whatever the behaviours themselves take: 10
    /// appears as "10:00", ten seconds and no tenths. The playback calls are not given this value.
    /// </summary>
    public const float PreviewLength = 10f;

    public static EditorInteractionDesignerUIHandler Instance { get; private set; }

    public PanelAnimator m_PanelAnimator;
    public Button m_ClosePopupButton, m_ClosePopupPanel;
    public AnimatedPopUpHandler m_AnimatedPopUpHandler;
    public EditorInteractionActionBehaviourPlayerUI m_BehaviourPlayerUI;
    public Button m_AddInteractionButton;
    public Node m_InteractionTypeListPanel;
    public Transform m_InteractionItemParent;
    public Node m_InteractionContentPanel;
    public Label m_InteractionNameText;
    public InputField m_InteractionNameInputField;
    public CustomToggleButton m_PlayInteractionToggle;
    public Button m_DeleteInteractionButton;
    public Label m_InteractionTypeText;
    public Button m_SwitchInteractionTypeButton, m_ShowTargetsButton, m_ShowActionsButton;
    public Node m_TargetsPanel;
    public Button m_AddTriggerObjectButton;
    public Transform m_TriggerItemParent;
    public Node m_ActionsPanel;
    public Button m_AddActionButton;
    public Node m_ActionTypeListPanel;
    public Transform m_ActionItemParent;
    public Node m_ObjectPickerPanel;
    public Transform m_ObjectPickerItemParent;
    public ToggleGroup m_ObjectPickerToggleGroup;
    public Node m_NothingFoundPanel;
    public Label m_NothingFoundText;
    public Node m_BehaviourPickerPanel;
    public Transform m_BehaviourPickerItemParent;
    public ToggleGroup m_BehaviourPickerToggleGroup;
    public Color m_NormalColor, m_SelectedColor;

    public WorkSpace m_CurrentSelectedWorkspace { get; private set; }
    /// <summary>
    /// The selected interaction's row, or null when none is selected. Null also has a meaning for
    /// OnAddInteraction: it then makes a new interaction instead of retyping one.
    /// </summary>
    public WorkspaceInteractionHandlerItem m_CurrentPageInteractionHandler { get; private set; }
    public List<WorkspaceInteractionHandlerItem> m_AllInteractionHandlerItemList { get; } = new();
    /// <summary>
    /// Rows for the actions of the interactions selected so far, not just the current one. Those of
    /// other interactions stay here switched off and are found again by action id.
    /// </summary>
    public List<WorkspaceInteractionActionHandlerItem> m_AllInteractionActionHandlerItemList { get; } = new();
    /// <summary>
    /// Trigger rows, shared between interactions: a row stands for an object id, so the same row
    /// can serve two interactions that the object fires.
    /// </summary>
    public List<WorkspaceInteractiveObjectListItem> m_AllInteractiveObjectList { get; } = new();
    /// <summary>
    /// Number for the next new interaction's default name, counted up with each one made. Deleting
    /// an interaction or showing another slide leaves it as it is, so after "Interaction 2" is
    /// deleted the next is still "Interaction 3".
    /// </summary>
    public int InteractionIncrementalItemIndexNumber;
    /// <summary>
    /// The panel state to go back to when the preview ends, chosen in OnPlayInteraction.
    /// </summary>
    public string m_CurrentPanelAnimatorStateName;

    // the poses of the preview's targets before it, put back when the preview ends
    private readonly List<(AllObjectData Target, Vector3 Position, Quaternion Rotation, Vector3 Scale)> m_PreviewPoses = new();

    /// <summary>
    /// Looked up afresh on each use, so picker callbacks write to the interaction selected when the
    /// user picks, not the one selected when the picker opened. It is null without a selected row
    /// and also when that row has no record.
    /// </summary>
    private CrossApplicationPageInteractionEntity Selected => m_CurrentPageInteractionHandler ? m_CurrentPageInteractionHandler.WorkspaceInteractionEntity : null;

    private static void PlayButtonSound()
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayDefaultButtonSound();
    }

    /// <summary>
    /// Passes over a button that is not assigned. The close buttons pass sound: false because their
    /// handler plays the sound itself; playing it here too would double it.
    /// </summary>
    private static void OnClick(Button b, Action a, bool sound = true)
    {
        if (b) b.onClick.AddListener(() => { if (sound) PlayButtonSound(); a(); });
    }

    private static void Show(Node n, bool shown)
    {
        if (n) n.SetActive(shown);
    }

    protected override void Awake()
    {
        Instance = this;
        OnClick(m_ClosePopupButton, CloseInteractionBehaviourDesignerPanel, sound: false);
        OnClick(m_ClosePopupPanel, CloseInteractionBehaviourDesignerPanel, sound: false);
        OnClick(m_AddInteractionButton, OnSelectInteractionType);
        if (m_InteractionNameInputField) m_InteractionNameInputField.onValueChanged.AddListener(UpdateInteractionName);
        if (m_PlayInteractionToggle)
            m_PlayInteractionToggle.OnCustomToggleValueChanged.AddListener(on =>
            {
                // Switching on starts the preview. Switching off merely sets the toggle off; the
                // way out of a running preview is the player's back button.
                if (on) OnPlayInteraction();
                else OnStopInteractionBehaviourPlay();
            });
        OnClick(m_DeleteInteractionButton, () => ConfirmDeleteInteraction(m_CurrentPageInteractionHandler), sound: false);
        OnClick(m_SwitchInteractionTypeButton, () => Show(m_InteractionTypeListPanel, true));
        OnClick(m_AddTriggerObjectButton, AddInteractiveObjectToInteraction, sound: false);
        OnClick(m_AddActionButton, () => Show(m_ActionTypeListPanel, true));
        OnClick(m_ShowTargetsButton, () => ShowTargets(true), sound: false);
        OnClick(m_ShowActionsButton, () => ShowTargets(false), sound: false);
    }

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so that a designer that woke later and took the
        // place over keeps it.
        if (Instance == this) Instance = null;
    }

    private void ShowTargets(bool targets)
    {
        // The two panels act as tabs: showing one hides the other.
        Show(m_TargetsPanel, targets);
        Show(m_ActionsPanel, !targets);
    }

    private static CreatorProduct_MainScene Editor => CreatorProduct_MainScene.instance;

    // ------------------------------------------------------------------ opening and showing

    public void OpenPanel()
    {
        if (m_PanelAnimator) m_PanelAnimator.Play(ParentPanelState);
    }

    public void SetWorkspaceInteractionDesignerPanel(WorkSpace slide)
    {
        // A missing slide leaves the panel as it was, whereas
        // ShowCurrentWorkspaceInteractionDesigner called with null empties it.
        if (!slide) return;
        ShowCurrentWorkspaceInteractionDesigner(slide);
    }

    /// <summary>The records are the slide's own, so there is nothing to write back.</summary>
    public void UpdateWorkspaceInteractionDesigner(WorkSpace slide)
    {
        if (!slide) return;
        foreach (var row in m_AllInteractionHandlerItemList)
            if (row) slide.UpdateInteraction(row.WorkspaceInteractionEntity);
    }

    public void ShowCurrentWorkspaceInteractionDesigner(WorkSpace slide)
    {
        // First hides the rows of whatever slide was shown before; the rows that belong to this
        // slide are switched on again below.
        if (m_AllInteractionHandlerItemList.Count > 0)
        {
            foreach (var r in m_AllInteractionHandlerItemList) if (r) r.node.SetActive(false);
            Show(m_InteractionContentPanel, false);
        }
        // The selection is dropped before the slide changes, so that no later edit reaches a
        // record of the previous slide through Selected.
        m_CurrentPageInteractionHandler = null;
        m_CurrentSelectedWorkspace = slide;
        var interactions = slide ? slide.m_CurrentWorkspaceInteractionEntity : null;
        if (interactions == null) return;
        foreach (var interaction in interactions)
        {
            if (interaction == null) continue;
            // Rows are matched by interaction id. If the slide holds A and B and just A has been
            // shown before, A's row is switched on again and B gets a new one.
            var rows = m_AllInteractionHandlerItemList.Where(r => r && r.WorkspaceInteractionEntity?.PageInteractionId == interaction.PageInteractionId).ToList();
            if (rows.Count > 0)
            {
                // The record is handed over again even to a known row, so that the row refers to
                // the instance the slide holds now and shows its present name.
                foreach (var r in rows) { r.node.SetActive(true); r.SetInteractionData(interaction); }
                continue;
            }
            OnAddInteractionInPage(interaction);
        }
    }

    private WorkspaceInteractionHandlerItem OnAddInteractionInPage(CrossApplicationPageInteractionEntity interaction)
    {
        // Makes the row alone and does not touch the slide, because it also serves records the
        // slide already has. OnAddNewInteraction adds its new record to the slide itself.
        var row = WorkspaceInteractionHandlerItemLayout.Build(m_InteractionItemParent);
        row.SetInteractionData(interaction);
        row.SetItemSelected(m_NormalColor);
        m_AllInteractionHandlerItemList.Add(row);
        return row;
    }

    // ------------------------------------------------------------------ interactions

    private void OnSelectInteractionType()
    {
        // Clearing the selection is what makes the kind chosen next create an interaction. The
        // switch-type button opens the same list but keeps the selection, so there the choice
        // retypes the selected one.
        if (m_CurrentPageInteractionHandler) m_CurrentPageInteractionHandler.SetItemSelected(m_NormalColor);
        m_CurrentPageInteractionHandler = null;
        Show(m_InteractionContentPanel, false);
        Show(m_InteractionTypeListPanel, true);
    }

    /// <summary>
    /// A new interaction of the kind, or the selected one retyped. Only Touch and OnEnable fire in a slide; the
    /// other kinds make nothing (and their buttons are not offered).
    /// </summary>
    public void OnAddInteraction(ObjectInteractionType kind)
    {
        var selected = Selected;
        if (selected != null)
        {
            // A kind that does not fire leaves the record's type alone, and the text below is set
            // from the record rather than from the kind asked for.
            if (kind is ObjectInteractionType.Touch or ObjectInteractionType.OnEnable) { selected.InteractionType = kind; DesignerEdits.Changed(); }
            SetInteractionTypeText(selected.InteractionType);
        }
        else if (!OnAddNewInteraction(kind))
        {
            // Nothing was made, so the list just closes and no object picker follows.
            Show(m_InteractionTypeListPanel, false);
            return;
        }
        Show(m_InteractionTypeListPanel, false);
        // Made or retyped, the interaction goes on to the choice of a trigger object. This holds
        // for OnEnable too, although its add button is disabled: this is where such an interaction
        // gets its object.
        AddInteractiveObjectToInteraction();
    }

    private bool OnAddNewInteraction(ObjectInteractionType kind)
    {
        // Tested before anything is built, so a refused kind uses up no number and leaves no row
        // behind.
        if (kind is not (ObjectInteractionType.Touch or ObjectInteractionType.OnEnable)) return false;
        var record = new CrossApplicationPageInteractionEntity
        {
            PageInteractionId = UniqueIdUtility.getUniqueBehaviourId(),
            PageInteractionName = "Interaction " + InteractionIncrementalItemIndexNumber,
            InteractionType = kind,
        };
        InteractionIncrementalItemIndexNumber++;
        var row = OnAddInteractionInPage(record);
        if (m_CurrentSelectedWorkspace) m_CurrentSelectedWorkspace.AddInteraction(record);
        DesignerEdits.Changed();
        // Selecting the new row has to come before the return: OnAddInteraction opens the object
        // picker next, and its callback adds the picked object to Selected.
        SetInteractionData(row);
        return true;
    }

    public void SetInteractionTypeText(ObjectInteractionType kind)
    {
        // Sets the heading over the targets and whether more trigger objects may be added. Any
        // other kind leaves both as the previously shown interaction set them.
        if (kind == ObjectInteractionType.Touch)
        {
            if (m_InteractionTypeText) m_InteractionTypeText.text = TouchTargetsText;
            if (m_AddTriggerObjectButton) m_AddTriggerObjectButton.interactable = true;
        }
        else if (kind == ObjectInteractionType.OnEnable)
        {
            if (m_InteractionTypeText) m_InteractionTypeText.text = OnStartTargetsText;
            if (m_AddTriggerObjectButton) m_AddTriggerObjectButton.interactable = false;
        }
    }

    /// <summary>
    /// Selects the interaction. An OnEnable interaction keeps the object picked when it was made: a slide
    /// hosts an interaction on its trigger objects, so without one it would never fire.
    /// </summary>
    public void SetInteractionData(WorkspaceInteractionHandlerItem row)
    {
        if (!row) return;
        m_CurrentPageInteractionHandler = row;
        var record = row.WorkspaceInteractionEntity;
        if (m_InteractionNameText) m_InteractionNameText.text = record?.PageInteractionName ?? "";
        // Set without notifying, because the field's change event runs UpdateInteractionName,
        // which would treat merely selecting an interaction as an edit.
        if (m_InteractionNameInputField) m_InteractionNameInputField.SetTextWithoutNotify(record?.PageInteractionName ?? "");
        if (record != null) SetInteractionTypeText(record.InteractionType);

        // The trigger list is shared, so all its rows are hidden first and then just those whose
        // object id occurs in this record are shown. Objects that are gone are skipped, and an
        // object without a row gets one.
        foreach (var r in m_AllInteractiveObjectList) if (r) r.node.SetActive(false);
        foreach (var obj in record?.InteractiveObjectDataList ?? new List<AllObjectData>())
        {
            if (!obj) continue;
            var rows = m_AllInteractiveObjectList.Where(r => r && r.m_AllObjectDataId == obj.mObjectId).ToList();
            if (rows.Count > 0) foreach (var r in rows) r.node.SetActive(true);
            else AddInteractiveObjectItem(obj);
        }
        // The same for the actions, matched by action id. A reused row is given its action again
        // so that it shows the present target and behaviour; a new one is built with openPicker
        // false, since nothing is to be chosen yet.
        foreach (var r in m_AllInteractionActionHandlerItemList) if (r) r.node.SetActive(false);
        foreach (var action in record?.InteractionActionEntityList ?? new List<InteractionActionEntity>())
        {
            if (action == null) continue;
            var rows = m_AllInteractionActionHandlerItemList.Where(r => r && r.m_CurrentInteractionActionEntity?.InteractionActionId == action.InteractionActionId).ToList();
            if (rows.Count > 0) foreach (var r in rows) { r.node.SetActive(true); r.SetInteractionActionEntity(action); }
            else AddInteractionActionHandlerPanelObjectItem(action, false);
        }
        Show(m_InteractionContentPanel, true);
        ShowTargets(true);
        OnInteractionHandlerSelected(row);
    }

    private void OnInteractionHandlerSelected(WorkspaceInteractionHandlerItem row)
    {
        // Hidden rows are passed over; a row keeps its colour while hidden.
        foreach (var r in m_AllInteractionHandlerItemList)
            if (r && r != row && r.node.activeSelf) r.SetItemSelected(m_NormalColor);
        row.SetItemSelected(m_SelectedColor);
    }

    /// <summary>The name label, the record and the interaction's row take the typed name.</summary>
    public void UpdateInteractionName(string name)
    {
        // The label follows the typing even when nothing is selected; the record and the row
        // change only with a selection.
        if (m_InteractionNameText) m_InteractionNameText.text = name;
        var selected = Selected;
        if (selected == null) return;
        selected.PageInteractionName = name;
        m_CurrentPageInteractionHandler.RefreshName();
        DesignerEdits.Changed();
    }

    public void ConfirmDeleteInteraction(WorkspaceInteractionHandlerItem row)
    {
        if (!row) return;
        // Without a confirmation popup there is nobody to ask, and the interaction is deleted
        // straight away.
        if (!m_AnimatedPopUpHandler) { DeleteInteraction(row); return; }
        m_AnimatedPopUpHandler.SetPopUp(EditorObjectBehaviourDesignerUIHandler.ConfirmTitle, DeleteInteractionText,
            EditorObjectBehaviourDesignerUIHandler.Yes, () => DeleteInteraction(row), EditorObjectBehaviourDesignerUIHandler.No, null);
    }

    public void DeleteInteraction(WorkspaceInteractionHandlerItem row)
    {
        if (!row) return;
        try
        {
            // Taken out of the list, the row can no longer be matched when a slide is shown,
            // unlike trigger and action rows, which are hidden but stay in their lists.
            m_AllInteractionHandlerItemList.Remove(row);
            var list = m_CurrentSelectedWorkspace ? m_CurrentSelectedWorkspace.m_CurrentWorkspaceInteractionEntity : null;
            // Finds the record by id rather than by instance. With ids a, b, c and the row of b
            // this gives 1, and a and c remain; without a slide or a list it gives -1 and nothing
            // is removed from the slide.
            int at = list?.FindIndex(i => i != null && i.PageInteractionId == row.WorkspaceInteractionEntity?.PageInteractionId) ?? -1;
            if (at >= 0) { list!.RemoveAt(at); DesignerEdits.Changed(); }
            row.node.SetActive(false);
            // The selection is cleared whichever row was deleted, and the content panel closes
            // with it.
            m_CurrentPageInteractionHandler = null;
            Show(m_InteractionContentPanel, false);
            Show(m_ObjectPickerPanel, false);
        }
        catch (Exception ex)
        {
            Log.Error("===Deleting Interaction Failed!!!====" + ex.Message);
        }
    }

    // ------------------------------------------------------------------ trigger objects

    public void AddInteractiveObjectToInteraction()
    {
        // The callback runs when the user picks. It adds the row and the record's entry, then
        // closes this picker and opens the list of action types, so that a new interaction is led
        // on to its first action.
        CreateObjectListPopup(obj =>
        {
            AddInteractiveObjectItem(obj);
            var selected = Selected;
            if (selected != null) { selected.AddInteractiveObject(obj); DesignerEdits.Changed(); }
            Show(m_ObjectPickerPanel, false);
            Show(m_ActionTypeListPanel, true);
            ShowTargets(true);
        });
        Show(m_ObjectPickerPanel, true);
    }

    private WorkspaceInteractiveObjectListItem AddInteractiveObjectItem(AllObjectData obj)
    {
        // Makes the row alone; the record's own list of trigger objects is changed by the caller,
        // as this also serves objects already in the record.
        var row = WorkspaceInteractiveObjectListItemLayout.Build(m_TriggerItemParent);
        row.SetObjectData(obj);
        m_AllInteractiveObjectList.Add(row);
        return row;
    }

    public void DeleteInteractiveObjects(WorkspaceInteractiveObjectListItem row)
    {
        if (!row) return;
        var selected = Selected;
        // The object leaves the selected record by its id. Its row is just hidden, ready for
        // another interaction that the same object fires.
        if (selected != null) { selected.RemoveInteractiveObject(row.m_AllObjectDataId); DesignerEdits.Changed(); }
        row.node.SetActive(false);
    }

    private List<AllObjectData> SlideObjects()
    {
        var editor = Editor;
        // The editor decides which objects can be selected. Without one, the slide's own objects
        // are used, leaving out those that are gone or carry no AllObjectData; without a slide the
        // list is empty.
        if (editor) return editor.CreateListOfSelectableObjectInWorkspace();
        return m_CurrentSelectedWorkspace && m_CurrentSelectedWorkspace.Objects != null
            ? m_CurrentSelectedWorkspace.Objects.Where(o => o).Select(o => o.GetComponent<AllObjectData>()).Where(d => d).ToList()
            : new List<AllObjectData>();
    }

    private void ClearPicker(Transform parent)
    {
        if (!parent) return;
        // Goes through a copy, since removing children would change the collection being read.
        // Each child is also switched off, so that it is out of sight even if its destruction
        // takes effect later.
        foreach (var child in parent.Children.ToList())
        {
            child.node.SetActive(false);
            Destroy(child.node);
        }
    }

    private void PickerRow(AllObjectData obj, Action<AllObjectData> picked)
    {
        var row = WorkspaceObjectListemLayout.Build(m_ObjectPickerItemParent);
        row.SetObject(obj);
        if (m_ObjectPickerToggleGroup) row.TargetItemSelectToggle.SetGroup(m_ObjectPickerToggleGroup);
        row.AddObjectSelectionListener(picked);
    }

    /// <summary>The object picker for trigger objects and targets: every object of the slide, an ungrouped model as each of its parts.</summary>
    public void CreateObjectListPopup(Action<AllObjectData> picked)
    {
        ClearPicker(m_ObjectPickerItemParent);
        Show(m_BehaviourPickerPanel, false);
        int count = 0;
        foreach (var obj in SlideObjects())
        {
            // A grouped object gives one row and an ungrouped model with three parts gives three.
            // An ungrouped model whose parts are null or empty falls to the else branch and is
            // offered whole. Parts that are gone are neither shown nor counted.
            if (obj.IsObjectUngrouped && obj.EditableObjects is { Length: > 0 } parts)
                foreach (var part in parts) { if (part) { PickerRow(part, picked); count++; } }
            else { PickerRow(obj, picked); count++; }
        }
        NothingFound(count == 0, NoObjectsText);
    }

    /// <summary>The object picker for an action's target: the objects and parts that have behaviours on this slide.</summary>
    public void CreateObjectListPopupForBehaviour(Action<AllObjectData> picked)
    {
        ClearPicker(m_ObjectPickerItemParent);
        int count = 0;
        foreach (var obj in SlideObjects())
        {
            // Object and parts are tested separately, whether the model is ungrouped or not, so a
            // part with behaviours is offered even if the whole has none.
            if (obj.Behaviours is { Count: > 0 }) { PickerRow(obj, picked); count++; }
            // A model may list itself among its parts; the id test keeps it from appearing twice.
            // Object 5 with parts 5 and 6, both with behaviours, gives two rows.
            foreach (var part in obj.EditableObjects ?? Array.Empty<AllObjectData>())
                if (part && part.mObjectId != obj.mObjectId && part.Behaviours is { Count: > 0 }) { PickerRow(part, picked); count++; }
        }
        NothingFound(count == 0, NoBehavioursText);
    }

    private void NothingFound(bool nothing, string text)
    {
        // Called after each fill, with rows or without, so that the message left by an earlier
        // empty picker goes away once there is something to pick.
        if (m_NothingFoundText) m_NothingFoundText.text = text;
        Show(m_NothingFoundPanel, nothing);
    }

    public void CreateObjectBehaviourList(AllObjectData obj, Action<CrossApplicationObjectBehaviourEntity> picked)
    {
        // Cleared before the tests, so an object without behaviours leaves an empty list and not
        // the previous object's.
        ClearPicker(m_BehaviourPickerItemParent);
        if (!obj || obj.Behaviours is not { Count: > 0 } behaviours) return;
        foreach (var b in behaviours)
        {
            var row = WorkspaceObjectBehaviourListemLayout.Build(m_BehaviourPickerItemParent);
            row.SetObjectBehaviour(b);
            if (m_BehaviourPickerToggleGroup) row.BehaviorItemSelectToggle.SetGroup(m_BehaviourPickerToggleGroup);
            row.AddObjectSelectionListener(picked);
        }
    }

    public void ShowObjectBehaviourListPopup(AllObjectData obj, Action<CrossApplicationObjectBehaviourEntity> picked)
    {
        CreateObjectBehaviourList(obj, picked);
        // Opens for any existing object, even one whose list came out empty; without an object the
        // panel stays as it is.
        if (obj) Show(m_BehaviourPickerPanel, true);
    }

    // ------------------------------------------------------------------ actions

    public void AddInteractionActionHandlerItem(InteractionActionHandlerType kind)
    {
        Show(m_ActionTypeListPanel, false);
        if (kind == InteractionActionHandlerType.CustomObjectBehaviour)
        {
            // The action starts without target and behaviour and joins the record at once; the
            // pickers opened through its row fill it in. If the user stops halfway it remains in
            // the record, and the preview passes over it.
            var action = NewAction(null, null);
            var selected = Selected;
            AddInteractionActionHandlerPanelObjectItem(action, true);
            if (selected != null) { selected.AddActionEntityObject(action); DesignerEdits.Changed(); }
            return;
        }
        // For the other kinds the target comes first, because the behaviour is made on that object
        // by the behaviour designer.
        CreateObjectListPopup(obj =>
        {
            var designer = EditorObjectBehaviourDesignerUIHandler.Instance;
            CrossApplicationObjectBehaviourEntity behaviour = null;
            if (designer)
            {
                behaviour = kind switch
                {
                    InteractionActionHandlerType.Enable => designer.OnAddScriptBehaviour(ObjectBehaviourType.Enable, obj),
                    InteractionActionHandlerType.Disable => designer.OnAddScriptBehaviour(ObjectBehaviourType.Disable, obj),
                    InteractionActionHandlerType.ColorChange => designer.OnAddScriptBehaviour(ObjectBehaviourType.ChangeColor, obj),
                    InteractionActionHandlerType.Spin => designer.OnAddAnimationBehaviour(ObjectBehaviourType.AnimationAntiClockWiseSpinBehaviour, obj),
                    InteractionActionHandlerType.Jump => designer.OnAddAnimationBehaviour(ObjectBehaviourType.AnimationJumpBehaviour, obj),
                    _ => null,
                };
            }
            // Also reached when there is no behaviour designer, the kind has no case above or the
            // designer returned null: the action then carries a blank behaviour instead of null.
            behaviour ??= new CrossApplicationObjectBehaviourEntity();
            AddInteractionActionHandlerCustomBehaviourItem(obj, behaviour);
            ShowTargets(false);
            Show(m_ObjectPickerPanel, false);
        });
        Show(m_ObjectPickerPanel, true);
    }

    private static InteractionActionEntity NewAction(AllObjectData target, CrossApplicationObjectBehaviourEntity behaviour)
    {
        // One id serves as both key and first name. SetInteractionData finds an action's row by
        // it, so it must differ from action to action.
        var id = UniqueIdUtility.getUniqueActionEntityId();
        return new InteractionActionEntity
        {
            InteractionActionId = id,
            InteractionActionName = id,
            InteractionActionAllObjectData = target,
            InteractionActionObjectBehaviourProperty = behaviour,
        };
    }

    public void AddInteractionActionHandlerCustomBehaviourItem(AllObjectData obj, CrossApplicationObjectBehaviourEntity behaviour)
    {
        var action = NewAction(obj, behaviour);
        AddInteractionActionHandlerPanelObjectItem(action, false);
        var selected = Selected;
        // Without a selected interaction the row is built but no record takes the action.
        if (selected != null) { selected.AddActionEntityObject(action); DesignerEdits.Changed(); }
    }

    public WorkspaceInteractionActionHandlerItem AddInteractionActionHandlerPanelObjectItem(InteractionActionEntity action, bool openPicker)
    {
        var row = WorkspaceInteractionActionHandlerItemLayout.Build(m_ActionItemParent);
        row.SetInteractionActionEntity(action);
        row.AddInteractionTargetBrowseListener((r, a) => ShowtargetObjectListPopup(a, r));
        // The target is asked for at the moment of the click, so the list shows the behaviours of
        // the target the row has then, not of the one it was built with.
        row.AddInteractionBehaviourBrowseListener((r, a) => ShowObjectBehaviourListPopup(r.GetTargetObjectdata(), b => PickBehaviour(r, b)));
        m_AllInteractionActionHandlerItemList.Add(row);
        // Last, when the row is complete and listed, because the picks are written to it.
        if (openPicker) ShowtargetObjectListPopup(action, row);
        return row;
    }

    public void ShowtargetObjectListPopup(InteractionActionEntity action, WorkspaceInteractionActionHandlerItem row)
    {
        CreateObjectListPopupForBehaviour(obj =>
        {
            // The row takes the target if it still exists; otherwise the target is put straight
            // into the action.
            if (row) row.SetTargetObjectdata(obj);
            else if (action != null) action.InteractionActionAllObjectData = obj;
            DesignerEdits.Changed();
            // Choosing a target leads directly to choosing one of its behaviours; the object
            // picker closes once the behaviour picker is open.
            ShowObjectBehaviourListPopup(obj, b => PickBehaviour(row, b));
            Show(m_ObjectPickerPanel, false);
            ShowTargets(false);
        });
        Show(m_ObjectPickerPanel, true);
    }

    private void PickBehaviour(WorkspaceInteractionActionHandlerItem row, CrossApplicationObjectBehaviourEntity behaviour)
    {
        if (row)
        {
            // A null behaviour is a valid pick and clears the row's behaviour. The picker closes
            // in either case, and also when the row is gone.
            if (behaviour != null) row.SetTargetObjectBehaviour(behaviour);
            else row.clearBehaviourData();
            DesignerEdits.Changed();
        }
        Show(m_BehaviourPickerPanel, false);
    }

    public void DeleteInteractionActionHandler(WorkspaceInteractionActionHandlerItem row)
    {
        if (!row) return;
        var selected = Selected;
        // The action is taken out of the record; its row stays in the list, hidden, and is not
        // shown again unless a record holds that action id.
        if (selected != null) { selected.RemoveActionEntityObject(row.m_CurrentInteractionActionEntity); DesignerEdits.Changed(); }
        row.node.SetActive(false);
    }

    /// <summary>The action rows show their actions again (after a behaviour they played was deleted).</summary>
    public void RefreshActionRows()
    {
        foreach (var r in m_AllInteractionActionHandlerItemList)
            if (r && r.m_CurrentInteractionActionEntity != null) r.SetInteractionActionEntity(r.m_CurrentInteractionActionEntity);
    }

    // ------------------------------------------------------------------ preview

    private void OnPlayInteraction()
    {
        var player = m_BehaviourPlayerUI;
        if (Selected == null || !player)
        {
            // With no interaction selected or no player there is nothing to preview, so the toggle
            // goes back to off.
            if (m_PlayInteractionToggle) m_PlayInteractionToggle.IsToggleOn = false;
            return;
        }
        player.SetReplayButtonListener(OnStartInteractionActionPlay);
        player.SetStopPlayerButtonListener(OnExitInteractionPreview);
        var a = m_PanelAnimator;
        // Must be read before the close state is played in the line after next, which changes the
        // answer.
        m_CurrentPanelAnimatorStateName = a && (a.IsInState(ParentPanelState) || a.IsInState(EditorObjectBehaviourDesignerUIHandler.RecordPanelCloseState))
            ? ParentPanelState : EditorObjectBehaviourDesignerUIHandler.RecordPanelIdleState;
        if (a) a.Play(ParentPanelCloseState);
        // The player restores the panel animator it is given when it leaves. Here it gets none,
        // because OnExitInteractionPreview brings this panel back itself.
        player.m_InteractionBehaviourAnimator = null;
        // Has to come before entering player mode: the player calls back at once, and that starts
        // the behaviours, which may move the targets. A replay does not save again, so the poses
        // kept are those from before the first run.
        SavePreviewPoses();
        player.OnEnterBehaviourPlayerMode(ready => { if (ready) OnStartInteractionActionPlay(); });
    }

    private IEnumerable<InteractionActionEntity> PlayableActions() =>
        (Selected?.InteractionActionEntityList ?? new List<InteractionActionEntity>())
        .Where(x => x != null && x.InteractionActionAllObjectData && x.InteractionActionObjectBehaviourProperty != null
                    && !string.IsNullOrEmpty(x.InteractionActionObjectBehaviourProperty.BehaviourId));

    private void SavePreviewPoses()
    {
        m_PreviewPoses.Clear();
        // Distinct saves a target once however many actions it has: two actions on a cube and one
        // on a lamp give two poses. The values are local, relative to the target's parent, and are
        // put back as such.
        foreach (var target in PlayableActions().Select(x => x.InteractionActionAllObjectData).Distinct())
        {
            var t = target.transform;
            m_PreviewPoses.Add((target, t.localPosition, t.localRotation, t.localScale));
        }
    }

    /// <summary>Every action plays its behaviour on its target, all in the same frame; actions without either are passed over.</summary>
    public void OnStartInteractionActionPlay()
    {
        if (m_BehaviourPlayerUI) m_BehaviourPlayerUI.OnStartBehaviourPlay(PreviewLength);
        // PlayableActions is evaluated while it is read, so it is copied first; a change to the
        // action list during playback then cannot disturb the loop.
        foreach (var action in PlayableActions().ToList())
            action.InteractionActionAllObjectData.PlayObjectBehaviour(
                new List<CrossApplicationObjectBehaviourEntity> { action.InteractionActionObjectBehaviourProperty }, null, null, null, null);
    }

    /// <summary>Back from the preview: the targets stop, take their poses from before it and show again.</summary>
    private void OnExitInteractionPreview()
    {
        // Runs from the player's back button, before the player leaves its mode. Targets destroyed
        // meanwhile are skipped.
        foreach (var (target, position, rotation, scale) in m_PreviewPoses)
        {
            if (!target) continue;
            // Stopped before the pose is set, so that a behaviour still running does not move the
            // target away from it again.
            target.StopObjectBehaviour();
            var t = target.transform;
            t.localPosition = position;
            t.localRotation = rotation;
            t.localScale = scale;
            target.node.SetActive(true);
        }
        // Emptied so that the poses are put back once and no target is held on to after the
        // preview.
        m_PreviewPoses.Clear();
        if (m_PlayInteractionToggle) m_PlayInteractionToggle.IsToggleOn = false;
        if (m_PanelAnimator && m_CurrentPanelAnimatorStateName != null) m_PanelAnimator.Play(m_CurrentPanelAnimatorStateName);
    }

    public void OnStopInteractionBehaviourPlay()
    {
        if (m_PlayInteractionToggle) m_PlayInteractionToggle.IsToggleOn = false;
    }

    // ------------------------------------------------------------------ closing

    public void CloseInteractionBehaviourTypeListPanels()
    {
        PlayButtonSound();
        Show(m_InteractionTypeListPanel, false);
    }

    public void CloseInteractionBehaviourDesignerPanel()
    {
        PlayButtonSound();
        // The panel closes along with the lists and pickers named here. The selection is kept
        // until a slide is next shown, and the records need no saving step, as each edit has
        // already reached them.
        if (m_PanelAnimator) m_PanelAnimator.Play(ParentPanelCloseState);
        Show(m_InteractionTypeListPanel, false);
        Show(m_ActionTypeListPanel, false);
        Show(m_InteractionContentPanel, false);
        Show(m_ObjectPickerPanel, false);
    }
}
