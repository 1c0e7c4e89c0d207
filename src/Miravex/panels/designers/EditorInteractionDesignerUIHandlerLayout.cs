/*
 * Builds the interaction designer's node tree in code and stores its controls in the fields of one
 * EditorInteractionDesignerUIHandler, which it returns. Build makes the bottom panel first, then
 * the four cards, the confirmation popup and the preview player, and last the animator states,
 * which need the panel and its fade group. Two caption tables drive the kind cards, each pair
 * becoming one button that carries its enum value. The tree grows beneath a template node and
 * moves to the caller's parent as the final step. Apart from the shades behind the cards, this
 * code attaches no click listeners.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Panels.DesignerForms;

namespace Miravex.Panels;

/// <summary>
/// The interaction designer over the whole window: a panel on the bottom edge over a shade that closes it, with
/// the slide's interactions on top and the selected one below (its name, kind, play and delete, and either its
/// trigger objects or its actions); the trigger and action kind lists and the two pickers as cards in the
/// middle; the confirmation popup.
/// </summary>
public static class EditorInteractionDesignerUIHandlerLayout
{
    /// <summary>
    /// Shared by the interaction, trigger and action lists and by the height sums in Build, so a
    /// change here resizes the lists and their containers together. The two pickers pass their own
    /// 420 instead.
    /// </summary>
    public const float ListHeight = 170;

    /// <summary>Only the kinds that fire in a slide are offered: a touch on a trigger object, and the slide opening.</summary>
    public static readonly (string Caption, ObjectInteractionType Kind)[] TriggerKinds =
    {
        ("On touch", ObjectInteractionType.Touch),
        ("When the slide opens", ObjectInteractionType.OnEnable),
    };

    /// <summary>
    /// Build makes one button per pair, in this order, and names its node after the enum value.
    /// Captions need not match the value: "Fade in" stands for Enable and "Fade out" for Disable.
    /// </summary>
    public static readonly (string Caption, InteractionActionHandlerType Kind)[] ActionKinds =
    {
        ("Play a behaviour", InteractionActionHandlerType.CustomObjectBehaviour),
        ("Jump", InteractionActionHandlerType.Jump),
        ("Spin", InteractionActionHandlerType.Spin),
        ("Fade in", InteractionActionHandlerType.Enable),
        ("Fade out", InteractionActionHandlerType.Disable),
        ("Colour change", InteractionActionHandlerType.ColorChange),
    };

    public static EditorInteractionDesignerUIHandler Build(Transform parent) => Build(parent, null);

    /// <param name="player">the editor scene's preview player; none builds one of the designer's own</param>
    public static EditorInteractionDesignerUIHandler Build(Transform parent, EditorInteractionActionBehaviourPlayerUI player)
    {
        var t = AppTheme.Default;
        var root = AppWidgets.Cover(Node.NewTemplate("Interaction Designer Parts").transform, "EditorInteractionDesignerUIHandler");
        var d = root.AddComponent<EditorInteractionDesignerUIHandler>();
        d.m_NormalColor = t.Palette.Track;
        d.m_SelectedColor = t.Palette.Selection;

        var panel = DesignerPanel(root.transform, "Interactions", out var body, out d.m_ClosePopupPanel, out d.m_ClosePopupButton, out var group);
        var top = Line(body, "Interactions", SmallButton);
        Caption(top.transform, "Interactions of this slide", "Caption");
        d.m_AddInteractionButton = TextButton(top.transform, AddGlyph + "  Add", "m_AddInteractionButton", 220, height: SmallButton);
        d.m_InteractionItemParent = List(body, "m_InteractionItemParent", ListHeight, out _);

        var content = UIBuilder.Column(body, t.Spacing.Tight * 2, default, "m_InteractionContentPanel");
        // The sum covers the name line (Row), the kind and tab lines (two SmallButton), then one
        // tab panel (SmallButton + ListHeight + Tight). The list height counts once because the
        // two tab panels are equally tall and one of them starts hidden. Four visible children
        // leave three gaps of Tight * 2, so 7 Tight are used of the 10 reserved. A new line in
        // this column needs its height added here.
        UIBuilder.Prefer(content.node, height: t.Spacing.Row + 3 * SmallButton + ListHeight + 5 * t.Spacing.Tight * 2).flexibleWidth = 1;
        d.m_InteractionContentPanel = content.node;
        var name = Line(content.transform, "Name");
        d.m_InteractionNameInputField = UIBuilder.InputField(name.transform, "Interaction name", t, name: "m_InteractionNameInputField");
        UIBuilder.Prefer(d.m_InteractionNameInputField.node, 0, t.Spacing.Row).flexibleWidth = 1;
        // The callback draws the face for each state: the stop glyph when on, the play glyph when
        // off. It starts off.
        d.m_PlayInteractionToggle = CustomToggleButtonLayout.Build(name.transform, null, "m_PlayInteractionToggle", new Vector2(SmallButton, SmallButton),
            (p, on) => on ? Glyph(p, StopGlyph, "OnButton", accent: true) : Glyph(p, PlayGlyph, "OffButton", accent: true), on: false);
        d.m_DeleteInteractionButton = Glyph(name.transform, DeleteGlyph, "m_DeleteInteractionButton");
        var kind = Line(content.transform, "Kind", SmallButton);
        d.m_InteractionNameText = Caption(kind.transform, "", "m_InteractionNameText", 260, muted: false);
        d.m_InteractionNameText.node.SetActive(false); // the name shows in its input above
        d.m_InteractionTypeText = Caption(kind.transform, "", "m_InteractionTypeText");
        d.m_SwitchInteractionTypeButton = TextButton(kind.transform, "Change", "m_SwitchInteractionTypeButton", 200, neutral: true, height: SmallButton);
        var tabs = Line(content.transform, "Tabs", SmallButton);
        d.m_ShowTargetsButton = TextButton(tabs.transform, "Triggers", "m_ShowTargetsButton", 0, neutral: true, height: SmallButton);
        d.m_ShowActionsButton = TextButton(tabs.transform, "Actions", "m_ShowActionsButton", 0, neutral: true, height: SmallButton);

        var targets = UIBuilder.Column(content.transform, t.Spacing.Tight, default, "m_TargetsPanel");
        UIBuilder.Prefer(targets.node, height: SmallButton + ListHeight + t.Spacing.Tight).flexibleWidth = 1;
        d.m_TargetsPanel = targets.node;
        d.m_AddTriggerObjectButton = TextButton(targets.transform, AddGlyph + "  Trigger object", "m_AddTriggerObjectButton", height: SmallButton);
        d.m_TriggerItemParent = List(targets.transform, "m_TriggerItemParent", ListHeight, out _);
        var actions = UIBuilder.Column(content.transform, t.Spacing.Tight, default, "m_ActionsPanel");
        UIBuilder.Prefer(actions.node, height: SmallButton + ListHeight + t.Spacing.Tight).flexibleWidth = 1;
        d.m_ActionsPanel = actions.node;
        d.m_AddActionButton = TextButton(actions.transform, AddGlyph + "  Action", "m_AddActionButton", height: SmallButton);
        d.m_ActionItemParent = List(actions.transform, "m_ActionItemParent", ListHeight, out _);
        // With the actions panel off, the triggers tab is the one that shows first. The whole
        // content column is then turned off as well, since no interaction is selected yet.
        actions.node.SetActive(false);
        content.node.SetActive(false);

        // the kind lists
        var triggerBody = Popup(root.transform, "m_InteractionTypeListPanel", "Start the interaction", out d.m_InteractionTypeListPanel, out var triggerShade);
        // This shade goes through the handler's own close method, whereas the other three cards
        // are simply set inactive.
        triggerShade.onClick.AddListener(() => d.CloseInteractionBehaviourTypeListPanels());
        foreach (var (caption, k) in TriggerKinds)
            TextButton(triggerBody, caption, k.ToString()).node.AddComponent<ObjectInteractionTypeButton>().m_ObjectInteractionType = k;
        var actionBody = Popup(root.transform, "m_ActionTypeListPanel", "Add an action", out d.m_ActionTypeListPanel, out var actionShade);
        actionShade.onClick.AddListener(() => d.m_ActionTypeListPanel.SetActive(false));
        // The field has the same name as the one on the trigger buttons, but here it takes an
        // InteractionActionHandlerType.
        foreach (var (caption, k) in ActionKinds)
            TextButton(actionBody, caption, k.ToString()).node.AddComponent<InteractionActionHandlerTypeButton>().m_ObjectInteractionType = k;

        // the pickers
        var pickerBody = Popup(root.transform, "m_ObjectPickerPanel", "Pick an object", out d.m_ObjectPickerPanel, out var pickerShade);
        pickerShade.onClick.AddListener(() => d.m_ObjectPickerPanel.SetActive(false));
        var nothing = UIBuilder.Node("m_NothingFoundPanel", pickerBody);
        UIBuilder.Prefer(nothing, height: 120);
        d.m_NothingFoundPanel = nothing;
        // The label starts empty and its holder starts inactive, so whoever shows the notice has
        // to set the text and activate m_NothingFoundPanel.
        d.m_NothingFoundText = UIBuilder.Label(nothing.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "m_NothingFoundText");
        RectTransform.Of(d.m_NothingFoundText.node).Stretch();
        nothing.SetActive(false);
        d.m_ObjectPickerItemParent = List(pickerBody, "m_ObjectPickerItemParent", 420, out var pickerScroll);
        // The group sits on the scroll node rather than on the item parent. Switching off is
        // allowed, so the picker can stand with no row chosen.
        d.m_ObjectPickerToggleGroup = pickerScroll.node.AddComponent<ToggleGroup>();
        d.m_ObjectPickerToggleGroup.allowSwitchOff = true;

        var behaviourBody = Popup(root.transform, "m_BehaviourPickerPanel", "Pick a behaviour", out d.m_BehaviourPickerPanel, out var behaviourShade);
        behaviourShade.onClick.AddListener(() => d.m_BehaviourPickerPanel.SetActive(false));
        d.m_BehaviourPickerItemParent = List(behaviourBody, "m_BehaviourPickerItemParent", 420, out var behaviourScroll);
        d.m_BehaviourPickerToggleGroup = behaviourScroll.node.AddComponent<ToggleGroup>();
        d.m_BehaviourPickerToggleGroup.allowSwitchOff = true;

        d.m_AnimatedPopUpHandler = AnimatedPopUpHandlerLayout.Build(root.transform);
        d.m_AnimatedPopUpHandler.node.name = "m_AnimatedPopUpHandler";
        // A null player takes the second branch, and the player built there sits under the root,
        // so it moves to the caller's parent with the rest.
        d.m_BehaviourPlayerUI = player ? player : EditorInteractionActionBehaviourPlayerUILayout.Build(root.transform);

        // Opening activates the root and the panel before fading in. Closing fades out and
        // deactivates the panel only at the end, so the fade can be seen, and it leaves the root
        // active. The third state goes by a name from the behaviour designer, so the two must keep
        // using the same constant.
        var anim = root.AddComponent<PanelAnimator>();
        anim.AddState(EditorInteractionDesignerUIHandler.ParentPanelState, 0.25f).Activate(root).Activate(panel).Fade(group, 0, 1);
        anim.AddState(EditorInteractionDesignerUIHandler.ParentPanelCloseState, 0.25f).Fade(group, 1, 0).DeactivateAtEnd(panel);
        anim.AddState(EditorObjectBehaviourDesignerUIHandler.RecordPanelIdleState, 0).Activate(panel).Fade(group, 0, 1);
        d.m_PanelAnimator = anim;
        // The panel waits inactive until one of the states that activate it is played.
        panel.SetActive(false);

        // Moving the tree last means the parent receives it with the handler's fields already
        // assigned. The false keeps the local layout values instead of preserving the world
        // position.
        root.transform.SetParent(parent, false);
        return d;
    }
}
