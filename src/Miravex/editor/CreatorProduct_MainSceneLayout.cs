/*
 * Builds the editor's main screen in code and hands its widgets to the controller component that
 * runs it. BuildParts makes a root node outside the visible tree, adds the controller, then passes
 * it through one builder per region; each builder creates its widgets and stores them in the
 * controller's fields or in Parts. Build order matters, since siblings made later lie over earlier
 * ones. Only when the tree is whole does the root move under the caller's parent. Most buttons are
 * only assigned here, and just a few get their click listeners on the spot. Positions come from
 * the theme's sizes, and heights stack upward from the bottom bar through the strip to the
 * selection's panels.
 */
using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.UI;
using static Miravex.Editor.EditorForms;

namespace Miravex.Editor;

/// <summary>
/// The editor's main screen over the 3D view: a top bar (home, the experience's name and last save, undo, redo,
/// save, more options), the slide notes under it, the transform tools at the right, the selection's actions
/// above the slide strip (slide number with previous and next, add slide, the reorderable thumbnails), and a
/// bottom bar of the editor's panels (add, style, label, behaviours, interactions, voice-over, AR). The
/// panels slide up from the bottom through their animator states; popups, loading covers and toasts lie above
/// everything. The layout is anchored to the window's edges, so it serves a portrait and a landscape window.
/// </summary>
public static partial class CreatorProduct_MainSceneLayout
{
    /// <summary>
    /// The strip is its header plus its thumbnails, 64 + 212 = 276 high. StripTop and BuildStrip
    /// both add these two numbers, so changing one here moves the selection bar and its panels
    /// along with the strip.
    /// </summary>
    public const float StripHeaderHeight = 64, StripHeight = 212, TopGlyphSize = 100, BarButtonHeight = 90;
    public const string HomeGlyph = "\u2302", UndoGlyph = "\u21B6", RedoGlyph = "\u21B7", MoreGlyph = "\u22EF", CloseGlyph = "\u2715";
    public const string PreviousGlyph = "\u25C0", NextGlyph = "\u25B6", AddGlyph = "\u271A", VoiceGlyph = "\u266A";

    /// <summary>The strip, the tool bar and the thumbnail template, which the scene wires to what lives outside the layout.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Set when BuildParts creates the object. The tool fields below stay null until BuildTools
        /// runs and the thumbnail fields until BuildStrip runs, so the object is complete only once
        /// BuildParts returns.
        /// </summary>
        public CreatorProduct_MainScene Editor;
        public Toggle Select, Move, Rotate, Scale, All;
        /// <summary>
        /// Stands apart from the toggles above because it is an independent switch and not a member
        /// of their group.
        /// </summary>
        public CustomToggleButton Pivot;
        /// <summary>
        /// The scroll content that holds the thumbnails. ThumbnailList is the component on this
        /// same node, so the two always refer to one container.
        /// </summary>
        public Transform Thumbnails;
        public ReorderableList ThumbnailList;
    }

    /// <summary>
    /// Reads the default theme at each use instead of keeping a copy, so it holds no state of its
    /// own.
    /// </summary>
    private static Sizes S => AppTheme.Default.Sizes;

    /// <summary>The slide strip's bottom edge stands on the bottom bar; everything the selection shows stands on the strip.</summary>
    private static float StripTop => S.BottomBar + StripHeaderHeight + StripHeight;

    /// <summary>
    /// For callers that need only the controller. The Parts object is dropped here, so a caller
    /// that must wire the transform tools has to use BuildParts instead.
    /// </summary>
    public static CreatorProduct_MainScene Build(Transform parent) => BuildParts(parent).Editor;

    /// <summary>
    /// Creates the controller first because every region builder writes into it, and attaches the
    /// tree to the parent last. A new region belongs between those two steps, at the place in the
    /// order where it should be drawn.
    /// </summary>
    public static Parts BuildParts(Transform parent)
    {
        var t = AppTheme.Default;
        // built apart and put under the parent when whole, so that the controller wakes with every part wired
        var root = UIBuilder.Node("CreatorProduct_MainScene", Node.NewTemplate("Editor Parts").transform);
        // Stretching sets anchors relative to whatever parent the root has, so it can be done now
        // and takes the real parent's size after the move at the end.
        RectTransform.Of(root).Stretch();
        var e = root.AddComponent<CreatorProduct_MainScene>();
        e.m_UndoRedoHandler = root.AddComponent<UndoRedoHandler>();
        // The voice-over gets an audio source on its own child node, apart from the panels, so
        // hiding a canvas does not deactivate it.
        var voice = UIBuilder.Node("VoiceOverAudio", root.transform);
        e.m_VoiceOverAudioSource = voice.AddComponent<AudioSource>();
        var parts = new Parts { Editor = e };

        // Holds the slide thumbnail outside the root, so the pattern is not part of the visible
        // screen.
        var templates = Node.NewTemplate("Editor Templates");
        e.NewDenotion = WorkSpaceLayout.Build(templates.transform).node;
        // Two backgrounds for thumbnails, accent for the chosen slide and surface for the others.
        // They are made once here and shared through the controller.
        e.WorkspaceSelectedBgImg = WorkSpaceLayout.BackgroundSprite(t.Palette.Accent, "Chosen slide");
        e.WorkspaceDefaultBgImg = WorkSpaceLayout.BackgroundSprite(t.Palette.Surface, "Other slide");

        var main = UIBuilder.Node("MainCanvas", root.transform);
        RectTransform.Of(main).Stretch();
        e.MainCanvasAnim = main.AddComponent<PanelAnimator>();
        // Made first under the main canvas, so the veil covers the 3D view but lies beneath the
        // bars and panels built after it.
        BuildSlideTransition(main.transform, e);

        BuildTopBar(main.transform, e);
        BuildNotes(main.transform, e);
        BuildTools(main.transform, e, parts);
        BuildSelectionBar(main.transform, e);
        BuildSelectionPanels(main.transform, e);
        BuildCopyPanel(main.transform, e);
        BuildStrip(main.transform, e, parts);
        BuildBottomBar(main.transform, e);
        BuildSheets(main.transform, e);
        // The AR controls and AR view hang from the root and not from the main canvas, so hiding
        // the main canvas leaves them untouched.
        BuildARControls(root.transform, e);
        BuildARView(root.transform, e);
        // the recorder lies over both views; a screenshot hides the editor's controls and its own
        e.m_VideoRecorderComponent = Miravex.Collaboration.VideoRecorderComponentLayout.Build(root.transform);
        e.m_VideoRecorderComponent.UICanvases.Add(main);
        // Comes last among the root's children so that it is drawn over both views and the
        // recorder.
        BuildOverlay(root.transform, e);

        // Passing false keeps the local anchors and offsets instead of the world position, so the
        // stretched root fits itself to the new parent.
        root.transform.SetParent(parent, false);
        return parts;
    }

    // ---------------------------------------------------------------- small widgets

    public const float SlideTransitionLength = 0.3f;

    /// <summary>A veil of the workspace colour over the 3D view that clears as a slide comes up.</summary>
    private static void BuildSlideTransition(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var veil = UIBuilder.Panel(main, t.Palette.Workspace, "SlideTransition");
        // Both this flag and the group's blocksRaycasts are off, so touches pass through the veil
        // to the 3D view while it fades.
        veil.raycastTarget = false;
        var group = veil.node.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        veil.node.SetActive(false);
        var anim = veil.node.AddComponent<PanelAnimator>();
        // One state does the whole job: it switches the veil on, fades it from 0.7 to 0 in 0.3
        // seconds and switches it off again. The veil therefore starts inactive and needs no code
        // to hide it after the state has played.
        anim.AddState(CreatorProduct_MainScene.SlideTransitionState, SlideTransitionLength).Activate(veil.node).Fade(group, 0.7f, 0f).DeactivateAtEnd(veil.node);
        e.SlideAnimator = anim;
    }

    // ---------------------------------------------------------------- the top bar and the notes

    private static void BuildTopBar(Transform main, CreatorProduct_MainScene e)
    {
        // The row places its children in the order they are created: home, titles, undo, redo,
        // save, more. Moving a block of code here moves the button on screen.
        var t = AppTheme.Default;
        var bar = UIBuilder.Row(main, S.BarGap, "TopBar");
        bar.padding = new Padding(EdgeInset, EdgeInset, 0, 0);
        // Without this the row would stretch its children to the full bar height; the buttons keep
        // their own heights instead.
        bar.childForceExpandHeight = false;
        bar.node.AddComponent<Image>().color = t.Palette.Background;
        Bar(bar.node, top: true, S.TopBar);

        var home = AppWidgets.GlyphButton(bar.transform, HomeGlyph, "HomeButton", t.Palette.Background, t.Palette.OnBackground, TopGlyphSize);
        home.onClick.AddListener(e.OnHomeBtnPressed);
        e.m_HomeButton = home;

        var titles = UIBuilder.Column(bar.transform, 0, default, "Titles", TextAnchor.MiddleLeft);
        titles.node.AddComponent<RectMask>(); // a long name is cut at the buttons
        // A preferred width of 0 with a flexible width of 1 means the titles ask for nothing and
        // take what the buttons leave. A long name therefore cannot push the buttons off the bar.
        UIBuilder.Prefer(titles.node, width: 0, height: S.TopBar - 20).flexibleWidth = 1;
        e.ExperienceName = UIBuilder.Label(titles.transform, "Untitled Experience", t.Text.Title with { Color = t.Palette.OnBackground },
            TextAnchor.MiddleLeft, "ExperienceName");
        e.ExperienceName.wordWrap = false;
        // Markup in a name is shown as plain characters instead of being applied as formatting.
        e.ExperienceName.richText = false;
        UIBuilder.Prefer(e.ExperienceName.node, height: 66);
        e.LastEditText = UIBuilder.Label(titles.transform, "", t.Text.Caption with { Color = t.Palette.OnBackgroundMuted }, TextAnchor.MiddleLeft, "LastEditText");
        e.LastEditText.wordWrap = false;
        UIBuilder.Prefer(e.LastEditText.node, height: 44);

        e.m_UndoButton = AppWidgets.GlyphButton(bar.transform, UndoGlyph, "m_UndoButton", t.Palette.Background, t.Palette.OnBackground, TopGlyphSize);
        e.m_RedoButton = AppWidgets.GlyphButton(bar.transform, RedoGlyph, "m_RedoButton", t.Palette.Background, t.Palette.OnBackground, TopGlyphSize);
        // Both start disabled, as a freshly built editor has no step to undo or redo.
        e.m_UndoButton.interactable = e.m_RedoButton.interactable = false;
        var save = UIBuilder.Button(bar.transform, "Save", t, "SaveButton");
        UIBuilder.Prefer(save.node, 170, BarButtonHeight);
        save.onClick.AddListener(e.SaveData);
        // a long press opens the details panel to save and stay; the click that ends it is ignored
        var hold = save.node.AddComponent<ButtonLongPress>();
        // The two listeners form a pair: the first raises the long-press state and the second
        // lowers it. Remove the second and nothing wired here would lower it again.
        hold.onLongPress.AddListener(() => e.SetSaveLongPressState(true));
        hold.onLongPressEnd.AddListener(() => e.SetSaveLongPressState(false));
        var more = AppWidgets.GlyphButton(bar.transform, MoreGlyph, "MoreOptionsButton", t.Palette.Background, t.Palette.OnBackground, TopGlyphSize);
        more.onClick.AddListener(() => e.MoreOptionsPanelState(true));
    }

    private static void BuildNotes(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var chip = UIBuilder.Node("DescriptionHeader", main);
        // Y grows upward from the top-left anchor, so the negative offset puts the chip one bar
        // gap below the top bar. The pivot is set to the same corner so that the offset measures
        // to the chip's own top-left.
        UIBuilder.Place(chip, new Vector2(0, 1), new Vector2(300, 72), new Vector2(EdgeInset, -(S.TopBar + S.BarGap))).pivot = new Vector2(0, 1);
        e.OpenedDesc = WorkSpaceLayout.BackgroundSprite(t.Palette.Accent, "Notes open");
        e.ClosedDesc = WorkSpaceLayout.BackgroundSprite(t.Palette.Toast, "Notes closed");
        e.DescriptionHeader = chip.AddComponent<Image>();
        // Half of the chip's height of 72, which gives fully round ends.
        e.DescriptionHeader.cornerRadius = 36;
        // The closed look must agree with the open flag below, which starts as false.
        e.DescriptionHeader.sprite = e.ClosedDesc;
        var chipButton = chip.AddComponent<Button>();
        chipButton.targetGraphic = e.DescriptionHeader;
        var caption = UIBuilder.Label(chip.transform, "Slide notes", t.Text.Caption with { Color = t.Palette.OnBackground }, TextAnchor.MiddleCenter, "Text");
        caption.wordWrap = false;
        RectTransform.Of(caption.node).Stretch();
        // Captured by the listener, so it lives as long as the button and belongs to this one
        // screen. It flips before the calls: the first press passes true to both methods, the
        // second false.
        bool open = false;
        chipButton.onClick.AddListener(() =>
        {
            open = !open;
            e.DescriptionMoreState(open);
            e.DescriptionStatus(open);
        });

        e.DuplicateInfo = UIBuilder.Label(main, "", t.Text.Caption with { Color = t.Palette.OnBackground }, TextAnchor.MiddleCenter, "DuplicateInfo");
        UIBuilder.Place(e.DuplicateInfo.node, new Vector2(0.5f, 1), new Vector2(S.Message, CaptionHeight), new Vector2(0, -(S.TopBar + 110))).pivot = new Vector2(0.5f, 1);
        // The label lies over the 3D view, so it must not catch touches meant for the scene, even
        // while its text is empty.
        e.DuplicateInfo.raycastTarget = false;
    }

    // ---------------------------------------------------------------- the tools and the selection

    private static void BuildTools(Transform main, CreatorProduct_MainScene e, Parts parts)
    {
        var t = AppTheme.Default;
        var grid = UIBuilder.Node("Tools", main).AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(S.Tool, S.Tool);
        grid.spacing = new Vector2(S.ToolGap, S.ToolGap);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        // Eight cells in two columns make four rows: five grouped tools, the pivot switch and two
        // buttons. Four rows have three gaps between them. A ninth cell would need a fifth row and
        // a greater height here.
        float width = 2 * S.Tool + S.ToolGap, height = 4 * S.Tool + 3 * S.ToolGap;
        UIBuilder.Place(grid.node, new Vector2(1, 1), new Vector2(width, height), new Vector2(-EdgeInset, -(S.TopBar + S.BarGap))).pivot = new Vector2(1, 1);
        // Joins the five tool toggles so that choosing one releases the others. The pivot switch
        // is made without the group and can be on beside any of them.
        var group = grid.node.AddComponent<ToggleGroup>();
        parts.Select = AppWidgets.GlyphToggle(grid.transform, "\u2196", "SelectTool", group);
        parts.Move = AppWidgets.GlyphToggle(grid.transform, "\u2725", "MoveTool", group);
        parts.Rotate = AppWidgets.GlyphToggle(grid.transform, "\u27F3", "RotateTool", group);
        parts.Scale = AppWidgets.GlyphToggle(grid.transform, "\u21F2", "ScaleTool", group);
        parts.All = AppWidgets.GlyphToggle(grid.transform, "\u25CE", "AllTool", group);
        // Move is the starting tool. It is marked without raising the change event, so code that
        // listens has to take its own starting state as Move too.
        parts.Move.SetIsOnWithoutNotify(true);
        parts.Pivot = AppWidgets.GlyphSwitch(grid.transform, "\u2299", "PivotTool");
        e.DiscardPressed = AppWidgets.GlyphButton(grid.transform, "\u2295", "DiscardPressed", t.Palette.Surface, t.Palette.Ink);
        e.m_SelectAllObjectButton = AppWidgets.GlyphButton(grid.transform, "\u25A6", "m_SelectAllObjectButton", t.Palette.Surface, t.Palette.Ink);
    }

    private static void BuildSelectionBar(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(main, S.ToolGap, "SelectionBar", TextAnchor.MiddleLeft);
        // Room for seven buttons with six gaps between them, matching the seven created below.
        // Adding an action means raising both numbers.
        Corner(row.node, right: false, new Vector2(7 * S.Tool + 6 * S.ToolGap, S.Tool), StripTop + S.BarGap);
        e.m_Delete = AppWidgets.GlyphButton(row.transform, CloseGlyph, "m_Delete", t.Palette.Surface, t.Palette.Ink);
        e.m_Duplicate = AppWidgets.GlyphButton(row.transform, "\u2750", "m_Duplicate", t.Palette.Surface, t.Palette.Ink);
        e.AddGroupButton = AppWidgets.GlyphButton(row.transform, "\u229E", "AddGroupButton", t.Palette.Surface, t.Palette.Ink);
        e.m_CustomUngroupToggleButton = AppWidgets.GlyphSwitch(row.transform, "\u229F", "m_CustomUngroupToggleButton");
        e.m_ResetAllChildObjectActiveButton = AppWidgets.GlyphButton(row.transform, "\u21BA", "m_ResetAllChildObjectActiveButton", t.Palette.Surface, t.Palette.Ink);
        e.m_ObjectProperties = AppWidgets.GlyphButton(row.transform, "\u2139", "m_ObjectProperties", t.Palette.Surface, t.Palette.Ink);
        e.m_AnnotationProperties = AppWidgets.GlyphButton(row.transform, "\u270E", "m_AnnotationProperties", t.Palette.Surface, t.Palette.Ink);
        // Starts hidden; a row leaves inactive children out of its layout, so the other six close
        // up with no hole.
        e.m_AnnotationProperties.node.SetActive(false);
    }

    /// <summary>What the selection brings up above its actions: media controls, the 3D text field and the unit box's sizes.</summary>
    private static void BuildSelectionPanels(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        // Clears the selection bar: the strip's top, a gap, one tool's height and another gap. The
        // four panels made here share this height and the same left corner, so two shown together
        // would overlap.
        float above = StripTop + S.BarGap + S.Tool + S.BarGap;
        // The toggles come back through out arguments, which C# allows for fields but not for
        // properties, so these controller members must remain fields.
        e.PlayVidPanel = MediaPanel(main, "PlayVidPanel", above, out e.m_PlayPauseVideoToggleButton, out e.m_MuteUnmuteVideoToggleButton);
        e.m_AudioObjectControlPanel = MediaPanel(main, "m_AudioObjectControlPanel", above, out e.m_PlayPauseAudioToggleButton, out e.m_MuteUnmuteAudioToggleButton);

        e.TextEditorinputfld = UIBuilder.InputField(main, "Text of the 3D text", t, name: "TextEditorinputfld");
        Corner(e.TextEditorinputfld.node, right: false, new Vector2(S.Message, t.Spacing.Row), above);
        e.TextEditorinputfld.node.SetActive(false);

        var box = UIBuilder.Row(main, t.Spacing.Tight, "m_UnitBoxDimensionSetPanel", TextAnchor.MiddleLeft);
        box.padding = new Padding(t.Spacing.Inset, t.Spacing.Inset, 10, 10);
        var boxBg = box.node.AddComponent<Image>();
        boxBg.color = t.Palette.Surface;
        boxBg.cornerRadius = t.Radii.Panel;
        // Three number fields of 220 take 660 of the 760, leaving 100 for the two gaps and the
        // side insets. The extra 20 in height is the padding of 10 above and below.
        Corner(box.node, right: false, new Vector2(760, t.Spacing.Row + 20), above);
        // The captions map to axes as length to X, height to Y and width to Z, which is the order
        // to keep when reading the values.
        e.m_UnitBoxLengthDimensionXInputField = NumberField(box.transform, "Length", "m_UnitBoxLengthDimensionXInputField");
        e.m_UnitBoxHeightDimensionYInputField = NumberField(box.transform, "Height", "m_UnitBoxHeightDimensionYInputField");
        e.m_UnitBoxWidthDimensionZInputField = NumberField(box.transform, "Width", "m_UnitBoxWidthDimensionZInputField");
        e.m_UnitBoxDimensionSetPanel = box.node;
        box.node.SetActive(false);
    }

    /// <summary>
    /// Makes a play and a sound toggle on a rounded panel, used for video and audio in both the 3D
    /// and the AR view. Play starts off and sound starts on, and the panel is returned hidden, so
    /// the caller's side has to activate it.
    /// </summary>
    private static Node MediaPanel(Transform parent, string name, float fromBottom, out Toggle play, out Toggle sound)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Gap, name, TextAnchor.MiddleLeft);
        row.padding = new Padding(t.Spacing.Inset, t.Spacing.Inset, 0, 0);
        var bg = row.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Panel;
        Corner(row.node, right: false, new Vector2(560, t.Spacing.Row), fromBottom);
        play = UIBuilder.Toggle(row.transform, "Play", t, false, "PlayToggle");
        sound = UIBuilder.Toggle(row.transform, "Sound", t, true, "SoundToggle");
        row.node.SetActive(false);
        return row.node;
    }

    /// <summary>
    /// The decimal content type limits what can be typed, but the field starts empty and can be
    /// emptied again, so whoever reads it must handle text that is not a number.
    /// </summary>
    internal static InputField NumberField(Transform parent, string placeholder, string name)
    {
        var t = AppTheme.Default;
        var f = UIBuilder.InputField(parent, placeholder, t, ContentType.DecimalNumber, name);
        UIBuilder.Prefer(f.node, 220, t.Spacing.Row);
        return f;
    }

    // ---------------------------------------------------------------- the slide strip

    private static void BuildStrip(Transform main, CreatorProduct_MainScene e, Parts parts)
    {
        var t = AppTheme.Default;
        var strip = UIBuilder.Node("SlideStrip", main);
        // The last argument lifts the strip by the bottom bar's height, so its upper edge lands
        // exactly at StripTop.
        Bar(strip, top: false, StripHeaderHeight + StripHeight, S.BottomBar);
        strip.AddComponent<Image>().color = t.Palette.Toast;

        var header = UIBuilder.Row(strip.transform, S.BarGap, "Header", TextAnchor.MiddleCenter, fillHeight: false);
        // The header takes the top 64 of the strip and the scroll area below takes the bottom 212,
        // so together they fill it without overlap.
        Bar(header.node, top: true, StripHeaderHeight);
        e.PreviousSlideButton = AppWidgets.GlyphButton(header.transform, PreviousGlyph, "PreviousSlideButton", t.Palette.Toast, t.Palette.OnToast, 56);
        var number = UIBuilder.Label(header.transform, "", t.Text.Caption with { Color = t.Palette.OnToast }, TextAnchor.MiddleCenter, "showSelectedSlideNo");
        number.wordWrap = false;
        UIBuilder.Prefer(number.node, 160, CaptionHeight);
        e.showSelectedSlideNo = number;
        e.NextSlideButton = AppWidgets.GlyphButton(header.transform, NextGlyph, "NextSlideButton", t.Palette.Toast, t.Palette.OnToast, 56);
        var voice = UIBuilder.Label(header.transform, VoiceGlyph, t.Text.Caption with { Color = t.Palette.OnToast }, TextAnchor.MiddleCenter, "m_VoiceoverSlideSprite");
        UIBuilder.Prefer(voice.node, CaptionHeight, CaptionHeight);
        e.m_VoiceoverSlideSprite = voice.node;
        // Hidden until other code activates the node; the controller gets the node and not the
        // label because only its visibility matters.
        voice.node.SetActive(false);

        e.AddContinuedWorkSpaceButton = AppWidgets.GlyphButton(strip.transform, AddGlyph, "AddContinuedWorkSpaceButton", t.Palette.Accent, t.Palette.OnAccent, 56);
        // Placed on the strip and not in the header row, so it does not shift the centred slide
        // number. The offset of 4 centres it in the header: (64 - 56) / 2 = 4.
        UIBuilder.Place(e.AddContinuedWorkSpaceButton.node, new Vector2(1, 1), new Vector2(56, 56), new Vector2(-EdgeInset, -4)).pivot = new Vector2(1, 1);

        var scroll = UIBuilder.Node("TumbnailScrollbar", strip.transform);
        Bar(scroll, top: false, StripHeight);
        scroll.AddComponent<Image>().color = t.Palette.Toast with { a = 0.02f }; // a drag anywhere on the strip scrolls it
        var viewport = UIBuilder.Node("Viewport", scroll.transform);
        // Insets only the left and right sides. With the mask on this node, thumbnails are cut at
        // the edge inset and not at the window's edge.
        RectTransform.Of(viewport).Stretch(EdgeInset, 0, EdgeInset, 0);
        viewport.AddComponent<RectMask>();
        var content = UIBuilder.Row(viewport.transform, S.BarGap, "Content", TextAnchor.MiddleLeft);
        content.padding = new Padding(0, 0, S.BarGap, S.BarGap);
        var crt = RectTransform.Of(content.node);
        // The anchors pin the content to the viewport's left edge over its full height. With the
        // pivot at the left, added thumbnails make it grow to the right while the first one stays
        // in place.
        crt.anchorMin = new Vector2(0, 0);
        crt.anchorMax = new Vector2(0, 1);
        crt.pivot = new Vector2(0, 0.5f);
        crt.sizeDelta = Vector2.zero;
        var fit = content.node.AddComponent<ContentSizeFitter>();
        // The width follows the thumbnails, which gives the scroll view something to scroll once
        // they exceed the viewport. The height is left alone because the anchors already set it.
        fit.horizontalFit = FitMode.PreferredSize;
        fit.verticalFit = FitMode.Unconstrained;
        var list = content.node.AddComponent<ReorderableList>();
        list.horizontal = true;
        var scrollRect = scroll.AddComponent<ScrollRect>();
        scrollRect.viewport = RectTransform.Of(viewport);
        scrollRect.content = crt;
        // Scrolling is limited to the axis on which the list reorders and the content grows.
        scrollRect.horizontal = true;
        scrollRect.vertical = false;
        e.TumbnailScrollbar = scrollRect;
        e.contentParent = content.transform;
        parts.Thumbnails = content.transform;
        parts.ThumbnailList = list;

        // The manager sits on the controller's own node, while the list it is given sits on the
        // scroll content. That is why it is added only after the list exists.
        var manager = e.node.AddComponent<WorkspaceListManager>();
        manager.m_CustomReorderableList = list;
        e.m_WorkspaceListManager = manager;
        e.m_WorkspaceInteractionHandler = e.node.AddComponent<WorkspaceInteractionHandler>();
    }

    // ---------------------------------------------------------------- the bottom bar

    private static void BuildBottomBar(Transform main, CreatorProduct_MainScene e)
    {
        // Seven buttons in the order they appear. No listeners are attached here; the controller
        // receives the buttons and their clicks are wired elsewhere.
        var t = AppTheme.Default;
        var bar = UIBuilder.Row(main, 8, "BottomBar", TextAnchor.MiddleCenter, fillHeight: false);
        bar.node.AddComponent<Image>().color = t.Palette.Surface;
        Bar(bar.node, top: false, S.BottomBar);
        e.AddObjectButton = BarButton(bar.transform, AddGlyph, "Add", "AddObjectButton");
        e.PaintButton = BarButton(bar.transform, "\u25D0", "Style", "PaintButton");
        e.m_AddAnnotationButton = BarButton(bar.transform, "\u270D", "Label", "m_AddAnnotationButton");
        e.m_BehaviourDesignerEditButton = BarButton(bar.transform, "\u26A1", "Behave", "m_BehaviourDesignerEditButton");
        e.m_InteractionDesignerEditButton = BarButton(bar.transform, "\u261D", "Interact", "m_InteractionDesignerEditButton");
        e.m_ShowVoiceOverPanel = BarButton(bar.transform, VoiceGlyph, "Voice", "m_ShowVoiceOverPanel");
        // The way into the AR view; its counterpart is the "3D view" button built in
        // BuildARControls.
        e.m_SwitchCameraView3D = BarButton(bar.transform, "\u25C8", "AR", "m_SwitchCameraView3D");
    }

    // ---------------------------------------------------------------- the AR view's controls

    /// <summary>What the AR view shows over the camera picture; hidden in the 3D view.</summary>
    private static void BuildARControls(Transform root, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var ar = UIBuilder.Node("ARViewControls", root);
        RectTransform.Of(ar).Stretch();
        // Switched off before the children are added, so the controls stay hidden throughout the
        // build and appear together when this node is activated.
        ar.SetActive(false);
        var bar = UIBuilder.Row(ar.transform, S.BarGap, "Bar", TextAnchor.MiddleLeft, fillHeight: false);
        bar.padding = new Padding(EdgeInset, EdgeInset, 0, 0);
        bar.node.AddComponent<Image>().color = t.Palette.Toast;
        Bar(bar.node, top: true, S.TopBar);
        e.m_SwitchCameraViewAR = UIBuilder.Button(bar.transform, "3D view", t, "m_SwitchCameraViewAR");
        UIBuilder.Prefer(e.m_SwitchCameraViewAR.node, 220, BarButtonHeight);
        e.descTextFieldAR = UIBuilder.Label(bar.transform, "", t.Text.Caption with { Color = t.Palette.OnToast }, TextAnchor.MiddleLeft, "descTextFieldAR");
        // Takes the width the buttons leave, by the same zero and flexible pairing as the titles
        // in the top bar.
        UIBuilder.Prefer(e.descTextFieldAR.node, width: 0, height: BarButtonHeight).flexibleWidth = 1;
        e.m_AddSurfaceBtn = UIBuilder.Button(bar.transform, "Surface", t, "m_AddSurfaceBtn", t.Palette.Neutral);
        UIBuilder.Prefer(e.m_AddSurfaceBtn.node, 200, BarButtonHeight);
        // Starts hidden, and the flexible text beside it takes up its space until it is shown.
        e.m_AddSurfaceBtn.node.SetActive(false);
        e.ResetArSceneButton = UIBuilder.Button(bar.transform, "Reset", t, "ResetArSceneButton", t.Palette.Neutral);
        UIBuilder.Prefer(e.ResetArSceneButton.node, 180, BarButtonHeight);

        var media = UIBuilder.Row(ar.transform, t.Spacing.Gap, "Media", TextAnchor.MiddleLeft);
        Corner(media.node, right: false, new Vector2(1000, t.Spacing.Row), EdgeInset);
        e.m_VoiceOverMuteAudioAR = UIBuilder.Toggle(media.transform, "Voice-over", t, true, "m_VoiceOverMuteAudioAR");
        // Here the parent is a row that positions its children, so the height given is 0 and has
        // no stacking to do as it has in the 3D view.
        e.PlayVidPanelAR = MediaPanel(media.transform, "PlayVidPanelAR", 0, out e.m_PlayPauseVideoARToggleButton, out e.m_MuteUnmuteVideoARToggleButton);
        e.m_AudioObjectControlPanelAR = MediaPanel(media.transform, "m_AudioObjectControlPanelAR", 0, out e.m_PlayPauseAudioARToggleButton, out e.m_MuteUnmuteAudioARToggleButton);
        // Asks the row for 420 in place of the 560 that MediaPanel sets, so that both panels and
        // the voice-over toggle share the row's 1000.
        UIBuilder.Prefer(e.PlayVidPanelAR, 420, t.Spacing.Row);
        UIBuilder.Prefer(e.m_AudioObjectControlPanelAR, 420, t.Spacing.Row);
    }
}
