/*
 * Registers the home area's screens with a ScreenRegistry, each as a canvas, a layout's Build
 * method and a step that puts the built object into a sample state. The steps use HomeSamples
 * records and fixed texts in place of a signed-in user's data. Work that the menu's own start
 * would undo is put off with Invoke until after the first frame, so the order inside those
 * callbacks matters.
 */
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Profiling;

namespace Miravex.AppFrame;

/// <summary>The home screen's screens, panels and popups: one line each, with the sample states they show.</summary>
internal static class HomeScreens
{
    /// <summary>
    /// Entries with a name at the end are further states of a layout that is also added without
    /// one. The toast is given 3600 seconds, not the 3 used by the sign-up handlers, so that it
    /// stays up while the screen is looked at.
    /// </summary>
    public static void Register(ScreenRegistry r) => r
        .Add(ScreenCanvas.Screen, CreatorProductLayout.Build, h => ShowHome(h))
        .Add(ScreenCanvas.Screen, CreatorProductLayout.Build, h =>
        {
            // ShowHome supplies the sample lists before the panel is switched to the shared ones.
            ShowHome(h);
            h.AllExperiencesPanelState(ExperienceListType.SharedExperiences);
        }, "HomeAllExperiencesPanel")
        .Add(ScreenCanvas.Screen, CreatorProductLayout.Build, h => ShowHome(h, "ProfileToggle"), "HomeProfilePanel")
        .Add(ScreenCanvas.Screen, CreatorProductLayout.Build, h => ShowHome(h, "MeetingsToggle"), "HomeMeetingsPanel")
        .Add(ScreenCanvas.Screen, ExperienceHandlerLayout.Build, h => h.Init(HomeSamples.Experiences()[0]))
        .Add(ScreenCanvas.Screen, ExperienceCategoryListLayout.Build, ShowCategory)
        .Add(ScreenCanvas.Popups, MenuHandlerLayout.Build, m => ShowDetails(m))
        .Add(ScreenCanvas.Popups, MenuHandlerLayout.Build, m => ShowDetails(m, m.SetEditView), "MenuEditPanel")
        .Add(ScreenCanvas.Popups, MenuHandlerLayout.Build, m => ShowDetails(m, () => m.ConfirmDeletePopup(true)), "MenuDeletePopup")
        .Add(ScreenCanvas.Screen, TesorinContactCanvasUILayout.Build, d => d.SandwitchPanelInit(true))
        .Add(ScreenCanvas.Screen, TesorinContactCanvasUILayout.Build, d => d.ContactcanvasUIAnimator.Play(d.GetAnimationHandler.SupportScreenEnable),
            "DrawerSupportScreen")
        .Add(ScreenCanvas.Screen, TesorinContactCanvasUILayout.Build, d => d.ContactcanvasUIAnimator.Play(d.GetAnimationHandler.NotificationScreenEnable),
            "DrawerNotificationScreen")
        .Add(ScreenCanvas.Screen, TesorinContactCanvasUILayout.Build, d =>
        {
            d.ContactcanvasUIAnimator.Play(d.GetAnimationHandler.ProfileScreenEnable);
            // Written straight into the label, as the sample has no signed-in user to take a name
            // from.
            d.Name.text = "Ana Lima";
        }, "DrawerProfileScreen")
        .Add(ScreenCanvas.Screen, PlatformSettingsLayout.Build, s => s.node.SetActive(true))
        .Add(ScreenCanvas.Popups, FutureEnhancementHandlerLayout.Build, f => f.ShowToastMessage(FutureEnhancementHandler.ComingSoonText, 3600f))
        .Add(ScreenCanvas.Popups, RuntimeStatsManagerLayout.Build, s => s.m_DontDestroyOnLoad = false)
        .Add(ScreenCanvas.Popups, ShareSheetPanelLayout.Build, p => p.Show("Share", HomeSettings.WebsiteRoot + "&Solar System"));

    /// <summary>The home screen as it shows after a sign-in, with sample lists and templates; on the tab named, when given.</summary>
    private static void ShowHome(CreatorProduct h, string tab = null)
    {
        // Fills the dropdowns, lists and catalogue at once, but leaves the user's name and the tab
        // to the delayed step below.
        h.node.SetActive(true);
        Fill(h.m_UserTenantDataListDropdown, "Ana's Workspace");
        Fill(h.m_UserProjectDataListDropdown, "Default Project");
        var list = HomeSamples.Experiences();
        // Both calls get the same twelve records, own and shared together; the second names the
        // list they are meant for.
        h.UpdateExperienceListUI(list, false);
        h.UpdateExperienceListUI(list, ExperienceListType.MyExperiences);
        h.BuildTemplateCatalogue(new Dictionary<string, List<Experience>>
        {
            ["Getting Started"] = new() { HomeSamples.Sample("Shapes Showcase", true, 0.6f), HomeSamples.Sample("Floor Layout", true, 0.1f) },
            ["Education"] = new() { HomeSamples.Sample("Solar System", true, 0.75f) },
        });
        // after the first frame, once the menu has shown the stored player (none, in a sample)
        h.Invoke(() =>
        {
            // The search includes inactive nodes, since the menu may be hidden at this point. Done
            // any earlier, these texts would be overwritten when the menu shows the stored player.
            var menu = h.node.GetComponentInChildren<MenuHandler>(true)!;
            menu.UserNameText.text = menu.NameText.text = "Ana Lima";
            menu.EmailText.text = "ana.lima@example.org";
            if (tab == null) return;
            // Tabs are found by node name, so the names passed in Register must match those in the
            // home layout; a name that matches none leaves the tab unchanged. Setting isOn, unlike
            // SetIsOnWithoutNotify, also tells the listeners, so the page changes with the tab.
            foreach (var t in h.node.GetComponentsInChildren<Miravex.Platform.UI.Toggle>(true))
                if (t.node.name == tab) t.isOn = true;
        }, 0f);
    }

    private static void Fill(Miravex.Platform.UI.Dropdown d, string option)
    {
        // Clears first, so the sample option is the sole entry.
        d.ClearOptions();
        d.AddOptions(new[] { option });
    }

    private static void ShowCategory(ExperienceCategoryList row)
    {
        row.CatogaryText.text = "Getting Started";
        foreach (var exp in new[] { HomeSamples.Sample("Shapes Showcase", true, 0.6f), HomeSamples.Sample("Floor Layout", true, 0.1f), HomeSamples.Sample("Welcome", true, 0.9f) })
        {
            // The template is kept inactive, so its copy starts inactive too and has to be
            // switched on. Init then gives each copy its own record, and the template stays blank
            // for the next one.
            var item = EngineObject.Instantiate(row._ExperienceObject, row._ExperienceParent);
            item.SetActive(true);
            item.GetComponent<ExperienceHandler>()!.Init(exp);
        }
    }

    /// <summary>The detail panel of a sample experience, opened after the menu's first frame (its start hides the panels).</summary>
    private static void ShowDetails(MenuHandler m, Action then = null)
    {
        // The menu takes its record from a card, so a hidden one is built under the menu just to
        // carry it.
        var row = ExperienceHandlerLayout.Build(m.transform);
        row.node.SetActive(false);
        // Item 1 is "Solar System Tour", an own experience without a picture, so its card has the
        // letter "S".
        var exp = HomeSamples.Experiences()[1];
        exp.Products.Description = "A sun and two planets to rearrange and explain, slide by slide.";
        row.Init(exp);
        m.Invoke(() =>
        {
            // The record has to be set before the extra step, because the edit view and the delete
            // popup are opened on top of the details of that experience.
            m.SetExperience(row);
            then?.Invoke();
        }, 0f);
    }
}
