/*
 * Runs the application in the window against embedded services, from registration to the settings,
 * using pointer clicks and typed keys. Widgets are found by the end of their path, and each step
 * waits for a visible state before the next click. Own and shared experiences are added through
 * the services' HTTP interface once the user is signed in, because that needs the user's token and
 * workspace. Log lines are collected all the while and searched at the end for the passwords,
 * codes and tokens that were used. Process-wide objects are reset before and after.
 */
using System.Net.Http;
using System.Text.Json.Nodes;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Desktop.Services;
using Miravex.Desktop.Ui;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Preferences;
using Miravex.Platform.Rendering;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;
using Miravex.Tests.AppFrame.Home;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests.Ui;

/// <summary>
/// The whole way in the window, with real clicks and typing: the splash, registration and the mailed code, the
/// sign-in, the home screen with its lists, the detail menu, opening toward the editor, back home, the drawer
/// and the settings. Each step is kept as a screenshot.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HomeWindowTests
{
    private const string Email = "ana@example.org", Password = "secret77pass";
    private readonly WindowFixture _window;
    public HomeWindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Set at the start of the test; Click and TypeInto need it.
    /// </summary>
    private DesktopHost _host;
    private readonly HttpClient _http = new();

    private static T Find<T>(string name) where T : Component =>
        EngineObject.FindObjectsOfType<T>(true).First(c => c.node.name == name);

    /// <summary>The one shown widget whose path of names ends in <paramref name="path"/>.</summary>
    private static Node Named(string path)
    {
        // The slash in front makes whole names match: "Code" fits ".../CodeRow/Code" but not
        // ".../ZipCode". Inactive nodes are left out, so hidden panels do not get in the way.
        var shown = EngineObject.FindObjectsOfType<RectTransform>(true).Select(r => r.node)
            .Where(n => n.activeInHierarchy && ("/" + UiHarness.PathOf(n)).EndsWith("/" + path, StringComparison.Ordinal)).ToList();
        // Neither a missing widget nor two matches is accepted, so a click cannot go to the wrong
        // one. Where a name occurs more than once on screen, callers pass a longer path.
        Assert.True(shown.Count == 1, shown.Count + " shown widgets are named " + path);
        return shown[0];
    }

    private void Click(Node n) => XInput.Click(_host, RectTransform.Of(n).ScreenCenter);

    private void TypeInto(string field, string text)
    {
        // The click gives the field the focus, which the typing relies on.
        Click(Named(field));
        XInput.Type(_host, text);
    }

    private JsonNode Post(Uri url, string bearer, params (string, string)[] fields) => ServicesForm.Post(_http, url, bearer, fields);

    /// <summary>
    /// Makes a 64 by 48 gradient as a base64 PNG for an experience's icon. Red is scaled by 0.6 at
    /// the left edge and by 0.6 + 0.4 * 63 / 64, about 0.99, at the right; green changes the same
    /// way along y.
    /// </summary>
    private static string Picture(float r, float g, float b)
    {
        var tex = new Texture2D(64, 48);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, new Color(r * (0.6f + 0.4f * x / 64f), g * (0.6f + 0.4f * y / 48f), b, 1));
        tex.Apply();
        return Convert.ToBase64String(TextureImages.EncodeToPng(tex));
    }

    /// <summary>What a new start of the program finds: no process-wide object (other tests made them for other hosts).</summary>
    private static void FreshProcessObjects()
    {
        MiravexServerManager.ResetInstance();
        ExperienceDataServerManager.ResetInstance();
        ExperienceDataCacheManager.ResetInstance();
        MiravexClientAuthService.ResetInstance();
        PrefsManager.ResetInstance();
        ResourceManager.ResetForTests();
    }

    /// <summary>The document of the stand-in's mixed-media tour, for an experience of the user's own.</summary>
    private static string TourDocument()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "resources", "content", "TemplateExperiences", "Experiences", "MiravexTest_MixedMedia.json");
        // The json_data value is itself a string holding JSON, so its text is returned unparsed,
        // ready to be posted as a form field.
        return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!["data"]!["json_data"]!.GetValue<string>();
    }

    [WindowFact]
    public void Register_sign_in_browse_the_home_screen_open_toward_the_editor_come_back_and_change_a_setting()
    {
        _host = _window.Fresh();
        _window.Resize(540, 960);
        // Read again for the fresh host, so values cached from earlier tests do not count.
        Preferences.Reload();
        SecretStore.Reload();
        var lines = new List<string>();
        // Lines can be logged from other threads, so the list is locked here and again when it is
        // searched.
        void Sink(LogLevel level, string line) { lock (lines) lines.Add(line); }
        Log.AddSink(Sink);
        // Keeps the services' data under this host's own data folder, and gives the test access to
        // their outbox and addresses.
        var services = EmbeddedServices.Start(_host.Engine.App.PersistentDataPath, "", "", "");
        // Comes before the scenes are loaded, so they create these managers anew.
        FreshProcessObjects();
        using var drawer = new UiOverlayDrawer();
        _host.Overlays.Add(drawer);
        // Gathers what must not appear in the log; the mailed code and the tokens join as they
        // become known.
        var secrets = new List<string> { Password };
        try
        {
            AppComposition.Register(_host.Engine);
            _host.Engine.Scenes.LoadNow(SceneIndices.Splash);
            var splash = _window.Capture("1-splash", frames: 3);
            Assert.True(Near(splash.GetPixel(3, 3), AppTheme.Default.Palette.Background, 4));

            _host.Engine.Scenes.LoadNow(SceneIndices.Home);
            // A fixed time is stepped here, as in other places where only a transition has to
            // finish and there is no state to wait for.
            _window.StepFor(0.8);
            _window.Capture("2-login");
            var login = EngineObject.FindObjectOfType<LoginManager>();

            Click(Named("m_SignupHereButton"));
            _window.StepFor(0.5);
            TypeInto("FirstName", "Ana");
            TypeInto("NewUsername", Email);
            // as a desktop user does: Tab from field to field
            TypeInto("RegisterPanel/Card/PasswordRow/NewPassword", Password);
            XInput.KeysWithinOneFrame("Tab");
            XInput.Type(_host, Password);
            // Shows that Tab moved the focus to the confirmation field and that the typing went
            // there.
            Assert.Equal(Password, Named("RegisterPanel/Card/PasswordRow/ConfirmNewPassword").GetComponent<InputField>().text);
            _window.Capture("3-register");
            // The field's own text holds the password, while the drawn text component must hold
            // one asterisk per character.
            Assert.Equal(new string('*', Password.Length), Named("RegisterPanel/Card/PasswordRow/NewPassword").GetComponent<InputField>().textComponent.text);
            Click(Named("RegisterButton"));
            // The message is given as a function along with a limit of 30, so a step that gets
            // stuck can say what it was waiting for.
            _window.StepUntil(() => login.RegisterSucessPopup.activeSelf, () => "waiting until the registration is made", 30);
            _window.StepFor(0.3);
            Click(Named("m_EnterVerificationCodeButton"));
            _window.StepFor(0.3);
            // Takes the last mail sent to this address, so an earlier code would not be used.
            string code = services.ReadOutbox().Last(m => m.To == Email).Code;
            secrets.Add(code);
            TypeInto("MailLinkPanel/Card/CodeRow/Code", code);
            _window.Capture("4-code");
            Click(Named("MailLinkPanel/Card/Buttons/ConfirmButton"));
            _window.StepUntil(() => !login.m_MailLinkPanel.node.activeSelf, () => "waiting until the code is taken", 30);
            _window.StepFor(1.2);
            // Enter in the password field signs in
            TypeInto("LoginContainer/Card/Password", Password);
            XInput.KeysWithinOneFrame("Return");
            var home = EngineObject.FindObjectOfType<CreatorProduct>(true);
            // The home object alone is not enough: its loading panel must be gone too before
            // anything can be clicked.
            _window.StepUntil(() => home.node.activeSelf && !home.m_LoadingScreenPanel.activeSelf, () => "waiting until the home screen shows", 30);

            // seed through the services' own API: own experiences, and a colleague's shared into the workspace
            var client = ExperienceDataServerManager.getInstance();
            string bearer = client.m_AUTH_TOKEN;
            // The prefix is cut off so that the search looks for the token itself, whatever stands
            // before it in a log line.
            secrets.Add(bearer.Substring(MiravexClientAuthTokenManager.BearerPrefix.Length));
            string slug = home.mExperienceDataInterfaceManager.CurrentUserTenantSlugId, project = home.mExperienceDataInterfaceManager.CurrentUserProjectSlugId;
            // Bo signs in over HTTP only: the identity service gives an id token, and the
            // backend's login exchanges it for an access token.
            var bo = Post(new Uri(services.IdentityBaseUrl, "chooser/google/signin"), null, ("email", "bo@example.org"), ("name", "Bo Chen"));
            var boLogin = Post(new Uri(services.BackendBaseUrl, "creator/user/login"), null, ("id_tkn", bo["id_token"]!.GetValue<string>()),
                ("firebase_notification_tkn", "x"));
            string boBearer = "Bearer:" + boLogin["access_token"]!.GetValue<string>();
            secrets.Add(bo["id_token"]!.GetValue<string>());
            secrets.Add(boLogin["access_token"]!.GetValue<string>());
            // Sent with the first user's token, and before Bo's experiences are added, so that Bo
            // is a member of the workspace they go into.
            Post(new Uri(services.BackendBaseUrl, "creator/tenant/member/add"), bearer, ("tenant_slug", slug), ("email", "bo@example.org"));
            var colours = new[] { (0.9f, 0.5f, 0.2f), (0.2f, 0.6f, 0.9f), (0.3f, 0.8f, 0.4f), (0.8f, 0.3f, 0.7f) };
            string[] mine = { "Kitchen Walkthrough", "Engine Parts", "Museum Guide", "Store Layout" };
            // Four experiences with uuids mine-0 to mine-3. Index 2, "Museum Guide", gets the tour
            // document because it is the one opened later; the others hold an empty object. Even
            // indexes get a picture and odd ones none, so both kinds of card are shown.
            for (int i = 0; i < mine.Length; i++)
                Post(new Uri(services.BackendBaseUrl, "creator/experience/add"), bearer, ("tenant_slug", slug), ("project_id", project),
                    ("uuid", "mine-" + i), ("name", mine[i]), ("description", "A tour of the " + mine[i].ToLowerInvariant()), ("json_data", i == 2 ? TourDocument() : "{}"),
                    ("type", "simple"), ("icon", i % 2 == 0 ? Picture(colours[i].Item1, colours[i].Item2, colours[i].Item3) : ""));
            // Bo's two experiences go into the same workspace and project with Bo's own token, so
            // they belong in the shared list.
            foreach (var (name, i) in new[] { "Product Launch", "Campus Map" }.Select((n, i) => (n, i)))
                Post(new Uri(services.BackendBaseUrl, "creator/experience/add"), boBearer, ("tenant_slug", slug), ("project_id", project),
                    ("uuid", "bo-" + i), ("name", name), ("json_data", "{}"), ("type", "simple"), ("icon", Picture(0.4f, 0.3f, 0.9f)));

            // The experiences were added behind the application's back, so the list has to be
            // fetched again.
            Click(Named("m_RefreshExperienceListButton"));
            // Four of the user's own and two of Bo's make six.
            _window.StepUntil(() => home.AllExperienceGameObjectList.Count == 6 && !home.m_LoadingScreenPanel.activeSelf, () => "waiting until the lists show", 30);
            _window.StepFor(0.5);
            var lists = _window.Capture("5-home");
            var bar = RectTransform.Of(Named("Bar")).ScreenRect;
            // Sampled 200 pixels from the left end of the bar, where its plain background is
            // expected.
            Assert.True(Near(At(lists, new Vector3(bar.xMin + 200, bar.center.y, 0)), AppTheme.Default.Palette.Background, 6), "the bar is not dark");
            var firstCard = RectTransform.Of(home.m_MyExperienceListContainer.GetChild(0).node).ScreenRect;
            // The point is 4 pixels in and 8 up from the card's lower left corner, where the card
            // itself is expected and not its picture or text.
            Assert.True(Luma(At(lists, new Vector3(firstCard.xMin + 4, firstCard.yMin + 8, 0))) > 240, "the card is not white");
            Assert.True(InkPixels(lists, RectTransform.Of(Named("MyExperiencesHeader")).ScreenRect, 80) > 30, "no section title drawn");
            Assert.Equal(2, home.m_SharedExperienceListContainer.GetComponentsInChildren<ExperienceHandler>().Length);

            // Found by experience name and not by position, so the order of the list does not
            // matter. Single fails if the name is missing or doubled.
            var museum = home.AllExperienceGameObjectList.Single(n => n.GetComponent<ExperienceHandler>().experience.Products.Name == "Museum Guide");
            Click(museum);
            _window.StepFor(0.8);
            var menu = EngineObject.FindObjectOfType<MenuHandler>(true);
            Assert.True(menu.ExpandPanel.activeInHierarchy);
            Assert.Equal("Museum Guide", menu.ExpNameTxt.text);
            var details = _window.Capture("6-details");
            Assert.True(InkPixels(details, RectTransform.Of(menu.ExpNameTxt.node).ScreenRect, 80) > 30, "the name is not drawn");

            Click(Named("OpenButton"));
            _window.StepUntil(() => _host.Engine.Scenes.ActiveScene.buildIndex == SceneIndices.Editor, () => "waiting until the editor scene opens", 30);
            // "Museum Guide" was posted with index 2, so its uuid is mine-2.
            Assert.Equal("mine-2", ResourceManager.getInstance.SelectedExperienceID);
            Assert.False(ResourceManager.getInstance.cameraViewState);
            var editor = CreatorProduct_MainScene.instance;
            // Waits for either outcome. If loading fails, the wait ends at once and the next check
            // reports the popup's own text instead of a timeout.
            _window.StepUntil(() => editor.isExpLoaded || editor.m_ErrorLoadingExperiencePopupHandler.node.activeSelf, () => "waiting until the experience loads", 30);
            Assert.False(editor.m_ErrorLoadingExperiencePopupHandler.node.activeSelf, editor.m_ErrorLoadingExperiencePopupHandler.Content.text);
            // The tour document has three slides.
            Assert.Equal(3, editor.AllWorkSpace.Count);
            // The pattern holds both when no overlay exists and when one exists but is inactive.
            _window.StepUntil(() => !editor.m_SceneLoadingScreen.activeSelf && Node.Find("Transition Overlay") is not { activeSelf: true }, () => "waiting until the editor shows", 30);
            _window.StepFor(0.8);
            var opened = _window.Capture("7-editor");
            Assert.True(InkPixels(opened, RectTransform.Of(editor.showSelectedSlideNo.node).ScreenRect, 80) > 10, "no slide number drawn");

            Click(Named("HomeButton")); // nothing changed, so the editor leaves without asking
            // The home scene is loaded again, so the object is looked up anew on each try and may
            // be null at first. The six entries show that the list was filled again too.
            _window.StepUntil(() => EngineObject.FindObjectOfType<CreatorProduct>() is { } h && h.node.activeSelf && h.AllExperienceGameObjectList.Count == 6,
                () => "waiting until the home screen shows again", 30);
            _window.StepFor(1);
            _window.Capture("8-back-home");

            Click(Named("DrawerButton"));
            _window.StepFor(0.5);
            _window.Capture("9-drawer");
            Click(Named("SettingsButton"));
            _window.StepFor(1.8);
            var settings = EngineObject.FindObjectOfType<PlatformSettings>();
            Assert.NotNull(settings);
            _window.Capture("10-settings");
            var track = RectTransform.Of(settings.m_SFXVolumeSlider.node).ScreenRect;
            // A click three quarters along the track should set about 0.75; the range from 0.7 to
            // 0.8 allows for the handle's size and rounding.
            XInput.Click(_host, new Vector2(track.xMin + track.width * 0.75f, track.center.y));
            Assert.InRange(PrefsManager.getInstance().GetSFXVolume(), 0.7f, 0.8f);
            // The label is compared with the slider's value in an invariant format of seven
            // digits, so the machine's culture has no effect.
            Assert.Equal(settings.m_SFXVolumeSlider.value.ToString("G7", System.Globalization.CultureInfo.InvariantCulture), settings.m_SFXVolumeValueText.text);
            _window.Capture("11-settings-changed");

            // Read at the end, so it is the refresh token held after the whole run.
            secrets.Add(client.m_AUTH_REFRESH_TOKEN.Substring(MiravexClientAuthTokenManager.BearerPrefix.Length));
            lock (lines)
                foreach (var secret in secrets.Where(s => s.Length >= 6))
                    Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
        finally
        {
            // Cleanup runs after a failure too. The window is made fresh while the services still
            // run, then they are stopped, and the addresses, process-wide objects and stored
            // values are reset so the next test does not inherit this user's session.
            Log.RemoveSink(Sink);
            _host.Overlays.Remove(drawer);
            _window.Fresh();
            EmbeddedServices.Stop();
            BackendSettings.ResetToDefaults();
            FreshProcessObjects();
            Preferences.Reload();
            SecretStore.Reload();
            _http.Dispose();
        }
    }
}
