/*
 * Builds the behaviour designer in code and fills in the fields its handler works with. Build
 * makes the root and the designer's panel, calls one helper each for the kind lists, record panel,
 * key-frame details, sound list and colour picker, then registers the panel states that the
 * handler plays by name. Everything is put together under a template node, and the root moves to
 * its real parent only as the last step. Most buttons get their listeners in the handler's Awake;
 * only the shades behind the popups are connected here.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.UI;
using static Miravex.Panels.DesignerForms;

namespace Miravex.Panels;

/// <summary>
/// The behaviour designer over the whole window: a panel on the bottom edge with the object's name, the add
/// button and the list of behaviour rows, over a shade that closes it; the kind lists as cards in the middle;
/// the record panel, a bar on the bottom edge without a shade (the object is posed in the view above it) with
/// its key-frame list, record, play, order and done; the key frame's details, the sound list, the colour
/// picker and the confirmation popup.
/// </summary>
public static class EditorObjectBehaviourDesignerUIHandlerLayout
{
    public const float PanelHeight = 900, ListHeight = 600, RecordHeight = 500;
    public const string RecordGlyph = "\u25CF";

    /// <summary>
    /// Caption and kind of each button in the first list, in the order shown. Animations are
    /// reached through an extra button that Build adds, so they are not listed here.
    /// </summary>
    public static readonly (string Caption, ObjectBehaviourType Kind)[] Kinds =
    {
        ("Sound", ObjectBehaviourType.SoundCustomBehaviour),
        ("Fade in", ObjectBehaviourType.Enable),
        ("Fade out", ObjectBehaviourType.Disable),
        ("Colour change", ObjectBehaviourType.ChangeColor),
    };

    public static readonly (string Caption, ObjectBehaviourType Kind)[] AnimationKinds =
    {
        ("Key frames", ObjectBehaviourType.AnimationCustomBehaviour),
        ("Jump", ObjectBehaviourType.AnimationJumpBehaviour),
        ("Spin clockwise", ObjectBehaviourType.AnimationClockWiseSpinBehaviour),
        ("Spin anticlockwise", ObjectBehaviourType.AnimationAntiClockWiseSpinBehaviour),
    };

    public static EditorObjectBehaviourDesignerUIHandler Build(Transform parent) => Build(parent, null);

    /// <param name="player">the editor scene's preview player; none builds one of the designer's own</param>
    public static EditorObjectBehaviourDesignerUIHandler Build(Transform parent, EditorInteractionActionBehaviourPlayerUI player)
    {
        var t = AppTheme.Default;
        // Built away from the real parent, because the handler's Awake connects only those
        // controls that are already assigned.
        var root = AppWidgets.Cover(Node.NewTemplate("Behaviour Designer Parts").transform, "EditorObjectBehaviourDesignerUIHandler");
        var d = root.AddComponent<EditorObjectBehaviourDesignerUIHandler>();
        d.m_KeyframeNormalColor = t.Palette.Track;
        d.m_KeyframeSelectedColor = t.Palette.Selection;

        // the designer's panel
        var panel = DesignerPanel(root.transform, "Behaviours", out var body, out d.m_ClosePopupPanel, out d.m_ClosePopupButton, out var sheetGroup,
            PanelHeight);
        var line = Line(body, "ObjectLine");
        d.m_SelectedObjectNameText = Caption(line.transform, "", "m_SelectedObjectNameText", muted: false);
        d.m_AddBehaviourButton = TextButton(line.transform, AddGlyph + "  Add", "m_AddBehaviourButton", 260);
        // The scroll view is handed out as well, so that the handler can scroll to a row just
        // added.
        d.m_BehaviourItemParent = List(body, "Behaviours", ListHeight, out d.m_BehaviourListScroll);

        // the kind lists
        d.m_BehaviourTypeListPanel = KindList(root.transform, "m_BehaviourTypeListPanel", "Add a behaviour", Kinds, d, out var kindBody);
        d.m_ShowAnimationTypesButton = TextButton(kindBody, "Animation \u25B8", "m_ShowAnimationTypesButton");
        // KindList has already added its buttons, so this one would come last; index 2 moves it to
        // third place among the children of the body. Check it when the entries before it change.
        d.m_ShowAnimationTypesButton.transform.SetSiblingIndex(2);
        d.m_AnimationTypeListPanel = KindList(root.transform, "m_AnimationTypeListPanel", "Add an animation", AnimationKinds, d, out _);

        BuildRecordPanel(root.transform, d);
        BuildDetails(root.transform, d);
        BuildSoundList(root.transform, d);
        BuildColourPicker(root.transform, d);

        d.m_AnimatedPopUpHandler = AnimatedPopUpHandlerLayout.Build(root.transform);
        d.m_AnimatedPopUpHandler.node.name = "m_AnimatedPopUpHandler";
        d.m_PreviewAudioSource = UIBuilder.Node("PreviewAudio", root.transform).AddComponent<AudioSource>();
        d.m_BehaviourPlayerUI = player ? player : EditorInteractionActionBehaviourPlayerUILayout.Build(root.transform);

        // the panel states: the designer's panel, and the record panel in its place while the object is posed
        var record = d.m_KeyframeListPanel.transform.parent!.node;
        // The handler asks this animator which state it is in, so each state must leave the panels
        // as its name is understood there.
        var anim = root.AddComponent<PanelAnimator>();
        const float length = 0.25f;
        // Also switches the root on, so this state can be played while the whole designer is
        // inactive.
        anim.AddState(EditorObjectBehaviourDesignerUIHandler.ParentPanelState, length).Activate(root).Activate(panel).Deactivate(record)
            .Fade(sheetGroup, 0, 1);
        // The panel is switched off only at the end, as the fade could not be seen otherwise. Open
        // kind lists go at once, so none is left over an empty view.
        anim.AddState(EditorObjectBehaviourDesignerUIHandler.ParentPanelCloseState, length).Fade(sheetGroup, 1, 0)
            .DeactivateAtEnd(panel).Deactivate(record).Deactivate(d.m_BehaviourTypeListPanel).Deactivate(d.m_AnimationTypeListPanel);
        // Open and idle show the same thing and take no time; the handler treats both as
        // recording.
        anim.AddState(EditorObjectBehaviourDesignerUIHandler.RecordPanelOpenState, 0).Activate(root).Deactivate(panel).Activate(record);
        anim.AddState(EditorObjectBehaviourDesignerUIHandler.RecordPanelIdleState, 0).Activate(root).Deactivate(panel).Activate(record);
        // Goes back from recording to the designer's panel, whereas the idle close below hides the
        // record panel and brings nothing in its place.
        anim.AddState(EditorObjectBehaviourDesignerUIHandler.RecordPanelCloseState, length).Activate(panel).Deactivate(record).Fade(sheetGroup, 0, 1);
        anim.AddState(EditorObjectBehaviourDesignerUIHandler.RecordPanelIdleCloseState, 0).Deactivate(record);
        d.m_PanelAnimator = anim;
        // Both panels start hidden, so neither shows until the handler plays a state.
        panel.SetActive(false);
        record.SetActive(false);

        // Comes last on purpose: by now every field is assigned, so no control is missed when the
        // listeners are attached.
        root.transform.SetParent(parent, false);
        return d;
    }

    private static Node KindList(Transform parent, string name, string title, (string Caption, ObjectBehaviourType Kind)[] kinds,
        EditorObjectBehaviourDesignerUIHandler d, out Transform body)
    {
        body = Popup(parent, name, title, out var root, out var shade);
        // A click beside the list closes both kind lists through the handler, the same way as
        // after a choice.
        shade.onClick.AddListener(() => d.CloseInteractionBehaviourTypeListPanels());
        foreach (var (caption, kind) in kinds)
        {
            var b = TextButton(body, caption, kind.ToString());
            // The kind travels with the button in this component; no click listener is attached
            // here.
            b.node.AddComponent<ObjectBehaviourTypeButton>().m_ObjectBehaviourType = kind;
        }
        return root;
    }

    private static void BuildRecordPanel(Transform root, EditorObjectBehaviourDesignerUIHandler d)
    {
        var t = AppTheme.Default;
        var column = UIBuilder.Column(root, t.Spacing.Inset, new Padding(t.Spacing.Panel, t.Spacing.Panel, 20, 20), "RecordPanel");
        // Anchored to the bottom edge at a fixed height, which keeps the view above free for
        // posing the object.
        Miravex.Editor.EditorForms.Bar(column.node, top: false, RecordHeight);
        var bg = column.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        var header = Line(column.transform, "Header", SmallButton);
        RowText(header.transform, "Title", "Pose the object, then record");
        d.m_StopRecord = TextButton(header.transform, "Done", "m_StopRecord", 200);

        // Must stay a direct child of the column: Build finds the record panel as the parent of
        // this list in order to switch it in the panel states.
        var keys = UIBuilder.Node("m_KeyframeListPanel", column.transform);
        // Ten units taller than one key-frame row, so the height follows if the row's height
        // changes.
        UIBuilder.Prefer(keys, height: BehaviourAnimationKeyframeListItemLayout.Height + 10).flexibleWidth = 1;
        keys.AddComponent<Image>().color = t.Palette.Surface with { a = 0.02f }; // a drag anywhere on the list scrolls it
        var content = Miravex.Editor.EditorForms.SidewaysList(keys, t.Spacing.Tight * 2, "m_KeyframeListParent", out var list, out var scroll);
        d.m_KeyframeListPanel = keys;
        d.m_KeyframeListParent = content.transform;
        d.m_KeyframeReorderableList = list;
        d.m_KeyframeListScroll = scroll;

        var controls = Line(column.transform, "Controls", SmallButton + 10);
        d.m_BetweenStateRecord = TextButton(controls.transform, RecordGlyph + " Key frame", "m_BetweenStateRecord", 0);
        d.ShowAllKeyframes = TextButton(controls.transform, "Frames", "ShowAllKeyframes", 200, neutral: true);
        d.m_SetKeyframeSequenceButton = TextButton(controls.transform, "Set order", "m_SetKeyframeSequenceButton", 220, neutral: true);
        // Hidden at first, since a new recording has no key frames to put in order.
        d.m_SetKeyframeSequenceButton.node.SetActive(false);
        // The toggle shows stop while on and play while off. It starts off, to match the handler,
        // which starts a preview on true and stops it on false.
        d.PlayPauseAnimation = CustomToggleButtonLayout.Build(controls.transform, null, "PlayPauseAnimation", new Vector2(SmallButton, SmallButton),
            (p, on) => on ? Glyph(p, StopGlyph, "OnButton", accent: true) : Glyph(p, PlayGlyph, "OffButton", accent: true), on: false);
    }

    private static void BuildDetails(Transform root, EditorObjectBehaviourDesignerUIHandler d)
    {
        var t = AppTheme.Default;
        var body = Popup(root, "KeyframeMoreOptionsPanel", "Key frame", out var popup, out var shade);
        d.KeyframeNameInputfeild = UIBuilder.InputField(body, "Key frame name", t, name: "KeyframeNameInputfeild");
        UIBuilder.Prefer(d.KeyframeNameInputfeild.node, height: t.Spacing.Row);
        // Delays run from 0 to 10; the label beside the slider is written by the handler's
        // listener with one decimal.
        d.KeyframeDelay = SliderLine(body, "Delay", "KeyframeDelay", out d.KeyframeDelayValue, 0f, 10f);
        d.KeyfrmaEditComplete = TextButton(body, "Done", "KeyfrmaEditComplete");
        var handler = popup.AddComponent<PopupAnimationHandler>();
        // The done button serves twice: here it closes the popup, and the handler's own listener
        // on it takes over the edited details.
        handler.m_CloseBtn = d.KeyfrmaEditComplete;
        handler.m_ClosePanel = shade;
        var group = popup.AddComponent<CanvasGroup>();
        var anim = popup.AddComponent<PanelAnimator>();
        anim.AddState("Open", 0.2f).Activate(popup).Fade(group, 0, 1);
        anim.AddState("Close", 0.2f).Fade(group, 1, 0);
        anim.defaultState = "Open";
        handler._PopmAnimator = anim;
        handler.AnimationName = "Close";
        // Equal to the length of the "Close" state above, whose fade does not switch the popup off
        // by itself; change the two together.
        handler.delay = 0.2f;
        d.KeyframeMoreOptionsPanel = handler;
    }

    private static void BuildSoundList(Transform root, EditorObjectBehaviourDesignerUIHandler d)
    {
        var panel = AppWidgets.Cover(root, "m_SoundListPanel");
        var shade = Miravex.Editor.EditorForms.Backdrop(panel.transform, "Shade");
        // The shade is connected here and the close button in the handler's Awake; both end in
        // SoundAddPanelState(false).
        shade.onClick.AddListener(() => d.SoundAddPanelState(false));
        Sheet(panel.transform, "Sheet", "Sounds", out var body, out d.m_SoundListCloseButton, out _, PanelHeight);
        // Whether the hint shows is decided by SoundAddPanelState at each opening, depending on
        // whether there is a library.
        d.m_SoundListHint = Caption(body, EditorObjectBehaviourDesignerUIHandler.NoSoundsText, "m_SoundListHint");
        d.m_SoundListContent = List(body, "m_SoundListContent", ListHeight, out _);
        d.m_SoundListPanel = panel;
        panel.SetActive(false);
    }

    private static void BuildColourPicker(Transform root, EditorObjectBehaviourDesignerUIHandler d)
    {
        var t = AppTheme.Default;
        var body = Popup(root, "m_ColorPickerPanel", "Colour at the end", out var popup, out var shade);
        // Closing needs no save step, because each committed colour has already gone to the row
        // being edited.
        shade.onClick.AddListener(() => popup.SetActive(false));
        var holder = UIBuilder.Node("Colour", body);
        UIBuilder.Prefer(holder, height: 380);
        d.m_ColorPicker = UIBuilder.ColorPicker(holder.transform, t, "m_ColorPicker");
        // Fills the holder, so the height of 380 set there is what sizes the picker.
        RectTransform.Of(d.m_ColorPicker.node).Stretch();
        d.m_ColorPickerDoneButton = TextButton(body, "Done", "m_ColorPickerDoneButton");
        d.m_ColorPickerPanel = popup;
    }
}
