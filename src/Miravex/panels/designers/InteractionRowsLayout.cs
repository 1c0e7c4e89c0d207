/*
 * Builds the node trees for the interaction designer's rows and for the entries of its two
 * pickers, and returns the component with its fields filled. Each Build creates the row away from
 * the given parent, adds the component, assigns its labels and controls, and moves the row to the
 * parent last. The order matters because the list rows attach their click listeners in Awake and
 * skip a button field that is still empty. No record is set here: the caller gives the returned
 * item its data, for example through SetInteractionData or SetObject.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Panels.DesignerForms;

namespace Miravex.Panels;

/// <summary>An interaction of the slide: a row whose whole face selects it.</summary>
public static class WorkspaceInteractionHandlerItemLayout
{
    public static WorkspaceInteractionHandlerItem Build(Transform parent)
    {
        var row = ListRow(Node.NewTemplate("Interaction Row Parts").transform, "WorkspaceInteractionHandlerItem", SmallButton + 10);
        var item = row.node.AddComponent<WorkspaceInteractionHandlerItem>();
        var b = row.node.AddComponent<Button>();
        // The row's own Image becomes the button's target graphic, so SetItemSelected, which
        // colours that graphic, tints the row's face. This relies on ListRow having put an Image
        // on the row.
        b.targetGraphic = row.node.GetComponent<Image>();
        item.SelectInteractionItemButton = b;
        item.m_InteractionNameText = RowText(row.transform, "m_InteractionNameText");
        // Moving the row comes after the button and label are assigned; passing false keeps its
        // local placement instead of its place in the world.
        row.transform.SetParent(parent, false);
        return item;
    }
}

/// <summary>A trigger object of the selected interaction: its name and delete.</summary>
public static class WorkspaceInteractiveObjectListItemLayout
{
    public static WorkspaceInteractiveObjectListItem Build(Transform parent)
    {
        var row = ListRow(Node.NewTemplate("Trigger Row Parts").transform, "WorkspaceInteractiveObjectListItem", SmallButton + 10);
        var item = row.node.AddComponent<WorkspaceInteractiveObjectListItem>();
        item.m_InteractionNameText = RowText(row.transform, "m_InteractionNameText");
        // Must be assigned before the item's Awake, which attaches DeleteInteractiveObjects to
        // this button.
        item.m_ObjectInteractionDeleteButton = Glyph(row.transform, DeleteGlyph, "m_ObjectInteractionDeleteButton");
        row.transform.SetParent(parent, false);
        return item;
    }
}

/// <summary>An action: a line for its target and a line for its behaviour, each with browse and clear, and delete.</summary>
public static class WorkspaceInteractionActionHandlerItemLayout
{
    /// <summary>
    /// The ellipsis character, marking the buttons that open a choice.
    /// </summary>
    public const string BrowseGlyph = "\u2026";

    public static WorkspaceInteractionActionHandlerItem Build(Transform parent)
    {
        // Spacing, colours and corner radius are read from the theme once, while building; the
        // card is not linked to the theme afterwards.
        var t = AppTheme.Default;
        var card = UIBuilder.Column(Node.NewTemplate("Action Row Parts").transform, t.Spacing.Tight, new Padding(t.Spacing.Inset, t.Spacing.Inset, 8, 8),
            "WorkspaceInteractionActionHandlerItem");
        UIBuilder.FitHeight(card.node);
        var bg = card.node.AddComponent<Image>();
        bg.color = t.Palette.Track;
        bg.cornerRadius = t.Radii.Button;
        // The component sits on the card itself, so both lines and the background belong to the
        // node that the item stands for.
        var item = card.node.AddComponent<WorkspaceInteractionActionHandlerItem>();
        var target = Line(card.transform, "Target", SmallButton);
        item.m_ObjectInteractionTargetNameText = Caption(target.transform, WorkspaceInteractionActionHandlerItem.SelectTargetText, "m_ObjectInteractionTargetNameText", muted: false);
        item.m_ObjectInteractionBrowseTargetButton = Glyph(target.transform, BrowseGlyph, "m_ObjectInteractionBrowseTargetButton");
        item.m_ObjectInteractionDeleteTargetButton = Glyph(target.transform, CloseGlyph, "m_ObjectInteractionDeleteTargetButton");
        // Removes the whole action, unlike the close glyph beside it, which only clears the
        // target. It stands on the first line because that line is present whether or not a target
        // is set.
        item.m_DeleteActionHandlerButton = Glyph(target.transform, DeleteGlyph, "m_DeleteActionHandlerButton", accent: true);
        var behaviour = Line(card.transform, "Behaviour", SmallButton);
        item.m_ObjectInteractionBehaviourNameText = Caption(behaviour.transform, WorkspaceInteractionActionHandlerItem.SelectBehaviourText, "m_ObjectInteractionBehaviourNameText");
        item.m_ObjectInteractionBrowseTargetBehaviourButton = Glyph(behaviour.transform, BrowseGlyph, "m_ObjectInteractionBrowseTargetBehaviourButton");
        item.m_ObjectInteractionDeleteTargetBehaviourButton = Glyph(behaviour.transform, CloseGlyph, "m_ObjectInteractionDeleteTargetBehaviourButton");
        // a spacer as wide as the delete button above, so that the two lines' buttons stand in columns
        UIBuilder.Prefer(UIBuilder.Node("Spacer", behaviour.transform), SmallButton, SmallButton);
        // A new card has no target and no behaviour, so there is nothing to clear yet.
        // SetTargetObjectdata and SetTargetObjectBehaviour show these buttons once a value is set,
        // and the clearing methods hide them again.
        item.m_ObjectInteractionDeleteTargetButton.node.SetActive(false);
        item.m_ObjectInteractionDeleteTargetBehaviourButton.node.SetActive(false);
        card.transform.SetParent(parent, false);
        return item;
    }
}

/// <summary>An object offered by the object picker: a toggle with its name.</summary>
public static class WorkspaceObjectListemLayout
{
    public static WorkspaceObjectListem Build(Transform parent)
    {
        // PickerRow makes the toggle and the label and returns them as out values, so the
        // component added below needs no search through the children.
        var row = PickerRow("Picker Row Parts", "WorkspaceObjectListem", "TargetItemSelectToggle", "TargetItemNameTxt", out var toggle, out var text);
        var item = row.node.AddComponent<WorkspaceObjectListem>();
        item.TargetItemSelectToggle = toggle;
        item.TargetItemNameTxt = text;
        // The entry has no listener of its own at this point; the caller adds one with
        // AddObjectSelectionListener.
        row.transform.SetParent(parent, false);
        return item;
    }
}

/// <summary>A behaviour offered by the behaviour picker: a toggle with its name.</summary>
public static class WorkspaceObjectBehaviourListemLayout
{
    public static WorkspaceObjectBehaviourListem Build(Transform parent)
    {
        var row = PickerRow("Behaviour Picker Row Parts", "WorkspaceObjectBehaviourListem", "BehaviorItemSelectToggle", "BehaviourItemNameTxt",
            out var toggle, out var text);
        var item = row.node.AddComponent<WorkspaceObjectBehaviourListem>();
        // The item reports "none" only when its toggle has a group, and this method does not
        // itself assign one. Keep that in mind when placing entries in a new picker.
        item.BehaviorItemSelectToggle = toggle;
        item.BehaviourItemNameTxt = text;
        row.transform.SetParent(parent, false);
        return item;
    }
}
