/*
 * Builds the whole node tree of the side drawer and fills the fields of the TesorinContactCanvasUI
 * that runs it. Build makes the drawer first, then the four screens, and then registers an open
 * and a close state for each screen on one shared animator, while the drawer has an animator of
 * its own. The buttons get their click actions later, when the component's Start binds them. The
 * login manager, menu handler, scene transition and the home screen's notification button are not
 * set here, so the caller supplies them, the button before Start, since binding happens once.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// The side drawer: a shade and a panel that slides in from the right with the way to each screen, rating and
/// the version; the settings, support, notifications and profile screens it opens, each a page with a back
/// button; the coming-soon toast and the profile toast.
/// </summary>
public static class TesorinContactCanvasUILayout
{
    public const float DrawerWidth = 720, DrawerLength = 0.25f, ScreenLength = 0.2f;

    public static TesorinContactCanvasUI Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("SideDrawer", parent);
        RectTransform.Of(root).Stretch();
        var screens = root.AddComponent<PanelAnimator>();
        var states = root.AddComponent<AnimationHandler>();
        // The component is added before its parts exist because BuildDrawer and the steps below
        // write their buttons and labels straight into it.
        var d = root.AddComponent<TesorinContactCanvasUI>();
        d.ContactcanvasUIAnimator = screens;
        d.GetAnimationHandler = states;

        // The drawer's animator is needed further down, where each screen's open state closes the
        // drawer.
        var drawerAnim = BuildDrawer(root.transform, d);
        var settings = PlatformSettingsLayout.Build(root.transform, out var settingsHeader, out var settingsPage);
        settings.node.name = "SettingsScreen";
        d.SettingsBackButton = BackButton(settingsHeader);
        // Clicking this leads to OnDeleteUserAccountClicked, which closes the settings screen and
        // hands over to the login manager.
        d.m_DeleteUserAccountButton = AccountForms.WideButton(settingsPage, "Delete my account", "m_DeleteUserAccountButton", t.Palette.Neutral);
        // On each page the cards are fitted last, after everything on the page has been added.
        PlatformSettingsLayout.FitCards(settingsPage);

        var support = Screen(root.transform, "SupportScreen", "Support", out var supportBack, out var supportPage);
        d.SupportBackButton = supportBack;
        var supportCard = HomeForms.Surface(supportPage, "SupportCard", t.Spacing.Panel);
        AccountForms.Message(supportCard.transform, "Questions, ideas or trouble with an experience? Write to us and we will answer by mail.");
        // The button is kept in a local because the coming-soon handler, made near the end, is
        // what receives it.
        var contact = AccountForms.WideButton(supportCard.transform, "Contact us", "ContactUsButton");
        PlatformSettingsLayout.FitCards(supportPage);

        var notifications = Screen(root.transform, "NotificationScreen", "Notifications", out var notificationsBack, out var notificationsPage);
        d.NotificationBackButton = notificationsBack;
        var none = HomeForms.Surface(notificationsPage, "NoNotifications", t.Spacing.Panel);
        AccountForms.Message(none.transform, "You have no notifications.");
        PlatformSettingsLayout.FitCards(notificationsPage);

        var profile = Screen(root.transform, "ProfileScreen", "Your name", out var profileBack, out var profilePage);
        d.ProfileBackButton = profileBack;
        var profileCard = HomeForms.Surface(profilePage, "ProfileCard", t.Spacing.Panel);
        AccountForms.Message(profileCard.transform, "The name others see on your experiences and in meetings.");
        // The component fills this field with the stored name at Start and again whenever the
        // profile screen is opened from the drawer.
        d.Name = AccountForms.Field(profileCard.transform, "Your name", "Name");
        d.UpdateButton = AccountForms.WideButton(profileCard.transform, "Save", "UpdateButton");
        Form.Mark(profileCard.node, d.UpdateButton);
        PlatformSettingsLayout.FitCards(profilePage);

        // The state names are read from the AnimationHandler once, here. The component later plays
        // states by the same fields, so changing a field after Build would ask the animator for a
        // name it does not have.
        foreach (var (screen, open, close) in new[]
                 {
                     (settings.node, states.SettingScreensEnable, states.SettingScreensDisable),
                     (support, states.SupportScreenEnable, states.SupportScreenDisable),
                     (notifications, states.NotificationScreenEnable, states.NotificationScreenDisable),
                     (profile, states.ProfileScreenEnable, states.ProfileScreenDisable),
                 })
        {
            // The settings page comes from another builder and may already carry a group, so an
            // existing one is reused for the fade.
            var group = screen.GetComponent<CanvasGroup>() ?? screen.AddComponent<CanvasGroup>();
            // Opening a screen also closes the drawer, so the user returns from the screen to the
            // home view and not to an open menu.
            screens.AddState(open, ScreenLength).Activate(screen).Fade(group, 0, 1)
                .OnBegin(() => drawerAnim.Play(TesorinContactCanvasUI.DrawerCloseState));
            // The screen is switched off only after the fade, since switching it off at once would
            // hide the fade.
            screens.AddState(close, ScreenLength).Fade(group, 1, 0).DeactivateAtEnd(screen);
            // Screens start switched off, and only their open state switches them on.
            screen.SetActive(false);
        }

        var future = FutureEnhancementHandlerLayout.Build(root.transform);
        // The support page's button is handed to the coming-soon handler, so a click there is that
        // handler's business and not the drawer's.
        future.m_ContactUsContactUs = contact;
        d.m_ProfileToast = UIToastLayout.Build(root.transform);
        d.m_ProfileToast.node.name = "m_ProfileToast";
        return d;
    }

    private static PanelAnimator BuildDrawer(Transform root, TesorinContactCanvasUI d)
    {
        var t = AppTheme.Default;
        // The callback looks up the drawer's animator when it runs, so it may be written here
        // although m_SanwitchAnim is set only at the end of this method.
        var shade = HomeForms.Shade(root, "DrawerShade", () => d.SandwitchPanelInit(false)).node;
        var shadeGroup = shade.AddComponent<CanvasGroup>();

        var drawer = UIBuilder.Node("Drawer", root);
        var rt = RectTransform.Of(drawer);
        // Both anchors lie on the parent's right edge, from bottom to top, and the pivot is the
        // panel's own right edge. Position 0 therefore shows the drawer in full, and x = 720 puts
        // it just outside the right edge.
        rt.anchorMin = new Vector2(1, 0);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(1, 0.5f);
        // The height of 0 is added to the anchored height, so the drawer is as tall as its parent.
        rt.sizeDelta = new Vector2(DrawerWidth, 0);
        drawer.AddComponent<Image>().color = t.Palette.Surface;
        drawer.SetActive(false);

        var scroll = UIBuilder.ScrollView(drawer.transform, t, out var content, "Items", t.Spacing.Tight);
        RectTransform.Of(scroll.node).Stretch();
        content.GetComponent<VerticalLayoutGroup>()!.padding = new Padding(t.Spacing.Gap, t.Spacing.Gap, t.Spacing.Panel, t.Spacing.Panel);
        d.m_SandwitchScrollBar = scroll;
        var head = UIBuilder.Row(content.transform, t.Spacing.Inset, "Head");
        UIBuilder.Prefer(head.node, height: t.Spacing.Row);
        var title = UIBuilder.Label(head.transform, "Menu", t.Text.Title, TextAnchor.MiddleLeft, "Title");
        // With no width of its own and a flexible share, the title takes the space left over and
        // pushes the close button to the far end.
        UIBuilder.Prefer(title.node, width: 0).flexibleWidth = 1;
        AppWidgets.BarGlyphButton(head.transform, CreatorProductLayout.CloseGlyph, "CloseDrawer", t.Palette.Field, t.Palette.Ink)
            .onClick.AddListener(() => d.SandwitchPanelInit(false));
        d.SettingsButton = Item(content.transform, "Settings", "SettingsButton");
        d.ProfileButton = Item(content.transform, "Your name", "ProfileButton");
        d.NotificationButton = Item(content.transform, "Notifications", "NotificationButton");
        d.SupportButton = Item(content.transform, "Support", "SupportButton");
        d.RateApplicationButton = Item(content.transform, "Rate the app", "RateApplicationButton");
        var version = UIBuilder.Row(content.transform, t.Spacing.Tight, "Version");
        UIBuilder.Prefer(version.node, height: t.Spacing.Row);
        // The with expression makes a changed copy, so the theme's shared caption style keeps its
        // colour.
        var caption = UIBuilder.Label(version.transform, "Version", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "Caption");
        caption.wordWrap = false;
        UIBuilder.Prefer(caption.node, width: 140);
        // The text stays empty until the component's Start writes the application version.
        d.ApplicationVersionText = UIBuilder.Label(version.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft,
            "ApplicationVersionText");
        UIBuilder.Prefer(d.ApplicationVersionText.node, width: 0).flexibleWidth = 1;

        var anim = drawer.AddComponent<PanelAnimator>();
        // Shade and drawer are both inactive while closed, so the state has to activate them
        // before it can fade and slide them in.
        anim.AddState(TesorinContactCanvasUI.DrawerOpenState, DrawerLength).Activate(shade).Activate(drawer)
            .Fade(shadeGroup, 0, 1).Move(rt, new Vector2(DrawerWidth, 0), Vector2.zero);
        // Closing takes 0.25 × 0.8 = 0.2 s, the same as a screen's fade, so both finish together
        // when a screen opens. Start and end mirror the open state, and the nodes go off last.
        anim.AddState(TesorinContactCanvasUI.DrawerCloseState, DrawerLength * 0.8f)
            .Fade(shadeGroup, 1, 0).Move(rt, Vector2.zero, new Vector2(DrawerWidth, 0)).DeactivateAtEnd(shade).DeactivateAtEnd(drawer);
        d.m_SanwitchAnim = anim;
        return anim;
    }

    private static Button Item(Transform parent, string text, string name)
    {
        var t = AppTheme.Default;
        var b = UIBuilder.Button(parent, text, t, name, t.Palette.Field, t.Text.Body);
        // The search includes inactive children, and the result is taken to exist: a button
        // without a label would fail on the next line.
        var label = b.GetComponentInChildren<Label>(true)!;
        label.alignment = TextAnchor.MiddleLeft;
        RectTransform.Of(label.node).Stretch(t.Spacing.Gap, 0, t.Spacing.Gap, 0);
        UIBuilder.Prefer(b.node, height: t.Spacing.Row);
        return b;
    }

    /// <summary>
    /// Makes a page in the common home-screen form, sets its title and puts a back button in its
    /// header. The caller adds content to page and must store back in the component, or the button
    /// gets no action.
    /// </summary>
    private static Node Screen(Transform root, string name, string title, out Button back, out Transform page)
    {
        var screen = PlatformSettingsLayout.HomeScreenPage(root, name, out var header, out var label, out page);
        label.text = title;
        back = BackButton(header);
        return screen;
    }

    /// <summary>The back button at the start of a screen's title bar.</summary>
    private static Button BackButton(HorizontalLayoutGroup header)
    {
        var t = AppTheme.Default;
        var back = AppWidgets.BarGlyphButton(header.transform, "\u2039", "BackButton", t.Palette.Background, t.Palette.OnBackground);
        // The header lays its children out in order, so the button has to become the first child
        // to stand before the title.
        back.transform.SetAsFirstSibling();
        return back;
    }
}
