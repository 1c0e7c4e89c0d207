/*
 * Builds the editor's sheets, popups, loading covers and toasts in code and stores the controls
 * that the editor works with in the fields of the CreatorProduct_MainScene it is given.
 * BuildSheets needs e.MainCanvasAnim to be set, because it adds the open and close states of the
 * main sheets there; each such state only starts the matching state of the sheet's own animator.
 * The label templates, the add-item sheet and the viewer sheet skip the main animator and are
 * handed to the editor as objects of their own. BuildOverlay puts popups, toasts and covers on a
 * canvas sorted above the rest, where the order of creation decides what covers what. Buttons
 * mostly call the editor rather than an animator, so a panel moves only when the editor plays its
 * state.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Editor.EditorForms;

namespace Miravex.Editor;

/// <summary>The editor's panels (sheets that slide up from the bottom), its popups, loading covers and toasts.</summary>
public static partial class CreatorProduct_MainSceneLayout
{
    /// <summary>Panels are as tall as their content; they slide in from this far below their place.</summary>
    public const float SheetWidth = 1080, SheetTravel = 1200, PanelLength = 0.25f, AssetLibraryHeight = 620;
    /// <summary>
    /// These names live inside each panel's own animator, so many sheets can share the pair without
    /// clashing. The main animator holds the states of several panels at once and therefore needs a
    /// distinct name for each, which Delegate maps to one of these two.
    /// </summary>
    public const string OpenState = "Open", CloseState = "Close";
    /// <summary>
    /// The order is row by row, three to a row, so the index is row * 3 + column: "Right" is 1 * 3
    /// + 2 = 5. BuildSheets preselects index 4, "Centre", by number, so a reordering must change
    /// that number too.
    /// </summary>
    public static readonly string[] AlignmentOptions =
        { "Top left", "Top", "Top right", "Left", "Centre", "Right", "Bottom left", "Bottom", "Bottom right" };
    /// <summary>
    /// BuildAddItemPanel makes one tab for each entry and hands the tabs to the editor's fields by
    /// position, 0 to 5. Reordering the captions puts them on the wrong buttons, and dropping one
    /// makes buttons[5] fail with an index error.
    /// </summary>
    public static readonly string[] AssetCategories = { "Built-in", "3D", "Images", "Audio", "Video", "Voice-over" };

    /// <summary>
    /// A panel that slides up from the bottom of the window, centred, with a title and a close button: hidden
    /// until its own animator plays "Open"; "Close" slides it down and hides it.
    /// </summary>
    private static PanelAnimator Sheet(Transform parent, string name, string title, Action close, out Transform body) =>
        Sheet(parent, name, title, close, out body, out _);

    /// <param name="close">what the close button does; none leaves the button for the caller to bind</param>
    private static PanelAnimator Sheet(Transform parent, string name, string title, Action close, out Transform body, out Button closeButton)
    {
        // The shorter overload ends up here and drops the close button. The sheet is hidden while
        // its content is still being added, so the caller can fill the body without anything
        // showing.
        var t = AppTheme.Default;
        var column = UIBuilder.BottomSheet(parent, t, SheetWidth, name);
        var rt = RectTransform.Of(column.node);
        var group = column.node.AddComponent<CanvasGroup>();
        column.node.SetActive(false);

        // The header is the first child of the column, so whatever a caller adds to the body
        // stands below it. Its name matters: BuildAddItemPanel looks it up as "Header".
        var header = UIBuilder.Row(column.transform, t.Spacing.Inset, "Header", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(header.node, height: BarButtonHeight);
        var caption = UIBuilder.Label(header.transform, title, t.Text.Title, TextAnchor.MiddleLeft, "Title");
        caption.wordWrap = false;
        // No preferred width but a flexible share of 1 lets the title take the space the other
        // header items leave, which pushes the close button to the right edge whatever the length
        // of the title.
        UIBuilder.Prefer(caption.node, width: 0, height: 70).flexibleWidth = 1;
        closeButton = AppWidgets.GlyphButton(header.transform, CloseGlyph, "CloseButton", t.Palette.Field, t.Palette.Ink, 80);
        // The action is wrapped in a lambda because it is a plain Action. With null nothing is
        // bound, and the caller has to use the button from the out parameter, as the two label
        // sheets do.
        if (close != null) closeButton.onClick.AddListener(() => close());
        body = column.transform;

        var anim = column.node.AddComponent<PanelAnimator>();
        // The node is switched on as part of opening, since a hidden sheet could not be seen
        // sliding. It moves from 1200 below its place up to its place while fading in.
        anim.AddState(OpenState, PanelLength).Activate(column.node).Move(rt, new Vector2(0, -SheetTravel), Vector2.zero).Fade(group, 0, 1);
        // Closing mirrors opening and switches the node off only at the end; doing so at the start
        // would make the sheet vanish without its slide.
        anim.AddState(CloseState, PanelLength).Move(rt, Vector2.zero, new Vector2(0, -SheetTravel)).Fade(group, 1, 0).DeactivateAtEnd(column.node);
        return anim;
    }

    /// <summary>A state of the main animator that opens or closes one panel through the panel's own animator.</summary>
    private static void Delegate(PanelAnimator main, string state, PanelAnimator panel, string panelState) =>
        main.AddState(state, 0).OnBegin(() => panel.Play(panelState));

    private static Label Muted(Transform parent, string text, string name)
    {
        var t = AppTheme.Default;
        var l = UIBuilder.Label(parent, text, t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, name);
        UIBuilder.Prefer(l.node, height: CaptionHeight);
        return l;
    }

    /// <summary>
    /// A positive width is kept as given. Zero or less makes the field flexible, so it fills the
    /// free width, and two such fields in one row, like the name and the tags, have equal claims to
    /// it.
    /// </summary>
    private static InputField Field(Transform parent, string placeholder, string name, float width = 0)
    {
        var t = AppTheme.Default;
        var f = UIBuilder.InputField(parent, placeholder, t, name: name);
        var le = UIBuilder.Prefer(f.node, width, t.Spacing.Row);
        if (width <= 0) le.flexibleWidth = 1;
        return f;
    }

    /// <summary>
    /// A row of the theme's standard height. A caller that needs another height calls Prefer on the
    /// node again, as the icon row of the save form does with 160.
    /// </summary>
    private static HorizontalLayoutGroup Line(Transform parent, string name)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(parent, t.Spacing.Inset, name, TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(row.node, height: t.Spacing.Row);
        return row;
    }

    // ---------------------------------------------------------------- the panels of the main animator

    private static void BuildSheets(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var anim = e.MainCanvasAnim;

        // The close button tells the editor to leave paint mode and does not touch the sheet. The
        // sheet slides away only when ItemsPanelClose is played on the main animator, so a new way
        // to close it should go through the editor as well.
        var items = Sheet(main, "ItemsPanel", "Style", () => e.EnablePaint(false), out var itemsBody);
        // The picker is stretched over its parent and so brings no height of its own to the
        // column; this holder gives it a fixed 380.
        var pickerHolder = UIBuilder.Node("Colour", itemsBody);
        UIBuilder.Prefer(pickerHolder, height: 380);
        e.ColorPicker = UIBuilder.ColorPicker(pickerHolder.transform, t, "ColorPicker");
        RectTransform.Of(e.ColorPicker.node).Stretch();
        BuildMaterialChoices(itemsBody, e);
        var textSettings = TextButton(itemsBody, "Text settings", "TextSettingsButton", 360, t.Palette.Neutral);
        // The main animator's state has length 0 and does nothing but start the sheet's state, so
        // the main animator is not held up for the 0.25 of the slide.
        Delegate(anim, CreatorProduct_MainScene.ItemsPanelOpen, items, OpenState);
        Delegate(anim, CreatorProduct_MainScene.ItemsPanelClose, items, CloseState);

        var font = Sheet(main, "FontPanel", "Text", () => e.FontPanelState(false), out var fontBody);
        var sizes = Line(fontBody, "Sizes");
        e.m_FontSizeInput = NumberField(sizes.transform, "Font size", "m_FontSizeInput");
        // This overrides the size NumberField gave the input, so that the font size and the
        // spacing share the row evenly. The marker offsets use NumberField without this step and
        // keep its own size.
        UIBuilder.Prefer(e.m_FontSizeInput.node, width: 0, height: t.Spacing.Row).flexibleWidth = 1;
        e.m_FontCharacterspacing = NumberField(sizes.transform, "Spacing", "m_FontCharacterspacing");
        UIBuilder.Prefer(e.m_FontCharacterspacing.node, width: 0, height: t.Spacing.Row).flexibleWidth = 1;
        e.m_FontAllignment = UIBuilder.Dropdown(fontBody, AlignmentOptions, t, "m_FontAllignment");
        UIBuilder.Prefer(e.m_FontAllignment.node, height: t.Spacing.Row);
        // Index 4 is "Centre". Setting it without notifying keeps the change event from firing
        // while the panel is still being built.
        e.m_FontAllignment.SetValueWithoutNotify(4);
        Delegate(anim, CreatorProduct_MainScene.FontPanelOpen, font, OpenState);
        Delegate(anim, CreatorProduct_MainScene.FontPanelClose, font, CloseState);
        textSettings.onClick.AddListener(() => e.FontPanelState(true));

        BuildDescription(main, e, anim);
        BuildMoreOptions(main, e, anim);

        // No close action is given here; the annotation panel's layout receives the button below
        // and takes over from there.
        var annotation = Sheet(main, "AnnotationPanel", "Label", null, out var annotationBody, out var annotationClose);
        // the scene's annotation factory finds the panel when it first needs it
        Miravex.Panels.AnnotationEditorPanelLayout.Build(annotationBody.node, annotationClose);
        Delegate(anim, CreatorProduct_MainScene.AnnotationOpen, annotation, OpenState);
        Delegate(anim, CreatorProduct_MainScene.AnnotationClose, annotation, CloseState);

        BuildAnnotationTemplates(main, e);
        // These two panels get no state on the main animator. The editor keeps the returned panel
        // object and opens and closes the sheet through it.
        e.ShowAddItem = BuildAddItemPanel(main, e);
        e.CreateKoraviPanel = ScreensPanel(main, "CreateKoraviPanel", "Open in the viewer app", () => e.SetKoraviPanel(false), out var koravi);
        Muted(koravi, "Show this experience on another device.", "Hint");
    }

    /// <summary>
    /// One styler serves two places: its output label is moved into a small holder that shows the
    /// notes over the scene, and the styler with its input field goes into the edit sheet. What is
    /// styled in the sheet therefore appears in the holder.
    /// </summary>
    private static void BuildDescription(Transform main, CreatorProduct_MainScene e, PanelAnimator anim)
    {
        var t = AppTheme.Default;
        // The styler is built under a temporary template node because neither of its final parents
        // exists yet. Both parts are moved to their places further down.
        var styler = InputTextStyleManagerLayout.Build(Node.NewTemplate("Styler").transform);
        e.m_InputTextStyleManager = styler;
        e.descInptField = styler.m_TMPInputTextField;
        e.descInptField.node.name = "descInptField";

        // the holder under the notes chip shows the styled description; the edit panel holds the styler
        var holder = UIBuilder.Column(main, t.Spacing.Tight, new Padding(t.Spacing.Inset, t.Spacing.Inset, S.BarGap, S.BarGap), "DescriptionHolder");
        var hrt = UIBuilder.Place(holder.node, new Vector2(0, 1), new Vector2(S.Message, 0), new Vector2(EdgeInset, -(S.TopBar + S.BarGap + 72 + 12)));
        // The pivot at the top left corner keeps that corner in place while FitHeight sets the
        // height, so longer notes grow downwards and not up into the top bar.
        hrt.pivot = new Vector2(0, 1);
        UIBuilder.FitHeight(holder.node);
        var holderBg = holder.node.AddComponent<Image>();
        holderBg.color = t.Palette.Surface;
        holderBg.cornerRadius = t.Radii.Panel;
        var holderGroup = holder.node.AddComponent<CanvasGroup>();
        var output = styler.m_OutputTextField;
        // The output has to leave the styler's own hierarchy; left there, it would move into the
        // edit sheet with the styler and be hidden whenever the sheet is closed. The false keeps
        // its local layout values under the new parent.
        output.transform.SetParent(holder.transform, false);
        output.node.name = "Description";
        RectTransform.Of(output.node).sizeDelta = new Vector2(S.Message - 2 * t.Spacing.Inset, 0);
        // This relies on the styler's layout having put a LayoutElement on the output; without one
        // the line throws. The minimum of 60 keeps some room for the text when the notes are
        // empty.
        output.node.GetComponent<LayoutElement>()!.minHeight = 60;
        e.DescriptionActivatebutton = TextButton(holder.transform, "Edit notes", "DescriptionActivatebutton", 0, t.Palette.Neutral);
        e.DescriptionActivatebutton.onClick.AddListener(() => e.EditDescriptionPanelState(true));
        holder.node.SetActive(false);
        var holderAnim = holder.node.AddComponent<PanelAnimator>();
        // The holder fades in place instead of sliding, so it needs no movement, but it follows
        // the same rule as a sheet: switched on when opening starts, switched off when closing
        // ends.
        holderAnim.AddState(OpenState, PanelLength).Activate(holder.node).Fade(holderGroup, 0, 1);
        holderAnim.AddState(CloseState, PanelLength).Fade(holderGroup, 1, 0).DeactivateAtEnd(holder.node);
        Delegate(anim, CreatorProduct_MainScene.DescriptionHolderOpen, holderAnim, OpenState);
        Delegate(anim, CreatorProduct_MainScene.DescriptionHolderClose, holderAnim, CloseState);

        var edit = Sheet(main, "DescriptionEditOption", "Slide notes", () => e.EditDescriptionPanelState(false), out var editBody);
        styler.transform.SetParent(editBody, false);
        styler.GetComponent<Image>()!.color = t.Palette.Field;
        var done = TextButton(editBody, "Done", "DoneButton", 0);
        // Only this button passes the text to SetDescription, and it does so before closing. The
        // sheet's own close button goes straight to EditDescriptionPanelState(false) without that
        // call.
        done.onClick.AddListener(() =>
        {
            e.SetDescription(styler.Text);
            e.EditDescriptionPanelState(false);
        });
        Delegate(anim, CreatorProduct_MainScene.DescriptionEditOpen, edit, OpenState);
        Delegate(anim, CreatorProduct_MainScene.DescriptionEditClose, edit, CloseState);
    }

    private static void BuildMoreOptions(Transform main, CreatorProduct_MainScene e, PanelAnimator anim)
    {
        var t = AppTheme.Default;
        var more = Sheet(main, "MoreOptions", "More", () => e.MoreOptionsPanelState(false), out var body);
        var names = Line(body, "Details");
        e.ExpNameIF = Field(names.transform, "Experience name", "ExpNameIF");
        e.ExpTagsIF = Field(names.transform, "Tags", "ExpTagsIF");
        e.ExpDescriptionIF = Field(body, "Description", "ExpDescriptionIF");
        e.ExpDescriptionIF.lineType = LineType.MultiLineNewline;
        BuildMarkerDetails(body, e);
        var switches = Line(body, "Switches");
        e.m_VoiceOverMuteAudio = UIBuilder.Toggle(switches.transform, "Voice-over sound", t, true, "m_VoiceOverMuteAudio");
        e.m_PivotSpaceChangetoggle = UIBuilder.Toggle(switches.transform, "World axes", t, true, "m_PivotSpaceChangetoggle");
        e.m_CreateSettingsScreenUI = CreateSettingsScreenUILayout.Build(body);
        e.ResetTranform = TextButton(body, "Reset object positions", "ResetTranform", 0, t.Palette.Neutral);
        Delegate(anim, CreatorProduct_MainScene.MoreOptionsOpen, more, OpenState);
        Delegate(anim, CreatorProduct_MainScene.MoreOptionsClose, more, CloseState);
    }

    /// <summary>A marker experience's image choice and its offset from the image in millimetres; shown for such an experience only.</summary>
    private static void BuildMarkerDetails(Transform body, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var type = Line(body, "ExpMarkerExperienceTypePanelHolder");
        var caption = UIBuilder.Label(type.transform, "Marker image", t.Text.Caption, TextAnchor.MiddleLeft, "Caption");
        UIBuilder.Prefer(caption.node, width: 0, height: CaptionHeight).flexibleWidth = 1;
        e.ExpARMarkerTypeDropDown = UIBuilder.Dropdown(type.transform, new[] { "Image 1" }, t, "ExpARMarkerTypeDropDown");
        UIBuilder.Prefer(e.ExpARMarkerTypeDropDown.node, 360, t.Spacing.Row);
        // The editor gets the whole row and not just the dropdown, so switching it on or off takes
        // the caption along. The offset row below is handed over in the same way.
        e.ExpMarkerExperienceTypePanelHolder = type.node;
        var offset = Line(body, "ExpMarkerExperienceOffsetPanelHolder");
        e.ExpARPositioningOffsetXInputField = NumberField(offset.transform, "X mm", "ExpARPositioningOffsetXInputField");
        e.ExpARPositioningOffsetYInputField = NumberField(offset.transform, "Y mm", "ExpARPositioningOffsetYInputField");
        e.ExpARPositioningOffsetZInputField = NumberField(offset.transform, "Z mm", "ExpARPositioningOffsetZInputField");
        e.ExpMarkerExperienceOffsetPanelHolder = offset.node;
        type.node.SetActive(false);
        offset.node.SetActive(false);
    }

    private static void BuildAnnotationTemplates(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("AnnotationTemplatePanel", main);
        RectTransform.Of(root).Stretch();
        // The backdrop is made before the sheet and so lies behind it: clicks beside the sheet
        // reach the backdrop, clicks on the sheet do not.
        e.m_AddAnnotationClosePanel = Backdrop(root.transform, "m_AddAnnotationClosePanel");
        // the sheet's close button is the panel's own, which the controller binds
        var sheet = Sheet(root.transform, "Sheet", "Add a label", null, out var body, out e.m_AddAnnotationCloseButton);
        e.m_AddAnnotationCloseButton.node.name = "m_AddAnnotationCloseButton";
        var row = Line(body, "Kinds");
        var screen = TextButton(row.transform, "Screen label", "ScreenLabelButton", 330);
        screen.onClick.AddListener(e.TryCreateNewAnnoattion);
        for (int card = 1; card <= 3; card++)
        {
            // Each pass needs its own copy. The lambdas run long after the loop and would
            // otherwise share the one variable card, which ends at 4, so all three buttons would
            // ask for type 4 instead of 1, 2 and 3.
            int type = card;
            var b = TextButton(row.transform, "Card " + card, "Card" + card + "Button", 180, t.Palette.Neutral);
            b.onClick.AddListener(() => e.TryCreateNew3dAnnoattion(type));
        }
        root.SetActive(false);
        var anim = root.AddComponent<PanelAnimator>();
        // The sheet is a child of root, so root has to be active before the sheet's slide can
        // show.
        anim.AddState(CreatorProduct_MainScene.AnnotationTemplateEnable, 0).Activate(root).OnBegin(() => sheet.Play(OpenState));
        // This state lasts as long as the sheet's own Close, 0.25, so root is switched off when
        // the slide is done. A shorter length would cut the slide off; keep the two equal.
        anim.AddState(CreatorProduct_MainScene.AnnotationTemplateDisable, PanelLength).OnBegin(() => sheet.Play(CloseState)).DeactivateAtEnd(root);
        e.AnnotationTemplatePanel = anim;
    }

    /// <summary>A sheet opened and closed through the bool "OnEnable" of its animator.</summary>
    private static AllScrensPanel ScreensPanel(Transform main, string name, string title, Action close, out Transform body)
    {
        var sheet = Sheet(main, name, title, close, out body);
        return AllScrensPanelLayout.Attach(sheet, OpenState, CloseState);
    }

    private static AllScrensPanel BuildAddItemPanel(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var panel = ScreensPanel(main, "AddItemPanel", "Add to the slide", () => e.SetAddItemPanel(false), out var body);
        var header = body.Find("Header");
        e.m_AddNewAssetButton = TextButton(header, "Upload", "m_AddNewAssetButton", 200);
        // The header holds the title at 0 and the close button at 1, and the new button is
        // appended at 2. Moving it to 1 shifts the close button to 2, the right end.
        e.m_AddNewAssetButton.transform.SetSiblingIndex(1); // before the close button
        var tabs = UIBuilder.Row(body, t.Spacing.Tight, "Categories", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(tabs.node, height: BarButtonHeight);
        // ToArray runs the lambda at once, so the tabs are created here, in the order of the
        // captions, and can be picked by index below.
        var buttons = AssetCategories.Select((c, i) =>
        {
            var b = UIBuilder.Button(tabs.transform, c, t, "Category" + i, i == 0 ? t.Palette.Accent : t.Palette.Neutral, t.Text.Caption with { Color = t.Palette.OnAccent });
            // The last caption is the longest and gets 200. The six tabs take 5 * 140 + 200 = 900
            // of the sheet's 1080, which leaves 180 for gaps and padding; a further tab of 140
            // would nearly use that up.
            UIBuilder.Prefer(b.node, i == 5 ? 200 : 140, 80);
            return b;
        }).ToArray();
        e.m_ShowDefaultCategoryAssetButton = buttons[0];
        e.m_ShowGeneralCategoryAssetButton = buttons[1];
        e.m_Show2dImageCategoryAssetButton = buttons[2];
        e.m_ShowAudioCategoryAssetButton = buttons[3];
        e.m_ShowVideoCategoryAssetButton = buttons[4];
        e.m_ShowVoiceOverCategoryAssetButton = buttons[5];
        var grid = UIBuilder.Node("m_AssetObjectGridHolderGameobject", body);
        UIBuilder.Prefer(grid, height: AssetLibraryHeight).flexibleHeight = 1;
        e.m_AssetObjectGridHolderGameobject = grid;
        grid.SetActive(false);
        return panel;
    }

    // ---------------------------------------------------------------- above everything

    private static void BuildOverlay(Transform root, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var overlay = UIBuilder.Node("Overlay", root);
        RectTransform.Of(overlay).Stretch();
        var canvas = overlay.AddComponent<Canvas>();
        // A canvas inside another one follows its parent's sorting unless this is set, and the
        // order on the next line would then have no effect.
        canvas.overrideSorting = true;
        canvas.sortingOrder = SceneCanvases.PopupsSortingOrder + 10;

        // Later children are drawn over earlier ones, so the sequence of this method is also the
        // stacking: dialogs, toasts, loading covers, and last the message popups, which must stay
        // readable and clickable above a cover that is still up.
        BuildVoiceOverPopup(overlay.transform, e);
        BuildSavePanels(overlay.transform, e);

        e.m_ActionStatusToast = UIToastLayout.Build(overlay.transform);
        e.m_ActionStatusToast.node.name = "m_ActionStatusToast";
        RectTransform.Of(e.m_ActionStatusToast.node).anchoredPosition = new Vector2(0, StripTop + 30);
        e.m_NotificationToast = UIToastLayout.Build(overlay.transform);
        e.m_NotificationToast.node.name = "m_NotificationToast";
        // The second toast stands one minimum toast height plus 20 above the first, so that both
        // can show at the same time.
        RectTransform.Of(e.m_NotificationToast.node).anchoredPosition = new Vector2(0, StripTop + 30 + UIToastLayout.MinHeight + 20);

        e.LoadingScreen = Cover(overlay.transform, "LoadingScreen", t.Palette.Backdrop, "Please wait...", out _);
        e.m_AssemblingAssetLoadingScreen = Cover(overlay.transform, "m_AssemblingAssetLoadingScreen", t.Palette.Backdrop, "Loading...",
            out e.m_AssemblingAssetLoadingScreenStatusText);
        e.m_SaveLoadingScreenStatusPanel = Cover(overlay.transform, "m_SaveLoadingScreenStatusPanel", Color.clear, "Saving...",
            out e.m_SaveLoadingScreenStatusText);
        // the upload's percent stands under the "Please wait..." box that shows with it, on the shade
        var saveBox = e.m_SaveLoadingScreenStatusPanel.transform.Find("Box");
        // The box is found by the name WaitCover gives it. Together with the clear shade this
        // leaves only the text visible, and the shift of 90 downwards keeps it off the centred box
        // of the other cover.
        saveBox!.node.GetComponent<Image>()!.color = Color.clear;
        RectTransform.Of(saveBox.node).anchoredPosition = new Vector2(0, -90);
        // the scene's cover lies under the loading screen, which shows over it while an experience loads and
        // keeps its cancel button within reach
        e.m_SceneLoadingScreen = Cover(overlay.transform, "m_SceneLoadingScreen", t.Palette.Background, "Loading...", out _);
        e.m_SceneLoadingScreen.SetActive(true); // up until the editor has started
        e.m_ExperienceLoadingScreen = Cover(overlay.transform, "m_ExperienceLoadingScreen", t.Palette.Background, "Preparing editor...",
            out e.m_ExperienceLoadingStatusText);
        // The button goes into the container of the status text, so it belongs to this cover and
        // appears and disappears with it.
        var cancelRow = e.m_ExperienceLoadingStatusText.transform.parent;
        e.m_ExperienceLoadingCancelButton = TextButton(cancelRow, "Cancel", "m_ExperienceLoadingCancelButton", 0, t.Palette.Neutral);

        e.m_ErrorLoadingExperiencePopupHandler = PopUpHandlerLayout.Build(overlay.transform);
        e.m_ErrorLoadingExperiencePopupHandler.node.name = "m_ErrorLoadingExperiencePopupHandler";
        e.m_AssemblingAssetLoadingScreenPopupHandler = PopUpHandlerLayout.Build(overlay.transform);
        e.m_AssemblingAssetLoadingScreenPopupHandler.node.name = "m_AssemblingAssetLoadingScreenPopupHandler";
        // The popup is stored on the workspace handler and not on the editor itself, so
        // m_WorkspaceInteractionHandler must be assigned before the overlay is built.
        e.m_WorkspaceInteractionHandler.PopUpHandler = PopUpHandlerLayout.Build(overlay.transform);
        e.m_WorkspaceInteractionHandler.PopUpHandler.node.name = "DeleteSlidePopup";
    }

    /// <summary>A cover over the window with a box of text in its middle; hidden.</summary>
    private static Node Cover(Transform parent, string name, Color shade, string text, out Label status)
    {
        // Covers start hidden, and a caller that wants one up from the start switches it on
        // afterwards, as BuildOverlay does for the scene's cover.
        var n = AppWidgets.WaitCover(parent, name, shade, text, out status, S.Message);
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// Unlike a sheet, a popup only fades, and it takes its state names from the caller because the
    /// editor plays them on this animator directly. The group sits on the root, so the shade and
    /// the card fade as one.
    /// </summary>
    private static PanelAnimator Popup(Node root, string open, string close)
    {
        var group = root.AddComponent<CanvasGroup>();
        var anim = root.AddComponent<PanelAnimator>();
        anim.AddState(open, PanelLength).Activate(root).Fade(group, 0, 1);
        anim.AddState(close, PanelLength).Fade(group, 1, 0).DeactivateAtEnd(root);
        root.SetActive(false);
        return anim;
    }

    private static void BuildVoiceOverPopup(Transform overlay, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("VoiceOverPopup", overlay);
        RectTransform.Of(root).Stretch();
        // The out parameter of Card is the shade around the card, a button in its own right. Here
        // it goes straight into an editor field, whereas the save dialogs bind theirs on the spot
        // to their cancel action.
        var card = Card(root.transform, "Slide voice-over", out e.m_HideVoiceOverPanel);
        e.m_HideVoiceOverPanel.node.name = "m_HideVoiceOverPanel";
        var list = UIBuilder.Node("VoiceOverList", card);
        UIBuilder.Prefer(list, height: 360);
        var rows = list.AddComponent<VerticalLayoutGroup>();
        rows.spacing = t.Spacing.List;
        rows.childControlWidth = rows.childForceExpandWidth = rows.childControlHeight = true;
        Muted(list.transform, "Voice-overs of the asset library show here.", "Hint");
        e.m_HideVoiceOverButton = TextButton(card, "Close", "m_HideVoiceOverButton", 0, t.Palette.Neutral);
        e.VoiceOverPanel = Popup(root, CreatorProduct_MainScene.VoiceOverPopupOpen, CreatorProduct_MainScene.VoiceOverPopupClose);
    }

    /// <summary>
    /// Builds two separate dialogs. The question about unsaved changes has an animator and is
    /// opened by playing a state; the form for name and icon has none and is shown by switching its
    /// node on.
    /// </summary>
    private static void BuildSavePanels(Transform overlay, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var leave = UIBuilder.Node("SavePanel", overlay);
        RectTransform.Of(leave).Stretch();
        var card = Card(leave.transform, "Unsaved changes", out var shade);
        // A click beside the card counts as Cancel, so leaving the dialog this way neither saves
        // nor goes home.
        shade.onClick.AddListener(e.OnCancelButtonPressed);
        e.SavedExperienceWarningText = UIBuilder.Label(card, "", t.Text.Message, TextAnchor.MiddleCenter, "SavedExperienceWarningText");
        // The width is the content width less the panel spacing on both sides, so long warnings
        // wrap inside the card.
        RectTransform.Of(e.SavedExperienceWarningText.node).sizeDelta = new Vector2(S.Content - 2 * t.Spacing.Panel, 0);
        var buttons = Line(card, "Buttons");
        buttons.childAlignment = TextAnchor.MiddleCenter;
        TextButton(buttons.transform, "Cancel", "CancelButton", 220, t.Palette.Neutral).onClick.AddListener(e.OnCancelButtonPressed);
        TextButton(buttons.transform, "Don't save", "LeaveButton", 240, t.Palette.Neutral).onClick.AddListener(e.MainToHome);
        var save = TextButton(buttons.transform, "Save", "SaveButton", 220);
        save.onClick.AddListener(e.OnSaveButtonPress);
        Form.Mark(card.node, save);
        e.SavePanel = Popup(leave, CreatorProduct_MainScene.SaveQuitOpen, CreatorProduct_MainScene.SaveQuitClose);

        var details = UIBuilder.Node("SaveDetailsPanel", overlay);
        RectTransform.Of(details).Stretch();
        var form = Card(details.transform, "Save experience", out var detailsShade);
        detailsShade.onClick.AddListener(e.OnSaveddDetailCancelButtonpressed);
        e.ExpNameSavepanelIF = Field(form, "Experience name", "ExpNameSavepanelIF");
        e.ExperienceNameUpdateStatusText = UIBuilder.Label(form, "", t.Text.Caption, TextAnchor.MiddleLeft, "ExperienceNameUpdateStatusText");
        UIBuilder.Prefer(e.ExperienceNameUpdateStatusText.node, height: 44);
        var icon = Line(form, "Icon");
        UIBuilder.Prefer(icon.node, height: 160);
        var preview = UIBuilder.Node("IconPreview", icon.transform);
        UIBuilder.Prefer(preview, 160, 160);
        // The plain field-coloured square is made first and lies under the icon picture, so it
        // marks the empty place as long as the picture is hidden.
        e.prevIconImgAddPanel = UIBuilder.Image(preview.transform, t.Palette.Field, "prevIconImgAddPanel").node;
        RectTransform.Of(e.prevIconImgAddPanel).Stretch();
        e.prevIconImg = UIBuilder.Image(preview.transform, Color.white, "prevIconImg");
        RectTransform.Of(e.prevIconImg.node).Stretch();
        e.prevIconImg.preserveAspect = true;
        // There is no icon at the start, so the picture is hidden, and so is the Remove button
        // below. The two belong together: code that shows one should show the other.
        e.prevIconImg.node.SetActive(false);
        TextButton(icon.transform, "Choose icon", "PickIconButton", 260, t.Palette.Neutral).onClick.AddListener(e.PickIcon);
        e.m_RemoveExperienceThumbnailButton = TextButton(icon.transform, "Remove", "m_RemoveExperienceThumbnailButton", 200, t.Palette.Neutral);
        e.m_RemoveExperienceThumbnailButton.onClick.AddListener(e.RemoveExperienceThumbnailIcon);
        e.m_RemoveExperienceThumbnailButton.node.SetActive(false);
        var actions = Line(form, "Buttons");
        actions.childAlignment = TextAnchor.MiddleCenter;
        TextButton(actions.transform, "Cancel", "CancelButton", 300, t.Palette.Neutral).onClick.AddListener(e.OnSaveddDetailCancelButtonpressed);
        e.SaveExpButton = TextButton(actions.transform, "Save", "SaveExpButton", 300);
        Form.Mark(form.node, e.SaveExpButton);
        details.SetActive(false);
        e.SaveDetailsPanel = details;
    }
}
