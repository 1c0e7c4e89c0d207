/*
 * Backs the rows, picker entries and kind buttons of the interaction designer. The list rows hold
 * a document record or an object id, show its name, and pass clicks to
 * EditorInteractionDesignerUIHandler.Instance, doing nothing when there is none. The action row
 * does more: it writes the chosen target and behaviour into its InteractionActionEntity and keeps
 * labels and clear buttons in step with it. Picker entries know no designer and report through
 * callbacks registered from outside. Button fields must be filled before Awake runs, because
 * listeners are attached there, and only to buttons that exist.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>One interaction of the slide in the interaction designer's list; its button selects it.</summary>
public class WorkspaceInteractionHandlerItem : Component
{
    public Button SelectInteractionItemButton;
    public Label m_InteractionNameText;
    public CrossApplicationPageInteractionEntity m_PageInteractionItemEntity;

    public CrossApplicationPageInteractionEntity WorkspaceInteractionEntity => m_PageInteractionItemEntity;

    protected override void Awake()
    {
        if (SelectInteractionItemButton)
            SelectInteractionItemButton.onClick.AddListener(() =>
            {
                // The designer is looked up on the click and not when the listener is attached, so
                // a row may wake before the designer exists.
                var d = EditorInteractionDesignerUIHandler.Instance;
                if (d) d.SetInteractionData(this);
            });
    }

    public void SetInteractionData(CrossApplicationPageInteractionEntity record)
    {
        // A null record is ignored: the row keeps its former record and name.
        if (record == null) return;
        m_PageInteractionItemEntity = record;
        RefreshName();
    }

    /// <summary>Shows the record's name again (after a rename in the designer).</summary>
    public void RefreshName()
    {
        if (m_InteractionNameText && m_PageInteractionItemEntity != null) m_InteractionNameText.text = m_PageInteractionItemEntity.PageInteractionName;
    }

    /// <summary>
    /// Tints the button's target graphic. A row knows nothing of its neighbours, so the caller must
    /// also give the row selected before its normal colour back.
    /// </summary>
    public void SetItemSelected(Color colour)
    {
        if (SelectInteractionItemButton && SelectInteractionItemButton.targetGraphic) SelectInteractionItemButton.targetGraphic.color = colour;
    }
}

/// <summary>One trigger object of the selected interaction, with its delete button.</summary>
public class WorkspaceInteractiveObjectListItem : Component
{
    public Label m_InteractionNameText;
    public Button m_ObjectInteractionDeleteButton;
    public string m_AllObjectDataId;

    protected override void Awake()
    {
        if (m_ObjectInteractionDeleteButton)
            m_ObjectInteractionDeleteButton.onClick.AddListener(() =>
            {
                var d = EditorInteractionDesignerUIHandler.Instance;
                if (d) d.DeleteInteractiveObjects(this);
            });
    }

    /// <summary>
    /// Keeps the object's id, not the object, and copies its name as it is now; a later rename
    /// shows only after another call.
    /// </summary>
    public void SetObjectData(AllObjectData obj)
    {
        if (!obj) return;
        m_AllObjectDataId = obj.mObjectId;
        if (m_InteractionNameText) m_InteractionNameText.text = obj.mObjectName;
    }
}

/// <summary>One action of the selected interaction: its target object and the target's behaviour, each browsed and cleared.</summary>
public class WorkspaceInteractionActionHandlerItem : Component
{
    /// <summary>
    /// Prompts shown while nothing is chosen. The layout uses the same texts for a new row, so an
    /// untouched row and a cleared one look alike.
    /// </summary>
    public const string SelectTargetText = "select target..", SelectBehaviourText = "select behaviour..";

    public Button m_DeleteActionHandlerButton;
    public Label m_ObjectInteractionTargetNameText;
    public Button m_ObjectInteractionBrowseTargetButton, m_ObjectInteractionDeleteTargetButton;
    public Label m_ObjectInteractionBehaviourNameText;
    public Button m_ObjectInteractionBrowseTargetBehaviourButton, m_ObjectInteractionDeleteTargetBehaviourButton;
    /// <summary>
    /// The action this row edits in place. While it is null the setters below only reset the
    /// display, and the getters return null.
    /// </summary>
    public InteractionActionEntity m_CurrentInteractionActionEntity;

    protected override void Awake()
    {
        if (m_DeleteActionHandlerButton)
            m_DeleteActionHandlerButton.onClick.AddListener(() =>
            {
                var d = EditorInteractionDesignerUIHandler.Instance;
                if (d) d.DeleteInteractionActionHandler(this);
            });
        // Changed is raised here and not inside ClearTargetData, because SetTargetObjectdata also
        // calls that method while a record is merely being loaded.
        if (m_ObjectInteractionDeleteTargetButton) m_ObjectInteractionDeleteTargetButton.onClick.AddListener(() => { ClearTargetData(); DesignerEdits.Changed(); });
        if (m_ObjectInteractionDeleteTargetBehaviourButton) m_ObjectInteractionDeleteTargetBehaviourButton.onClick.AddListener(() => { clearBehaviourData(); DesignerEdits.Changed(); });
    }

    public void SetInteractionActionEntity(InteractionActionEntity action)
    {
        // Null is stored too, which detaches the row from its former action; the labels then stay
        // as they were.
        m_CurrentInteractionActionEntity = action;
        if (action == null) return;
        // Read the behaviour before setting the target. With no target, SetTargetObjectdata goes
        // through ClearTargetData, which sets the record's behaviour to null; the saved reference
        // lets the next call write it back. For an action with a behaviour but no target, swapping
        // these steps would lose the behaviour just by showing the row.
        var behaviour = action.InteractionActionObjectBehaviourProperty;
        SetTargetObjectdata(action.InteractionActionAllObjectData);
        SetTargetObjectBehaviour(behaviour);
    }

    /// <summary>
    /// A missing object counts as clearing, which drops the behaviour as well. Replacing one target
    /// with another leaves the behaviour in the record and on its label, so a caller that wants it
    /// gone has to clear it.
    /// </summary>
    public void SetTargetObjectdata(AllObjectData obj)
    {
        if (!obj || m_CurrentInteractionActionEntity == null) { ClearTargetData(); return; }
        m_CurrentInteractionActionEntity.InteractionActionAllObjectData = obj;
        if (m_ObjectInteractionTargetNameText) m_ObjectInteractionTargetNameText.text = obj.mObjectName;
        if (m_ObjectInteractionDeleteTargetButton) m_ObjectInteractionDeleteTargetButton.node.SetActive(true);
    }

    /// <summary>
    /// A missing behaviour clears the behaviour half only; the target stays. A behaviour without a
    /// name shows an empty label, not the prompt.
    /// </summary>
    public void SetTargetObjectBehaviour(CrossApplicationObjectBehaviourEntity behaviour)
    {
        if (behaviour == null || m_CurrentInteractionActionEntity == null) { clearBehaviourData(); return; }
        m_CurrentInteractionActionEntity.InteractionActionObjectBehaviourProperty = behaviour;
        if (m_ObjectInteractionBehaviourNameText) m_ObjectInteractionBehaviourNameText.text = behaviour.BehaviourName ?? "";
        if (m_ObjectInteractionDeleteTargetBehaviourButton) m_ObjectInteractionDeleteTargetBehaviourButton.node.SetActive(true);
    }

    /// <summary>
    /// Empties target and behaviour together, since the behaviour is one of the target's. The
    /// display is reset even when there is no record. It raises no change notice, so a caller
    /// acting on a user's edit must do that itself.
    /// </summary>
    public void ClearTargetData()
    {
        if (m_CurrentInteractionActionEntity != null)
        {
            m_CurrentInteractionActionEntity.InteractionActionAllObjectData = null;
            m_CurrentInteractionActionEntity.InteractionActionObjectBehaviourProperty = null;
        }
        if (m_ObjectInteractionTargetNameText) m_ObjectInteractionTargetNameText.text = SelectTargetText;
        if (m_ObjectInteractionBehaviourNameText) m_ObjectInteractionBehaviourNameText.text = SelectBehaviourText;
        if (m_ObjectInteractionDeleteTargetButton) m_ObjectInteractionDeleteTargetButton.node.SetActive(false);
        if (m_ObjectInteractionDeleteTargetBehaviourButton) m_ObjectInteractionDeleteTargetBehaviourButton.node.SetActive(false);
    }

    /// <summary>
    /// Leaves the target alone, so that another behaviour of the same object can be chosen next.
    /// </summary>
    public void clearBehaviourData()
    {
        if (m_CurrentInteractionActionEntity != null) m_CurrentInteractionActionEntity.InteractionActionObjectBehaviourProperty = null;
        if (m_ObjectInteractionBehaviourNameText) m_ObjectInteractionBehaviourNameText.text = SelectBehaviourText;
        if (m_ObjectInteractionDeleteTargetBehaviourButton) m_ObjectInteractionDeleteTargetBehaviourButton.node.SetActive(false);
    }

    public AllObjectData GetTargetObjectdata() => m_CurrentInteractionActionEntity?.InteractionActionAllObjectData;

    public CrossApplicationObjectBehaviourEntity GetTargetObjectBehaviour() => m_CurrentInteractionActionEntity?.InteractionActionObjectBehaviourProperty;

    /// <summary>
    /// The record is read on the click, so this may be called before SetInteractionActionEntity,
    /// and the callback gets whatever action the row holds by then, possibly null. Listeners add
    /// up: registering twice runs the callback twice for one click.
    /// </summary>
    public void AddInteractionTargetBrowseListener(Action<WorkspaceInteractionActionHandlerItem, InteractionActionEntity> callback)
    {
        if (m_ObjectInteractionBrowseTargetButton && callback != null)
            m_ObjectInteractionBrowseTargetButton.onClick.AddListener(() => callback(this, m_CurrentInteractionActionEntity));
    }

    /// <summary>
    /// Follows the same rules as the target's browse listener. The callback also receives the row,
    /// through which it can call SetTargetObjectBehaviour with the choice.
    /// </summary>
    public void AddInteractionBehaviourBrowseListener(Action<WorkspaceInteractionActionHandlerItem, InteractionActionEntity> callback)
    {
        if (m_ObjectInteractionBrowseTargetBehaviourButton && callback != null)
            m_ObjectInteractionBrowseTargetBehaviourButton.onClick.AddListener(() => callback(this, m_CurrentInteractionActionEntity));
    }
}

/// <summary>One object offered by the object picker; switching its toggle on picks it.</summary>
public class WorkspaceObjectListem : Component
{
    public Label TargetItemNameTxt;
    public Toggle TargetItemSelectToggle;

    public AllObjectData m_AllObjectData { get; private set; }

    /// <summary>
    /// The object is stored even when it is missing, but the label then keeps its former text.
    /// </summary>
    public void SetObject(AllObjectData obj)
    {
        m_AllObjectData = obj;
        if (TargetItemNameTxt && obj) TargetItemNameTxt.text = obj.mObjectName;
    }

    /// <summary>
    /// Switching off is not reported, so a pick cannot be withdrawn through this entry. The object
    /// is read when the toggle changes, so SetObject may come after this call.
    /// </summary>
    public void AddObjectSelectionListener(Action<AllObjectData> callback)
    {
        if (TargetItemSelectToggle && callback != null)
            TargetItemSelectToggle.onValueChanged.AddListener(on => { if (on) callback(m_AllObjectData); });
    }
}

/// <summary>One behaviour offered by the behaviour picker; on picks it, and the last one of its group going off picks none.</summary>
public class WorkspaceObjectBehaviourListem : Component
{
    public Label BehaviourItemNameTxt;
    public Toggle BehaviorItemSelectToggle;
    public CrossApplicationObjectBehaviourEntity m_AllObjectData;

    /// <summary>
    /// Null is allowed here and blanks the name; switching such an entry on reports null, the same
    /// as no choice.
    /// </summary>
    public void SetObjectBehaviour(CrossApplicationObjectBehaviourEntity behaviour)
    {
        m_AllObjectData = behaviour;
        if (BehaviourItemNameTxt) BehaviourItemNameTxt.text = behaviour?.BehaviourName ?? "";
    }

    public void AddObjectSelectionListener(Action<CrossApplicationObjectBehaviourEntity> callback)
    {
        if (!BehaviorItemSelectToggle || callback == null) return;
        BehaviorItemSelectToggle.onValueChanged.AddListener(on =>
        {
            // Going off means "none" only when no other toggle of the group is on. When the user
            // moves from A to B and B is already on, A's change is dropped and cannot overwrite
            // B's pick with null. A toggle without a group reports nothing when it goes off.
            if (on) callback(m_AllObjectData);
            else if (BehaviorItemSelectToggle.group != null && !BehaviorItemSelectToggle.group.AnyTogglesOn()) callback(null);
        });
    }
}

/// <summary>A trigger kind button of the interaction designer.</summary>
public class ObjectInteractionTypeButton : Component
{
    /// <summary>
    /// The trigger kind handed to OnAddInteraction. It is read on the click, so it may be set after
    /// Awake.
    /// </summary>
    public ObjectInteractionType m_ObjectInteractionType;

    protected override void Awake()
    {
        // The Button must already sit on this same node when Awake runs; one added later would not
        // be wired.
        var b = GetComponent<Button>();
        if (b) b.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        var d = EditorInteractionDesignerUIHandler.Instance;
        if (d) d.OnAddInteraction(m_ObjectInteractionType);
    }
}

/// <summary>An action kind button of the interaction designer.</summary>
public class InteractionActionHandlerTypeButton : Component
{
    /// <summary>
    /// Holds an action kind, although the field of the same name in ObjectInteractionTypeButton
    /// holds a trigger kind. It decides which action AddInteractionActionHandlerItem is asked to
    /// add.
    /// </summary>
    public InteractionActionHandlerType m_ObjectInteractionType;

    protected override void Awake()
    {
        var b = GetComponent<Button>();
        if (b) b.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        var d = EditorInteractionDesignerUIHandler.Instance;
        if (d) d.AddInteractionActionHandlerItem(m_ObjectInteractionType);
    }
}
