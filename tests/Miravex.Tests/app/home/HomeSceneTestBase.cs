using System.Net.Http;
using System.Text.Json.Nodes;
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;
using Miravex.Tests.AppFrame.Accounts;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.AppFrame.Home;

/// <summary>
/// The real home scene with its stand-in services, and users and experiences seeded through the services' own
/// API: every user gets a workspace tenant with a default project; members of a tenant share its experiences.
/// </summary>
public abstract class HomeSceneTestBase : SignInSceneTestBase
{
    protected sealed class Member
    {
        public string Email, Name, Bearer, Slug, Project, UserId;
    }

    private readonly HttpClient _http = new();

    protected HomeSceneTestBase()
    {
        ResourceManager.ResetForTests();
        HomeSettings.ResetToDefaults();
    }

    /// <summary>A user with a sign-in of its own at the backend (the user on the screen signs in separately).</summary>
    protected Member Seed(string email, string name)
    {
        var chooser = Post(new Uri(Services.IdentityBaseUrl, "chooser/google/signin"), null, ("email", email), ("name", name));
        string idToken = chooser["id_token"]!.GetValue<string>();
        TestTokens.Remember(idToken);
        var login = Post(new Uri(Services.BackendBaseUrl, "creator/user/login"), null, ("id_tkn", idToken), ("firebase_notification_tkn", "x"));
        var m = new Member { Email = email, Name = name };
        string access = login["access_token"]!.GetValue<string>();
        TestTokens.Remember(access);
        TestTokens.Remember(login["refresh_token"]!.GetValue<string>());
        m.Bearer = "Bearer:" + access;
        m.UserId = login["profile"]!["id"]!.GetValue<string>();
        m.Slug = Backend(m, "creator/tenant/list", ("offset", "0"), ("limit", "50"))["tenants"]![0]!["slug"]!.GetValue<string>();
        m.Project = Backend(m, "creator/project/list", ("tenant_slug", m.Slug), ("offset", "0"), ("limit", "50"))["projects"]![0]!["id"]!.GetValue<string>();
        ServiceClock.Now += TimeSpan.FromSeconds(1); // lists come in the order things were made
        return m;
    }

    /// <summary>The data of a backend request that must succeed.</summary>
    protected JsonNode Backend(Member by, string path, params (string, string)[] fields) => Post(new Uri(Services.BackendBaseUrl, path), by.Bearer, fields);

    /// <summary>Ann, and Ben, who may see what is made in Ann's tenant.</summary>
    protected (Member ann, Member ben) AnnAndBen()
    {
        var ann = Seed("ann@example.org", "Ann");
        var ben = Seed("ben@example.org", "Ben");
        Share(ann, ben);
        return (ann, ben);
    }

    /// <summary>Lets <paramref name="member"/> into the tenant of <paramref name="owner"/>.</summary>
    protected void Share(Member owner, Member member) =>
        Backend(owner, "creator/tenant/member/add", ("tenant_slug", owner.Slug), ("email", member.Email));

    /// <summary>
    /// An experience made by <paramref name="by"/> in the tenant and project of <paramref name="where"/> (its own
    /// when none is given); each seeded experience is a second younger than the one before.
    /// </summary>
    protected string AddExperience(Member by, string name, Member where = null, string type = "simple", string project = null, string marker = null)
    {
        where ??= by;
        string uuid = "exp-" + Guid.NewGuid().ToString("N")[..12];
        var fields = new List<(string, string)>
        {
            ("tenant_slug", where.Slug), ("project_id", project ?? where.Project), ("uuid", uuid), ("name", name), ("description", "About " + name),
            ("json_data", "{}"), ("type", type),
        };
        if (marker != null) fields.Add(("marker_data", marker));
        Backend(by, "creator/experience/add", fields.ToArray());
        ServiceClock.Now += TimeSpan.FromSeconds(1);
        return uuid;
    }

    private JsonNode Post(Uri url, string bearer, params (string, string)[] fields) => ServicesForm.Post(_http, url, bearer, fields);

    /// <summary>Opens the home scene and signs in as the seeded user; waits for the lists.</summary>
    protected void SignInAs(Member m, int pageSize = CreatorProduct.DefaultPageSize)
    {
        OpenHome();
        Home.m_ExperienceListServerMaxLimitOffset = pageSize;
        SignedIn(m.Email);
        WaitForHome();
        Ui.StepSeconds(0.5f); // the create panel has faded in
    }

    /// <summary>The names of the rows a list holds, in list order, and whether each shows.</summary>
    protected static List<string> RowNames(Transform list, bool shownOnly = false) =>
        Enumerable.Range(0, list.childCount).Select(i => list.GetChild(i).node)
            .Where(n => n.GetComponent<ExperienceHandler>()?.experience != null && (!shownOnly || n.activeSelf) && !n.IsDestroyed)
            .Select(n => n.GetComponent<ExperienceHandler>().experience.Products.Name).ToList();

    protected ExperienceHandler RowOf(string name) =>
        Home.AllExperienceGameObjectList.Where(n => n).Select(n => n.GetComponent<ExperienceHandler>())
            .Single(h => h.experience.Products.Name == name);

    protected MenuHandler Menu => EngineObject.FindObjectOfType<MenuHandler>(true);

    /// <summary>Scrolls the lists and pages a widget lies in until it is wholly in view, then clicks it.</summary>
    protected void ClickInView(Node widget)
    {
        for (var t = widget.transform.parent; t != null; t = t.parent)
        {
            if (t.node.GetComponent<ScrollRect>() is not { } s || s.viewport == null) continue;
            for (int i = 0; i <= 40 && !Inside(widget, s.viewport.node); i++)
            {
                float p = i / 40f;
                s.normalizedPosition = new Vector2(s.horizontal ? p : s.normalizedPosition.x, s.vertical ? 1 - p : s.normalizedPosition.y);
                Ui.Step();
            }
        }
        Ui.Click(widget);
    }

    private static bool Inside(Node widget, Node viewport)
    {
        var r = RectTransform.Of(widget).ScreenRect;
        var v = RectTransform.Of(viewport).ScreenRect;
        return r.xMin >= v.xMin - 1 && r.xMax <= v.xMax + 1 && r.yMin >= v.yMin - 1 && r.yMax <= v.yMax + 1;
    }

    public override void Dispose()
    {
        _http.Dispose();
        base.Dispose();
        HomeSettings.ResetToDefaults();
        Miravex.Platform.Apps.AppLauncher.PackageManager = null;
    }
}
