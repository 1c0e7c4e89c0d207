using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.UI;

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
    public const float TopBarHeight = 140, BottomBarHeight = 136, StripHeaderHeight = 64, StripHeight = 212;
    public const float ToolSize = 88, ToolGap = 10, EdgeInset = 20;
    public const string HomeGlyph = "\u2302", UndoGlyph = "\u21B6", RedoGlyph = "\u21B7", MoreGlyph = "\u22EF", CloseGlyph = "\u2715";
    public const string PreviousGlyph = "\u25C0", NextGlyph = "\u25B6", AddGlyph = "\u271A", VoiceGlyph = "\u266A";

    /// <summary>The strip, the tool bar and the thumbnail template, which the scene wires to what lives outside the layout.</summary>
    public sealed class Parts
    {
        public CreatorProduct_MainScene Editor;
        public Toggle Select, Move, Rotate, Scale, All;
        public CustomToggleButton Pivot;
        public Transform Thumbnails;
        public ReorderableList ThumbnailList;
    }

    /// <summary>The slide strip's bottom edge stands on the bottom bar; everything the selection shows stands on the strip.</summary>
    private static float StripTop => BottomBarHeight + StripHeaderHeight + StripHeight;

    public static CreatorProduct_MainScene Build(Transform parent) => BuildParts(parent).Editor;

    public static Parts BuildParts(Transform parent)
    {
        var t = AppTheme.Default;
        // built apart and put under the parent when whole, so that the controller wakes with every part wired
        var root = UIBuilder.Node("CreatorProduct_MainScene", Node.NewTemplate("Editor Parts").transform);
        RectTransform.Of(root).Stretch();
        var e = root.AddComponent<CreatorProduct_MainScene>();
        e.m_UndoRedoHandler = root.AddComponent<UndoRedoHandler>();
        var voice = UIBuilder.Node("VoiceOverAudio", root.transform);
        e.m_VoiceOverAudioSource = voice.AddComponent<AudioSource>();
        var parts = new Parts { Editor = e };

        var templates = Node.NewTemplate("Editor Templates");
        e.NewDenotion = WorkSpaceLayout.Build(templates.transform).node;
        e.WorkspaceSelectedBgImg = WorkSpaceLayout.BackgroundSprite(t.Palette.Accent, "Chosen slide");
        e.WorkspaceDefaultBgImg = WorkSpaceLayout.BackgroundSprite(t.Palette.Surface, "Other slide");

        var main = UIBuilder.Node("MainCanvas", root.transform);
        RectTransform.Of(main).Stretch();
        e.MainCanvasAnim = main.AddComponent<PanelAnimator>();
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
        BuildARControls(root.transform, e);
        BuildARView(root.transform, e);
        BuildOverlay(root.transform, e);

        root.transform.SetParent(parent, false);
        return parts;
    }

    // ---------------------------------------------------------------- small widgets

    /// <summary>A square button showing a glyph.</summary>
    internal static Button GlyphButton(Transform parent, string glyph, string name, Color background, Color ink, float size = ToolSize)
    {
        var t = AppTheme.Default;
        var n = UIBuilder.Node(name, parent);
        UIBuilder.Place(n, new Vector2(0.5f, 0.5f), new Vector2(size, size));
        UIBuilder.Prefer(n, size, size);
        var bg = n.AddComponent<Image>();
        bg.color = background;
        bg.cornerRadius = size / 2f;
        var b = n.AddComponent<Button>();
        b.targetGraphic = bg;
        // a glyph as large as the button allows: the title size needs 60 units of height
        var style = size >= 64 ? t.Text.Title : t.Text.Body;
        var l = UIBuilder.Label(n.transform, glyph, style with { Color = ink }, TextAnchor.MiddleCenter, "Glyph");
        l.wordWrap = false;
        RectTransform.Of(l.node).Stretch();
        return b;
    }

    /// <summary>A button of the bottom bar: a glyph over a caption.</summary>
    private static Button BarButton(Transform parent, string glyph, string caption, string name)
    {
        var t = AppTheme.Default;
        var column = UIBuilder.Column(parent, 0, new Padding(0, 0, 6, 4), name, TextAnchor.MiddleCenter);
        UIBuilder.Prefer(column.node, 140, BottomBarHeight - 20);
        var bg = column.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Button;
        var b = column.node.AddComponent<Button>();
        b.targetGraphic = bg;
        var g = UIBuilder.Label(column.transform, glyph, t.Text.Title with { Color = t.Palette.Accent }, TextAnchor.MiddleCenter, "Glyph");
        g.wordWrap = false;
        UIBuilder.Prefer(g.node, height: 62);
        var c = UIBuilder.Label(column.transform, caption, t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "Caption");
        c.wordWrap = false;
        UIBuilder.Prefer(c.node, height: 44);
        return b;
    }

    /// <summary>A tool of a toggle group: a glyph on a light disc that is filled while the tool is chosen.</summary>
    private static Toggle ToolToggle(Transform parent, string glyph, string name, ToggleGroup group)
    {
        var t = AppTheme.Default;
        var n = UIBuilder.Node(name, parent);
        var bg = n.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = ToolSize / 2f;
        var on = UIBuilder.Image(n.transform, t.Palette.Selection, "On");
        on.cornerRadius = ToolSize / 2f - 6f;
        on.raycastTarget = false;
        RectTransform.Of(on.node).Stretch(6, 6, 6, 6);
        var l = UIBuilder.Label(n.transform, glyph, t.Text.Title, TextAnchor.MiddleCenter, "Glyph");
        l.wordWrap = false;
        RectTransform.Of(l.node).Stretch();
        var toggle = n.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = on;
        toggle.SetGroup(group);
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>An on/off switch of two glyph buttons over each other: filled while on, plain while off.</summary>
    private static CustomToggleButton GlyphSwitch(Transform parent, string glyph, string name)
    {
        var t = AppTheme.Default;
        var n = UIBuilder.Node(name, parent);
        bool wasActive = n.activeSelf;
        n.SetActive(false); // wakes after the wiring
        UIBuilder.Prefer(n, ToolSize, ToolSize);
        var off = GlyphButton(n.transform, glyph, "OffButton", t.Palette.Surface, t.Palette.Ink);
        RectTransform.Of(off.node).Stretch();
        var on = GlyphButton(n.transform, glyph, "OnButton", t.Palette.Selection, t.Palette.Accent);
        RectTransform.Of(on.node).Stretch();
        var toggle = n.AddComponent<CustomToggleButton>();
        toggle.m_ToggleOnButton = on;
        toggle.m_ToggleOffButton = off;
        toggle.IsToggleOn = false;
        n.SetActive(wasActive);
        return toggle;
    }

    private static RectTransform Bar(Node n, bool top, float height, float y = 0)
    {
        var rt = RectTransform.Of(n);
        rt.anchorMin = new Vector2(0, top ? 1 : 0);
        rt.anchorMax = new Vector2(1, top ? 1 : 0);
        rt.pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = new Vector2(0, y);
        return rt;
    }

    /// <summary>Placed by its bottom-left (or, right, bottom-right) corner at a height above the window's bottom.</summary>
    private static void Corner(Node n, bool right, Vector2 size, float fromBottom)
    {
        var rt = UIBuilder.Place(n, new Vector2(right ? 1 : 0, 0), size, new Vector2(right ? -EdgeInset : EdgeInset, fromBottom));
        rt.pivot = new Vector2(right ? 1 : 0, 0);
    }

    public const float SlideTransitionLength = 0.3f;

    /// <summary>A veil of the workspace colour over the 3D view that clears as a slide comes up.</summary>
    private static void BuildSlideTransition(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var veil = UIBuilder.Panel(main, t.Palette.Workspace, "SlideTransition");
        veil.raycastTarget = false;
        var group = veil.node.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        veil.node.SetActive(false);
        var anim = veil.node.AddComponent<PanelAnimator>();
        anim.AddState(CreatorProduct_MainScene.SlideTransitionState, SlideTransitionLength).Activate(veil.node).Fade(group, 0.7f, 0f).DeactivateAtEnd(veil.node);
        e.SlideAnimator = anim;
    }

    // ---------------------------------------------------------------- the top bar and the notes

    private static void BuildTopBar(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var bar = UIBuilder.Row(main, 16, "TopBar");
        bar.padding = new Padding(EdgeInset, EdgeInset, 0, 0);
        bar.childForceExpandHeight = false;
        bar.node.AddComponent<Image>().color = t.Palette.Background;
        Bar(bar.node, top: true, TopBarHeight);

        var home = GlyphButton(bar.transform, HomeGlyph, "HomeButton", t.Palette.Background, t.Palette.OnBackground, 100);
        home.onClick.AddListener(e.OnHomeBtnPressed);

        var titles = UIBuilder.Column(bar.transform, 0, default, "Titles", TextAnchor.MiddleLeft);
        titles.node.AddComponent<RectMask>(); // a long name is cut at the buttons
        UIBuilder.Prefer(titles.node, width: 0, height: TopBarHeight - 20).flexibleWidth = 1;
        e.ExperienceName = UIBuilder.Label(titles.transform, "Untitled Experience", t.Text.Title with { Color = t.Palette.OnBackground },
            TextAnchor.MiddleLeft, "ExperienceName");
        e.ExperienceName.wordWrap = false;
        e.ExperienceName.overflow = TextOverflow.Ellipsis;
        e.ExperienceName.richText = false;
        UIBuilder.Prefer(e.ExperienceName.node, height: 66);
        e.LastEditText = UIBuilder.Label(titles.transform, "", t.Text.Caption with { Color = t.Palette.OnBackgroundMuted }, TextAnchor.MiddleLeft, "LastEditText");
        e.LastEditText.wordWrap = false;
        UIBuilder.Prefer(e.LastEditText.node, height: 44);

        e.m_UndoButton = GlyphButton(bar.transform, UndoGlyph, "m_UndoButton", t.Palette.Background, t.Palette.OnBackground, 100);
        e.m_RedoButton = GlyphButton(bar.transform, RedoGlyph, "m_RedoButton", t.Palette.Background, t.Palette.OnBackground, 100);
        e.m_UndoButton.interactable = e.m_RedoButton.interactable = false;
        var save = UIBuilder.Button(bar.transform, "Save", t, "SaveButton");
        UIBuilder.Prefer(save.node, 170, 90);
        save.onClick.AddListener(e.SaveData);
        // a long press opens the details panel to save and stay; the click that ends it is ignored
        var hold = save.node.AddComponent<ButtonLongPress>();
        hold.onLongPress.AddListener(() => e.SetSaveLongPressState(true));
        hold.onLongPressEnd.AddListener(() => e.SetSaveLongPressState(false));
        var more = GlyphButton(bar.transform, MoreGlyph, "MoreOptionsButton", t.Palette.Background, t.Palette.OnBackground, 100);
        more.onClick.AddListener(() => e.MoreOptionsPanelState(true));
    }

    private static void BuildNotes(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var chip = UIBuilder.Node("DescriptionHeader", main);
        UIBuilder.Place(chip, new Vector2(0, 1), new Vector2(300, 72), new Vector2(EdgeInset, -(TopBarHeight + 16))).pivot = new Vector2(0, 1);
        e.OpenedDesc = WorkSpaceLayout.BackgroundSprite(t.Palette.Accent, "Notes open");
        e.ClosedDesc = WorkSpaceLayout.BackgroundSprite(t.Palette.Toast, "Notes closed");
        e.DescriptionHeader = chip.AddComponent<Image>();
        e.DescriptionHeader.cornerRadius = 36;
        e.DescriptionHeader.sprite = e.ClosedDesc;
        var chipButton = chip.AddComponent<Button>();
        chipButton.targetGraphic = e.DescriptionHeader;
        var caption = UIBuilder.Label(chip.transform, "Slide notes", t.Text.Caption with { Color = t.Palette.OnBackground }, TextAnchor.MiddleCenter, "Text");
        caption.wordWrap = false;
        RectTransform.Of(caption.node).Stretch();
        bool open = false;
        chipButton.onClick.AddListener(() =>
        {
            open = !open;
            e.DescriptionMoreState(open);
            e.DescriptionStatus(open);
        });

        e.DuplicateInfo = UIBuilder.Label(main, "", t.Text.Caption with { Color = t.Palette.OnBackground }, TextAnchor.MiddleCenter, "DuplicateInfo");
        UIBuilder.Place(e.DuplicateInfo.node, new Vector2(0.5f, 1), new Vector2(700, 50), new Vector2(0, -(TopBarHeight + 110))).pivot = new Vector2(0.5f, 1);
        e.DuplicateInfo.raycastTarget = false;
    }

    // ---------------------------------------------------------------- the tools and the selection

    private static void BuildTools(Transform main, CreatorProduct_MainScene e, Parts parts)
    {
        var t = AppTheme.Default;
        var grid = UIBuilder.Node("Tools", main).AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(ToolSize, ToolSize);
        grid.spacing = new Vector2(ToolGap, ToolGap);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 2;
        float width = 2 * ToolSize + ToolGap, height = 5 * ToolSize + 4 * ToolGap;
        UIBuilder.Place(grid.node, new Vector2(1, 1), new Vector2(width, height), new Vector2(-EdgeInset, -(TopBarHeight + 16))).pivot = new Vector2(1, 1);
        var group = grid.node.AddComponent<ToggleGroup>();
        parts.Select = ToolToggle(grid.transform, "\u2196", "SelectTool", group);
        parts.Move = ToolToggle(grid.transform, "\u2725", "MoveTool", group);
        parts.Rotate = ToolToggle(grid.transform, "\u27F3", "RotateTool", group);
        parts.Scale = ToolToggle(grid.transform, "\u21F2", "ScaleTool", group);
        parts.All = ToolToggle(grid.transform, "\u25CE", "AllTool", group);
        parts.Move.SetIsOnWithoutNotify(true);
        parts.Pivot = GlyphSwitch(grid.transform, "\u2299", "PivotTool");
        e.DiscardPressed = GlyphButton(grid.transform, "\u2295", "DiscardPressed", t.Palette.Surface, t.Palette.Ink);
        e.m_SelectAllObjectButton = GlyphButton(grid.transform, "\u25A6", "m_SelectAllObjectButton", t.Palette.Surface, t.Palette.Ink);
        // the preset views (front, top), each looking at the slide's content: the way back from any turn or zoom
        e.m_CameraViewButton = GlyphButton(grid.transform, "\u22A1", "m_CameraViewButton", t.Palette.Surface, t.Palette.Ink);
    }

    private static void BuildSelectionBar(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(main, ToolGap, "SelectionBar", TextAnchor.MiddleLeft);
        Corner(row.node, right: false, new Vector2(7 * ToolSize + 6 * ToolGap, ToolSize), StripTop + 16);
        e.m_Delete = GlyphButton(row.transform, CloseGlyph, "m_Delete", t.Palette.Surface, t.Palette.Ink);
        e.m_Duplicate = GlyphButton(row.transform, "\u2750", "m_Duplicate", t.Palette.Surface, t.Palette.Ink);
        e.AddGroupButton = GlyphButton(row.transform, "\u229E", "AddGroupButton", t.Palette.Surface, t.Palette.Ink);
        e.m_CustomUngroupToggleButton = GlyphSwitch(row.transform, "\u229F", "m_CustomUngroupToggleButton");
        e.m_ResetAllChildObjectActiveButton = GlyphButton(row.transform, "\u21BA", "m_ResetAllChildObjectActiveButton", t.Palette.Surface, t.Palette.Ink);
        e.m_ObjectProperties = GlyphButton(row.transform, "\u2139", "m_ObjectProperties", t.Palette.Surface, t.Palette.Ink);
        e.m_AnnotationProperties = GlyphButton(row.transform, "\u270E", "m_AnnotationProperties", t.Palette.Surface, t.Palette.Ink);
        e.m_AnnotationProperties.node.SetActive(false);
    }

    /// <summary>What the selection brings up above its actions: media controls, the 3D text field and the unit box's sizes.</summary>
    private static void BuildSelectionPanels(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        float above = StripTop + 16 + ToolSize + 16;
        e.PlayVidPanel = MediaPanel(main, "PlayVidPanel", above, out e.m_PlayPauseVideoToggleButton, out e.m_MuteUnmuteVideoToggleButton);
        e.m_AudioObjectControlPanel = MediaPanel(main, "m_AudioObjectControlPanel", above, out e.m_PlayPauseAudioToggleButton, out e.m_MuteUnmuteAudioToggleButton);

        e.TextEditorinputfld = UIBuilder.InputField(main, "Text of the 3D text", t, name: "TextEditorinputfld");
        Corner(e.TextEditorinputfld.node, right: false, new Vector2(700, t.Spacing.Row), above);
        e.TextEditorinputfld.node.SetActive(false);

        var box = UIBuilder.Row(main, t.Spacing.Tight, "m_UnitBoxDimensionSetPanel", TextAnchor.MiddleLeft);
        box.padding = new Padding(t.Spacing.Inset, t.Spacing.Inset, 10, 10);
        var boxBg = box.node.AddComponent<Image>();
        boxBg.color = t.Palette.Surface;
        boxBg.cornerRadius = t.Radii.Panel;
        Corner(box.node, right: false, new Vector2(760, t.Spacing.Row + 20), above);
        e.m_UnitBoxLengthDimensionXInputField = NumberField(box.transform, "Length", "m_UnitBoxLengthDimensionXInputField");
        e.m_UnitBoxHeightDimensionYInputField = NumberField(box.transform, "Height", "m_UnitBoxHeightDimensionYInputField");
        e.m_UnitBoxWidthDimensionZInputField = NumberField(box.transform, "Width", "m_UnitBoxWidthDimensionZInputField");
        e.m_UnitBoxDimensionSetPanel = box.node;
        box.node.SetActive(false);
    }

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
        Bar(strip, top: false, StripHeaderHeight + StripHeight, BottomBarHeight);
        strip.AddComponent<Image>().color = t.Palette.Toast;

        var header = UIBuilder.Row(strip.transform, 16, "Header", TextAnchor.MiddleCenter, fillHeight: false);
        Bar(header.node, top: true, StripHeaderHeight);
        e.PreviousSlideButton = GlyphButton(header.transform, PreviousGlyph, "PreviousSlideButton", t.Palette.Toast, t.Palette.OnToast, 56);
        var number = UIBuilder.Label(header.transform, "", t.Text.Caption with { Color = t.Palette.OnToast }, TextAnchor.MiddleCenter, "showSelectedSlideNo");
        number.wordWrap = false;
        UIBuilder.Prefer(number.node, 160, 50);
        e.showSelectedSlideNo = number;
        e.NextSlideButton = GlyphButton(header.transform, NextGlyph, "NextSlideButton", t.Palette.Toast, t.Palette.OnToast, 56);
        var voice = UIBuilder.Label(header.transform, VoiceGlyph, t.Text.Caption with { Color = t.Palette.OnToast }, TextAnchor.MiddleCenter, "m_VoiceoverSlideSprite");
        UIBuilder.Prefer(voice.node, 50, 50);
        e.m_VoiceoverSlideSprite = voice.node;
        voice.node.SetActive(false);

        e.AddContinuedWorkSpaceButton = GlyphButton(strip.transform, AddGlyph, "AddContinuedWorkSpaceButton", t.Palette.Accent, t.Palette.OnAccent, 56);
        UIBuilder.Place(e.AddContinuedWorkSpaceButton.node, new Vector2(1, 1), new Vector2(56, 56), new Vector2(-EdgeInset, -4)).pivot = new Vector2(1, 1);

        var scroll = UIBuilder.Node("TumbnailScrollbar", strip.transform);
        Bar(scroll, top: false, StripHeight);
        scroll.AddComponent<Image>().color = t.Palette.Toast with { a = 0.02f }; // a drag anywhere on the strip scrolls it
        var viewport = UIBuilder.Node("Viewport", scroll.transform);
        RectTransform.Of(viewport).Stretch(EdgeInset, 0, EdgeInset, 0);
        viewport.AddComponent<RectMask>();
        var content = UIBuilder.Row(viewport.transform, 16, "Content", TextAnchor.MiddleLeft);
        content.padding = new Padding(0, 0, 16, 16);
        var crt = RectTransform.Of(content.node);
        crt.anchorMin = new Vector2(0, 0);
        crt.anchorMax = new Vector2(0, 1);
        crt.pivot = new Vector2(0, 0.5f);
        crt.sizeDelta = Vector2.zero;
        var fit = content.node.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = FitMode.PreferredSize;
        fit.verticalFit = FitMode.Unconstrained;
        var list = content.node.AddComponent<ReorderableList>();
        list.horizontal = true;
        var scrollRect = scroll.AddComponent<ScrollRect>();
        scrollRect.viewport = RectTransform.Of(viewport);
        scrollRect.content = crt;
        scrollRect.horizontal = true;
        scrollRect.vertical = false;
        e.TumbnailScrollbar = scrollRect;
        e.contentParent = content.transform;
        parts.Thumbnails = content.transform;
        parts.ThumbnailList = list;

        var manager = e.node.AddComponent<WorkspaceListManager>();
        manager.m_CustomReorderableList = list;
        e.m_WorkspaceListManager = manager;
        e.m_WorkspaceInteractionHandler = e.node.AddComponent<WorkspaceInteractionHandler>();
    }

    // ---------------------------------------------------------------- the bottom bar

    private static void BuildBottomBar(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var bar = UIBuilder.Row(main, 8, "BottomBar", TextAnchor.MiddleCenter, fillHeight: false);
        bar.node.AddComponent<Image>().color = t.Palette.Surface;
        Bar(bar.node, top: false, BottomBarHeight);
        e.AddObjectButton = BarButton(bar.transform, AddGlyph, "Add", "AddObjectButton");
        e.PaintButton = BarButton(bar.transform, "\u25D0", "Style", "PaintButton");
        e.m_AddAnnotationButton = BarButton(bar.transform, "\u270D", "Label", "m_AddAnnotationButton");
        e.m_BehaviourDesignerEditButton = BarButton(bar.transform, "\u26A1", "Behave", "m_BehaviourDesignerEditButton");
        e.m_InteractionDesignerEditButton = BarButton(bar.transform, "\u261D", "Interact", "m_InteractionDesignerEditButton");
        e.m_ShowVoiceOverPanel = BarButton(bar.transform, VoiceGlyph, "Voice", "m_ShowVoiceOverPanel");
        e.m_SwitchCameraView3D = BarButton(bar.transform, "\u25C8", "AR", "m_SwitchCameraView3D");
    }

    // ---------------------------------------------------------------- the AR view's controls

    /// <summary>What the AR view shows over the camera picture; hidden in the 3D view.</summary>
    private static void BuildARControls(Transform root, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var ar = UIBuilder.Node("ARViewControls", root);
        RectTransform.Of(ar).Stretch();
        ar.SetActive(false);
        var bar = UIBuilder.Row(ar.transform, 16, "Bar", TextAnchor.MiddleLeft, fillHeight: false);
        bar.padding = new Padding(EdgeInset, EdgeInset, 0, 0);
        bar.node.AddComponent<Image>().color = t.Palette.Toast;
        Bar(bar.node, top: true, TopBarHeight);
        e.m_SwitchCameraViewAR = UIBuilder.Button(bar.transform, "3D view", t, "m_SwitchCameraViewAR");
        UIBuilder.Prefer(e.m_SwitchCameraViewAR.node, 220, 90);
        e.descTextFieldAR = UIBuilder.Label(bar.transform, "", t.Text.Caption with { Color = t.Palette.OnToast }, TextAnchor.MiddleLeft, "descTextFieldAR");
        UIBuilder.Prefer(e.descTextFieldAR.node, width: 0, height: 90).flexibleWidth = 1;
        e.m_AddSurfaceBtn = UIBuilder.Button(bar.transform, "Surface", t, "m_AddSurfaceBtn", t.Palette.Neutral);
        UIBuilder.Prefer(e.m_AddSurfaceBtn.node, 200, 90);
        e.m_AddSurfaceBtn.node.SetActive(false);
        e.ResetArSceneButton = UIBuilder.Button(bar.transform, "Reset", t, "ResetArSceneButton", t.Palette.Neutral);
        UIBuilder.Prefer(e.ResetArSceneButton.node, 180, 90);

        var media = UIBuilder.Row(ar.transform, t.Spacing.Gap, "Media", TextAnchor.MiddleLeft);
        Corner(media.node, right: false, new Vector2(1000, t.Spacing.Row), EdgeInset);
        e.m_VoiceOverMuteAudioAR = UIBuilder.Toggle(media.transform, "Voice-over", t, true, "m_VoiceOverMuteAudioAR");
        e.PlayVidPanelAR = MediaPanel(media.transform, "PlayVidPanelAR", 0, out e.m_PlayPauseVideoARToggleButton, out e.m_MuteUnmuteVideoARToggleButton);
        e.m_AudioObjectControlPanelAR = MediaPanel(media.transform, "m_AudioObjectControlPanelAR", 0, out e.m_PlayPauseAudioARToggleButton, out e.m_MuteUnmuteAudioARToggleButton);
        UIBuilder.Prefer(e.PlayVidPanelAR, 420, t.Spacing.Row);
        UIBuilder.Prefer(e.m_AudioObjectControlPanelAR, 420, t.Spacing.Row);
    }
}
