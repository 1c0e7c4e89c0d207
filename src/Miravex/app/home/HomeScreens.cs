using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.Profiling;

namespace Miravex.AppFrame;

/// <summary>The home screen's screens, panels and popups: one line each, with sample experiences.</summary>
internal static class HomeScreens
{
    public static void Register(ScreenRegistry r) => r
        .Add(ScreenCanvas.Screen, CreatorProductLayout.Build, h => ShowHome(h))
        .Add(ScreenCanvas.Screen, CreatorProductLayout.Build, h =>
        {
            ShowHome(h);
            h.AllExperiencesPanelState(ExperienceListType.SharedExperiences);
        }, "HomeAllExperiencesPanel")
        .Add(ScreenCanvas.Screen, CreatorProductLayout.Build, h => ShowHome(h, own: false), "HomeNothingOwn")
        .Add(ScreenCanvas.Screen, CreatorProductLayout.Build, h => ShowHome(h, shared: false), "HomeNothingShared")
        .Add(ScreenCanvas.Screen, CreatorProductLayout.Build, h => ShowHome(h, "ProfileToggle"), "HomeProfilePanel")
        .Add(ScreenCanvas.Screen, CreatorProductLayout.Build, h => ShowHome(h, "MeetingsToggle"), "HomeMeetingsPanel")
        .Add(ScreenCanvas.Screen, ExperienceHandlerLayout.Build, h => h.Init(Samples()[0]))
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
            d.Name.text = "Ana Lima";
        }, "DrawerProfileScreen")
        .Add(ScreenCanvas.Screen, PlatformSettingsLayout.Build, s => s.node.SetActive(true))
        .Add(ScreenCanvas.Popups, RuntimeStatsManagerLayout.Build, s => s.m_DontDestroyOnLoad = false)
        .Add(ScreenCanvas.Popups, ShareSheetPanelLayout.Build, p => p.Show("Share", HomeSettings.WebsiteRoot + "&Solar System"));

    /// <summary>The home screen as it shows after a sign-in, with sample lists (own, shared, or both) and templates; on the tab named, when given.</summary>
    private static void ShowHome(CreatorProduct h, string tab = null, bool own = true, bool shared = true)
    {
        h.node.SetActive(true);
        Fill(h.m_UserTenantDataListDropdown, "Ana's Workspace");
        Fill(h.m_UserProjectDataListDropdown, "Default Project");
        var list = Samples().Where(e => e.Products.Is_MyExperience ? own : shared).ToList();
        h.UpdateExperienceListUI(list, false);
        h.UpdateExperienceListUI(list, ExperienceListType.MyExperiences);
        h.BuildTemplateCatalogue(new Dictionary<string, List<Experience>>
        {
            ["Getting Started"] = new() { Sample("Shapes Showcase", true, 0.6f), Sample("Floor Layout", true, 0.1f) },
            ["Education"] = new() { Sample("Solar System", true, 0.75f) },
        });
        // after the first frame, once the menu has shown the stored player (none, in a sample)
        h.Invoke(() =>
        {
            var menu = h.node.GetComponentInChildren<MenuHandler>(true);
            menu.UserNameText.text = menu.NameText.text = "Ana Lima";
            menu.EmailText.text = "ana.lima@example.org";
            if (tab == null) return;
            foreach (var t in h.node.GetComponentsInChildren<Miravex.Platform.UI.Toggle>(true))
                if (t.node.name == tab) t.isOn = true;
        }, 0f);
    }

    private static void Fill(Miravex.Platform.UI.Dropdown d, string option)
    {
        d.ClearOptions();
        d.AddOptions(new[] { option });
    }

    private static void ShowCategory(ExperienceCategoryList row)
    {
        row.CatogaryText.text = "Getting Started";
        foreach (var exp in new[] { Sample("Shapes Showcase", true, 0.6f), Sample("Floor Layout", true, 0.1f), Sample("Welcome", true, 0.9f) })
        {
            var item = EngineObject.Instantiate(row._ExperienceObject, row._ExperienceParent);
            item.SetActive(true);
            item.GetComponent<ExperienceHandler>().Init(exp);
        }
    }

    /// <summary>The detail panel of a sample experience, opened after the menu's first frame (its start hides the panels).</summary>
    private static void ShowDetails(MenuHandler m, Action then = null)
    {
        var row = ExperienceHandlerLayout.Build(m.transform);
        row.node.SetActive(false);
        var exp = Samples()[1];
        exp.Products.Description = "A sun and two planets to rearrange and explain, slide by slide.";
        row.Init(exp);
        m.Invoke(() =>
        {
            m.SetExperience(row);
            then?.Invoke();
        }, 0f);
    }

    /// <summary>Seven own and five shared experiences, some with pictures and one with a marker.</summary>
    internal static List<Experience> Samples()
    {
        var own = new[] { "Kitchen Walkthrough", "Solar System Tour", "Engine Parts", "Museum Guide", "Anatomy Basics", "Store Layout", "Safety Briefing" };
        var shared = new[] { "Product Launch", "Trade Fair Stand", "Campus Map", "Science Fair", "Factory Floor" };
        var list = new List<Experience>();
        for (int i = 0; i < own.Length; i++) list.Add(Sample(own[i], true, i % 2 == 0 ? i / 7f : -1, marker: i == 2));
        for (int i = 0; i < shared.Length; i++) list.Add(Sample(shared[i], false, i % 2 == 1 ? 0.3f + i / 10f : -1));
        return list;
    }

    private static Experience Sample(string name, bool mine, float hue, bool marker = false)
    {
        var e = new Experience();
        var p = e.Products;
        p.UUId = "sample-" + name.ToLowerInvariant().Replace(' ', '-');
        p.Name = name;
        p.version = "3";
        p.ModifiedDate = "7-Mar-2026";
        p.Is_MyExperience = mine;
        p.created_by_name = mine ? "Ana Lima" : "Bo Chen";
        p.Searchtag = new List<string> { "sample", "tour" };
        p.Category.Name = "My Experiences";
        p.expType = marker ? "marker" : "simple";
        if (hue >= 0) p.expIcon = TextureImages.EncodeToPng(Picture(160, 120, hue));
        if (marker) p.Marker = new Marker { MarkerImageString = Convert.ToBase64String(TextureImages.EncodeToPng(Checker(64))) };
        return e;
    }

    /// <summary>A picture for a sample: a soft two-colour gradient with a sun.</summary>
    private static Texture2D Picture(int w, int h, float hue)
    {
        var tex = new Texture2D(w, h);
        var a = Hsv(hue, 0.55f, 0.95f);
        var b = Hsv((hue + 0.12f) % 1f, 0.75f, 0.55f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float k = (x / (float)w + y / (float)h) * 0.5f;
                var c = Color.Lerp(b, a, k);
                float dx = x - w * 0.68f, dy = y - h * 0.62f;
                if (dx * dx + dy * dy < h * h * 0.04f) c = Color.Lerp(c, Color.white, 0.75f);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    private static Color Hsv(float h, float s, float v)
    {
        float f = h * 6f;
        int i = (int)MathF.Floor(f) % 6;
        float r = f - MathF.Floor(f), p = v * (1 - s), q = v * (1 - r * s), t = v * (1 - (1 - r) * s);
        return i switch
        {
            0 => new Color(v, t, p, 1), 1 => new Color(q, v, p, 1), 2 => new Color(p, v, t, 1),
            3 => new Color(p, q, v, 1), 4 => new Color(t, p, v, 1), _ => new Color(v, p, q, 1),
        };
    }

    private static Texture2D Checker(int size)
    {
        var tex = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Color.black : Color.white);
        tex.Apply();
        return tex;
    }
}
