/*
 * Builds the home screen's node tree in code and stores the finished controls in the fields of one
 * CreatorProduct component, which the builder methods share as their output. BuildParts creates
 * the hidden root and that component first, because the helpers both fill its fields and attach
 * its methods as listeners. It then adds the hidden templates, the tab panels, the bars, the
 * all-experiences panel and finally an overlay with its own canvas. The menu comes last since it
 * needs labels made by the profile panel and the bar. Controls that other screens need are
 * collected in Parts along the way.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The home screen: a bar with the drawer button, the product name, the user's name, refresh and notifications;
/// the tenant and project choice; the three home panels (create with the experience lists, search, new
/// experiences and the template catalogue; meetings; profile) over a tab bar; the all-experiences panel with its
/// own search; the loading covers and the error popup; and the experience detail menu above it. It is hidden
/// until a sign-in.
/// </summary>
public static class CreatorProductLayout
{
    /// <summary>
    /// Height of the workspace row and also of the all-experiences header, and part of the offset
    /// of the content area. These uses must stay equal, or the strips and the areas below them
    /// overlap or leave a gap.
    /// </summary>
    public const float WorkspaceHeight = 160;
    public const string MenuGlyph = "\u2630", RefreshGlyph = "\u21BB", NotificationGlyph = "\u2709", CloseGlyph = "\u2715";

    /// <summary>The parts other screens of the scene are wired to.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The same component that the meetings screen and the menu receive as their home reference
        /// in BuildParts.
        /// </summary>
        public CreatorProduct Home;
        public MenuHandler Menu;
        /// <summary>
        /// These buttons leave here without a click listener; whoever calls BuildParts gets them in
        /// order to attach one.
        /// </summary>
        public Button LogoutButton, DrawerButton, NotificationButton;
        /// <summary>The meetings screen of the Meetings tab, and its bar's join button.</summary>
        public Miravex.Collaboration.TesorinMainMenuScedulingScreenUI Meetings;
        public Button JoinMeetingButton;
    }

    /// <summary>
    /// Drops the other parts, so use BuildParts when the menu, the meetings screen or the
    /// unattached buttons are needed. Both calls build a complete new screen.
    /// </summary>
    public static CreatorProduct Build(Transform parent) => BuildParts(parent).Home;

    /// <summary>
    /// The returned tree is complete but inactive, and nothing here activates it. The caller has to
    /// switch on the Home node when the screen should appear.
    /// </summary>
    public static Parts BuildParts(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("MainMenuPanel", parent);
        RectTransform.Of(root).Stretch();
        root.AddComponent<ModalBackdrop>().color = t.Palette.Screen;
        // Switched off before CreatorProduct is added, so the component lands on an inactive node
        // and its fields are filled before the screen can be shown.
        root.SetActive(false);
        var home = root.AddComponent<CreatorProduct>();
        var parts = new Parts { Home = home };

        // The inactive parent keeps the item card, the "See all" card and the category block out
        // of sight while home holds references to them as templates. Activating this node would
        // show the raw templates.
        var templates = UIBuilder.Node("Templates", root.transform);
        templates.SetActive(false);
        home.m_ExperienceItemButtonPrefab = ExperienceHandlerLayout.Build(templates.transform).node;
        home.m_FetchMoreExperienceListButtonObject = HomeForms.MoreCard(templates.transform, "See all \u25B8", "FetchMoreButton");
        home.CategoryPanel = ExperienceCategoryListLayout.Build(templates.transform).node;

        // The content area starts below both the bar and the workspace row and ends above the tab
        // bar. Stretch takes its insets as left, bottom, right, top.
        float top = HomeForms.BarHeight + WorkspaceHeight;
        var content = UIBuilder.Node("Content", root.transform);
        RectTransform.Of(content).Stretch(0, HomeForms.TabBarHeight, 0, top);
        // Each call returns the panel node, which home keeps, and hands out the inner transform
        // that the matching builder fills with content.
        home.CreatZuvsPanel = AllScrensPanelLayout.Build(content.transform, "CreatZuvsPanel", out var create);
        home.ScheduleMeetingPanel = AllScrensPanelLayout.Build(content.transform, "ScheduleMeetingPanel", out var meetings);
        home.UserProfilePanel = AllScrensPanelLayout.Build(content.transform, "UserProfilePanel", out var profile);
        BuildCreatePanel(create, home);
        // The join button is written straight into the Parts field through the out argument, so
        // parts must exist before this call.
        parts.Meetings = Miravex.Collaboration.TesorinMainMenuScedulingScreenUILayout.Build(meetings, out parts.JoinMeetingButton);
        parts.Meetings.m_TesorinMainMenuLoadUI = home;
        // The two labels are held in a local because the menu that takes them over is created
        // further down.
        var profileLabels = BuildProfilePanel(profile, parts);
        // Added after the three panels so that it comes last among Content's children and lies
        // over whichever panel is showing.
        BuildListLoading(content.transform, home);

        BuildBar(root.transform, home, parts, out var userName);
        BuildWorkspaceRow(root.transform, home);
        BuildTabBar(root.transform, home);
        BuildAllExperiencesPanel(root.transform, home, top);

        // A child of the root, so it disappears with the home screen, yet it sorts on its own
        // canvas. The loading cover, the error popup and the menu live here to stay above the
        // panels and bars.
        var overlay = UIBuilder.Node("HomeOverlay", root.transform);
        RectTransform.Of(overlay).Stretch();
        var canvas = overlay.AddComponent<Canvas>();
        // Without the override the canvas would keep its parent's sorting and the order set next
        // would have no effect. The order is relative to the popup order, so the overlay stays 20
        // above it if that constant changes.
        canvas.overrideSorting = true;
        canvas.sortingOrder = SceneCanvases.PopupsSortingOrder + 20;
        var loading = AppWidgets.WaitCover(overlay.transform, "m_LoadingScreenPanel", t.Palette.Backdrop, "Please wait...", out _);
        loading.SetActive(false);
        home.m_LoadingScreenPanel = loading;
        home.m_ErrorLoadingExperienceListPopup = PopUpHandlerLayout.Build(overlay.transform);
        home.m_ErrorLoadingExperienceListPopup.node.name = "ErrorLoadingExperienceListPopup";

        // Has to follow BuildBar and BuildProfilePanel, which produce the labels assigned below.
        // The menu thereby holds the user's name in the bar as well as the name and email on the
        // profile card.
        var menu = MenuHandlerLayout.Build(overlay.transform);
        menu.creatorProduct = home;
        menu.UserNameText = userName;
        menu.NameText = profileLabels.name;
        menu.EmailText = profileLabels.email;
        parts.Menu = menu;
        return parts;
    }

    // ---------------------------------------------------------------- bar and workspace

    private static void BuildBar(Transform root, CreatorProduct home, Parts parts, out Label userName)
    {
        var t = AppTheme.Default;
        // Children are laid out in the order they are added: drawer button, titles, refresh,
        // notifications.
        var bar = HomeForms.TopStrip(root, "Bar", t.Spacing.Inset, t.Spacing.Inset, t.Spacing.Inset, t.Palette.Background, HomeForms.BarHeight);
        parts.DrawerButton = AppWidgets.BarGlyphButton(bar.transform, MenuGlyph, "DrawerButton", t.Palette.Background, t.Palette.OnBackground);
        var titles = UIBuilder.Column(bar.transform, 0, default, "Titles", TextAnchor.MiddleLeft);
        titles.childControlHeight = true;
        // A preferred width of zero with a flexible share makes the titles take what the buttons
        // leave over, which pushes the last two buttons to the far end however long the texts are.
        UIBuilder.Prefer(titles.node, width: 0).flexibleWidth = 1;
        var title = UIBuilder.Label(titles.transform, SplashScreenLayout.ProductName, t.Text.Title with { Color = t.Palette.OnBackground },
            TextAnchor.MiddleLeft, "Title");
        title.wordWrap = false;
        // The line box follows the font size, so a title size of 40 would give a height of 50.
        UIBuilder.Prefer(title.node, height: t.Text.Title.Size * 1.25f);
        // Starts empty and goes out to BuildParts, which gives it to the menu.
        userName = UIBuilder.Label(titles.transform, "", t.Text.Caption with { Color = t.Palette.OnBackgroundMuted }, TextAnchor.MiddleLeft, "UserNameText");
        userName.wordWrap = false;
        // With wrapping off, a name too long for the column is cut with an ellipsis instead of
        // growing into a second line.
        userName.overflow = TextOverflow.Ellipsis;
        // Names are data, so markup characters in them must appear literally and not be read as
        // formatting tags.
        userName.richText = false;
        UIBuilder.Prefer(userName.node, height: t.Text.Caption.Size * 1.3f);
        home.m_RefreshExperienceListButton = AppWidgets.BarGlyphButton(bar.transform, RefreshGlyph, "m_RefreshExperienceListButton",
            t.Palette.Background, t.Palette.OnBackground);
        parts.NotificationButton = AppWidgets.BarGlyphButton(bar.transform, NotificationGlyph, "NotificationHomeScreenButton",
            t.Palette.Background, t.Palette.OnBackground);
    }

    private static void BuildWorkspaceRow(Transform root, CreatorProduct home)
    {
        var t = AppTheme.Default;
        // The last argument moves the strip down by the bar's height, so the row begins where the
        // bar ends.
        var row = HomeForms.TopStrip(root, "Workspace", t.Spacing.Gap, HomeForms.PageInset, t.Spacing.Inset, t.Palette.Surface, WorkspaceHeight,
            HomeForms.BarHeight);
        home.m_UserTenantDataListDropdown = Choice(row.transform, "Workspace", "m_UserTenantDataListDropdown");
        home.m_UserProjectDataListDropdown = Choice(row.transform, "Project", "m_UserProjectDataListDropdown");
    }

    /// <summary>
    /// Builds one captioned dropdown; the caption also names the column, so "Project" gives
    /// "ProjectChoice". The list starts with no options, and the caller stores the dropdown in
    /// home.
    /// </summary>
    private static Dropdown Choice(Transform row, string caption, string name)
    {
        var t = AppTheme.Default;
        var column = UIBuilder.Column(row, 4, default, caption + "Choice");
        // Both choices ask for zero width and the same flexible share, so they split the row
        // evenly whatever their texts.
        UIBuilder.Prefer(column.node, width: 0).flexibleWidth = 1;
        var label = UIBuilder.Label(column.transform, caption, t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "Caption");
        UIBuilder.Prefer(label.node, height: t.Text.Caption.Size * 1.2f);
        var d = UIBuilder.Dropdown(column.transform, Array.Empty<string>(), t, name);
        UIBuilder.Prefer(d.node, height: t.Spacing.Row * 0.85f);
        return d;
    }

    private static void BuildTabBar(Transform root, CreatorProduct home)
    {
        var t = AppTheme.Default;
        var bar = UIBuilder.Row(root, 0, "TabBar");
        bar.node.AddComponent<Image>().color = t.Palette.Background;
        // The shared group makes the three tabs exclusive: turning one on turns the previous one
        // off.
        var group = bar.node.AddComponent<ToggleGroup>();
        var rt = RectTransform.Of(bar.node);
        // Anchored along the bottom edge with the pivot at the bottom, so the zero in sizeDelta
        // means the parent's full width and the second value is the height measured upwards.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(0, HomeForms.TabBarHeight);
        home.CreatezuvToggle = HomeForms.Tab(bar.transform, "Create", group, "CreatezuvToggle");
        // Marks the starting tab without raising a change event, so it does not itself decide
        // which panel is visible. The panels' initial state has to agree with this choice.
        home.CreatezuvToggle.SetIsOnWithoutNotify(true);
        var meetings = HomeForms.Tab(bar.transform, "Meetings", group, "MeetingsToggle");
        var profile = HomeForms.Tab(bar.transform, "Profile", group, "ProfileToggle");
        // Attached after the tabs are set up, so building them switches no panels. Each method
        // receives the tab's new state: tapping Meetings while Create is on sends false to
        // SetCreateZuvsPanel and true to SetScheduleMeetingPanel.
        home.CreatezuvToggle.onValueChanged.AddListener(home.SetCreateZuvsPanel);
        meetings.onValueChanged.AddListener(home.SetScheduleMeetingPanel);
        profile.onValueChanged.AddListener(home.SetUserProfilePanel);
    }

    // ---------------------------------------------------------------- the home panels

    private static void BuildCreatePanel(Transform panel, CreatorProduct home)
    {
        var t = AppTheme.Default;
        // The sections below go into this page, and the order in which they are created is their
        // order on the screen.
        HomeForms.Page(panel, "CreatePage", out var page);

        (home.SearchInput, home.m_ClearsearchButton, home.SearchShowtext) =
            SearchRow(page.transform, "Search your experiences", "SearchInput", "m_ClearsearchButton", "SearchShowtext");

        var mine = HomeForms.SectionHeader(page.transform, "My Experiences", "MyExperiencesHeader");
        // Sits inside the section header's row and is a separate button from the refresh in the
        // bar, so home has to handle both.
        home.m_RefreshExperienceListButton2 = HomeForms.SmallButton(mine.transform, RefreshGlyph + " Refresh", "m_RefreshExperienceListButton2");
        // The holder and its inner content go into separate fields: cards belong under the
        // content, while the holder is the node to switch when the whole row should go.
        home.m_MyExperienceListContainerHolderGameObject = HomeForms.CardRow(page.transform, "MyExperienceList", out var myContent);
        home.m_MyExperienceListContainer = myContent.transform;
        home.m_NoExperiencesPanel = EmptyList(page.transform, "NoExperiences",
            "No experiences here yet. Start a new one below, or begin with a template.");
        HomeForms.SectionHeader(page.transform, "Shared with me", "SharedExperiencesHeader");
        home.m_SharedExperienceListContainerHolderGameObject = HomeForms.CardRow(page.transform, "SharedExperienceList", out var sharedContent);
        home.m_SharedExperienceListContainer = sharedContent.transform;
        home.m_NoSharedExperiencesPanel = EmptyList(page.transform, "NoSharedExperiences",
            "Nothing has been shared with you yet.");

        HomeForms.SectionHeader(page.transform, "Start something new", "NewHeader");
        var create = UIBuilder.Row(page.transform, t.Spacing.Inset, "NewRow");
        UIBuilder.Prefer(create.node, height: t.Spacing.Row);
        var marker = AccountForms.RowButton(create.transform, "New marker experience", "CreateNewMarkerBasedExperience");
        var surface = AccountForms.RowButton(create.transform, "New surface experience", "CreateNewSurfaceBasedExperience");
        marker.onClick.AddListener(home.CreateNewMarkerBasedExperience);
        surface.onClick.AddListener(home.CreateNewSurfaceBasedExperience);

        HomeForms.SectionHeader(page.transform, "Templates", "TemplatesHeader");
        // Despite its name this is a plain column that grows with its children, not a scroll view.
        // Template entries added later lengthen the page.
        var catalogue = UIBuilder.Column(page.transform, t.Spacing.Inset, default, "TemplateParentScrollView");
        UIBuilder.FitHeight(catalogue.node);
        home.TemplateParentScrollView = catalogue.transform;

        var viewer = AccountForms.WideButton(page.transform, "Open the viewer app", "GoToExperienceButton", t.Palette.Neutral);
        viewer.onClick.AddListener(home.GoToExperienceButton);
    }

    /// <summary>A list's empty state, hidden until the list turns out empty.</summary>
    private static Node EmptyList(Transform page, string name, string text)
    {
        var empty = HomeForms.Surface(page, name);
        HomeForms.Wrapped(empty.transform, text, AppTheme.Default.Text.Message, "Message", 700, TextAnchor.MiddleCenter);
        // The whole box is returned, so switching this one node shows or hides background and text
        // together.
        empty.node.SetActive(false);
        return empty.node;
    }

    /// <summary>A search field with its clear button (hidden), and the line that says what is shown (hidden while empty).</summary>
    private static (InputField input, Button clear, Label shown) SearchRow(Transform page, string placeholder, string inputName, string clearName,
        string shownName)
    {
        var t = AppTheme.Default;
        // Shared by the create page and the all-experiences panel, with the names passed in to
        // keep their nodes apart. No listeners are attached here; the caller stores the returned
        // controls in home.
        var row = UIBuilder.Row(page, t.Spacing.Inset, "SearchRow");
        UIBuilder.Prefer(row.node, height: t.Spacing.Row);
        var input = UIBuilder.InputField(row.transform, placeholder, t, name: inputName);
        UIBuilder.Prefer(input.node, width: 0).flexibleWidth = 1;
        var clear = AppWidgets.BarGlyphButton(row.transform, CloseGlyph, clearName, t.Palette.Field, t.Palette.Ink);
        // An inactive child takes no room in a layout row, so the input spans the full width until
        // the clear button is shown.
        clear.node.SetActive(false);
        // Parented to the page and not to the row, so it forms its own line below the field.
        var shown = UIBuilder.Label(page, "", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, shownName);
        shown.richText = false;
        UIBuilder.Prefer(shown.node, height: t.Text.Caption.Size * 1.2f);
        shown.node.SetActive(false);
        return (input, clear, shown);
    }

    /// <summary>
    /// Returns the labels instead of storing them in home, because they belong to the menu, which
    /// does not exist yet at this point.
    /// </summary>
    private static (Label name, Label email) BuildProfilePanel(Transform panel, Parts parts)
    {
        var t = AppTheme.Default;
        var card = AppWidgets.Card(panel, "ProfileCard", spacing: t.Spacing.Inset);
        card.childAlignment = TextAnchor.UpperCenter;
        AccountForms.Title(card.transform, "Your profile");
        var name = AccountForms.Text(card.transform, "", t.Text.Body, TextAnchor.MiddleCenter, "NameText");
        name.richText = false;
        var email = AccountForms.Text(card.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleCenter, "EmailText");
        email.richText = false;
        AccountForms.Message(card.transform, "Change your name, the sounds and the AR options from the menu.");
        parts.LogoutButton = AccountForms.WideButton(card.transform, "Sign out", "LogoutButton", t.Palette.Neutral);
        return (name, email);
    }

    private static void BuildListLoading(Transform content, CreatorProduct home)
    {
        var t = AppTheme.Default;
        var box = UIBuilder.Row(content, t.Spacing.Inset, "m_ExperienceListLoadingPanel");
        box.padding = new Padding(t.Spacing.Gap, t.Spacing.Gap, t.Spacing.Inset, t.Spacing.Inset);
        var bg = box.node.AddComponent<Image>();
        bg.color = t.Palette.Toast;
        bg.cornerRadius = t.Radii.Toast;
        // Keeps the toast's background from catching taps, so the list beneath it can still be
        // used while loading.
        bg.raycastTarget = false;
        // Anchor and pivot both sit at the top centre, so the negative offset below moves the box
        // down from the content's top edge by one inset.
        var rt = UIBuilder.Place(box.node, new Vector2(0.5f, 1), new Vector2(640, t.Spacing.Row));
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -t.Spacing.Inset);
        var label = UIBuilder.Label(box.transform, "Loading experiences", t.Text.Toast, TextAnchor.MiddleRight, "Text");
        label.wordWrap = false;
        // The caption takes what remains of the 640 after the status column's 150, the side
        // paddings and the spacing. It is right-aligned against a left-aligned status, so the two
        // read as one phrase, and the fixed status width keeps the caption still as the status
        // changes.
        UIBuilder.Prefer(label.node, width: 0).flexibleWidth = 1;
        home.m_ExperienceLoadingStatusText = UIBuilder.Label(box.transform, "", t.Text.Toast, TextAnchor.MiddleLeft, "m_ExperienceLoadingStatusText");
        home.m_ExperienceLoadingStatusText.wordWrap = false;
        UIBuilder.Prefer(home.m_ExperienceLoadingStatusText.node, width: 150);
        box.node.SetActive(false);
        home.m_ExperienceListLoadingPanel = box.node;
    }

    // ---------------------------------------------------------------- all experiences

    private static void BuildAllExperiencesPanel(Transform root, CreatorProduct home, float top)
    {
        var t = AppTheme.Default;
        var panel = UIBuilder.Node("m_AllExperincePanel", root);
        // The top inset is the bar's height alone, so the panel covers the workspace row as well
        // as the content, while the bar and the tab bar stay uncovered.
        RectTransform.Of(panel).Stretch(0, HomeForms.TabBarHeight, 0, HomeForms.BarHeight);
        panel.AddComponent<Image>().color = t.Palette.Screen;
        panel.SetActive(false);
        home.m_AllExperincePanel = panel;

        var head = HomeForms.TopStrip(panel.transform, "Header", t.Spacing.Inset, HomeForms.PageInset, t.Spacing.Inset, t.Palette.Surface, WorkspaceHeight);
        var back = AppWidgets.BarGlyphButton(head.transform, CloseGlyph, "CloseAllExperiences", t.Palette.Field, t.Palette.Ink);
        // Closing only hides the panel; its search text and cards stay in place until something
        // else changes them.
        back.onClick.AddListener(() => panel.SetActive(false));
        // Starts with the title for the user's own experiences; home keeps the label so the
        // heading can follow the list on display.
        home.m_AllPanelCategoryList = UIBuilder.Label(head.transform, CreatorProduct.MyExperiencesTitle, t.Text.Title, TextAnchor.MiddleLeft, "m_AllPanelCategoryList");
        home.m_AllPanelCategoryList.wordWrap = false;
        UIBuilder.Prefer(home.m_AllPanelCategoryList.node, width: 0).flexibleWidth = 1;
        home.m_RefreshExperienceListPanelButton = AppWidgets.BarGlyphButton(head.transform, RefreshGlyph, "m_RefreshExperienceListPanelButton",
            t.Palette.Field, t.Palette.Ink);

        var body = UIBuilder.Node("Body", panel.transform);
        // Leaves out the header's height at the top, so the scrolling page starts right below it.
        RectTransform.Of(body).Stretch(0, 0, 0, WorkspaceHeight);
        HomeForms.Page(body.transform, "AllExperiencesPage", out var page);
        (home.SearchInputPanel, home.m_ClearsearchPanelButton, home.SearchShowPaneltext) =
            SearchRow(page.transform, "Search", "SearchInputPanel", "m_ClearsearchPanelButton", "SearchShowPaneltext");

        var grid = UIBuilder.Node("m_AllExperienceListPanelContainer", page.transform);
        var g = grid.AddComponent<GridLayoutGroup>();
        // Cells have a fixed size, so the number of columns follows from the width: two cards need
        // twice CardWidth plus one inset. If the width falls short of that, they stack in a single
        // column.
        g.cellSize = new Vector2(HomeForms.CardWidth, HomeForms.CardHeight);
        g.spacing = new Vector2(t.Spacing.Inset, t.Spacing.Inset);
        g.childAlignment = TextAnchor.UpperCenter;
        // Lets the grid grow with its rows, so the page's length follows the number of cards.
        UIBuilder.FitHeight(grid);
        home.m_AllExperienceListPanelContainer = grid.transform;
    }
}
