/*
 * Follows an experience from its row through the detail menu to the editor or to the backend.
 * Clicking a row selects it and fills the menu; an open button then starts a transition that ends
 * in the editor scene, and the tests read the hand-over from RM. Edit, publish and delete report
 * through a toast, so WaitForToast comes before the stored result is checked. Meetings and app
 * launches go through interfaces, which two fakes here answer while recording the calls. The last
 * test works on a row directly and checks which picture paths and marker texts it accepts.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Apps;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.AppFrame.Home;

/// <summary>The template catalogue, opening experiences toward the editor, and the detail menu's actions with their failures.</summary>
[Collection("backend")]
public class HomeMenuTests : HomeSceneTestBase
{
    /// <summary>
    /// The test fills Presented with the ids that count as shown in a meeting. Deleted collects the
    /// ids whose meetings the menu asked to remove.
    /// </summary>
    private sealed class FakeMeetings : IExperienceMeetings
    {
        public readonly List<string> Presented = new();
        public readonly List<string> Deleted = new();

        public bool IsCheckpresentationExperience(string experienceId) => Presented.Contains(experienceId);

        /// <summary>
        /// Completes at once, so the fake adds no waiting. Taking the id out of Presented makes a
        /// later check answer false.
        /// </summary>
        public Task DeletepresetationExperienceAsync(string experienceId)
        {
            Deleted.Add(experienceId);
            Presented.Remove(experienceId);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Reports success for every id, so the menu has no reason to fall back to the store page.
    /// Launched tells which package was asked for.
    /// </summary>
    private sealed class FakeLauncher : IPackageLauncher
    {
        public readonly List<string> Launched = new();
        public bool TryLaunch(string packageId) { Launched.Add(packageId); return true; }
    }

    /// <summary>
    /// Static, so it can still be read after the editor scene has taken the place of home.
    /// </summary>
    private static ResourceManager RM => ResourceManager.getInstance;

    private string Toast => Menu.m_ExperienceUpdateStatusToastUI.informationText.text;

    /// <summary>
    /// Waits up to 20 s for the toast to be active with exactly this text. Both conditions count,
    /// because the label can hold a text while the toast is hidden.
    /// </summary>
    private void WaitForToast(string text)
    {
        Ui.Host.PumpUntil(() => Toast == text && Menu.m_ExperienceUpdateStatusToastUI.node.activeSelf, TimeSpan.FromSeconds(20));
        Assert.Equal(text, Toast);
    }

    /// <summary>
    /// Goes by name; the test with two rows of one name finds its row by id and clicks it itself.
    /// The 0.6 s let the detail menu come in before a caller clicks inside it.
    /// </summary>
    private void Select(string name)
    {
        ClickInView(RowOf(name).node);
        Ui.StepSeconds(0.6f);
    }

    /// <summary>
    /// The scene loads only after the transition's wait, so this steps just past it. Home is no
    /// longer the active scene afterwards: tests go on with RM or call OpenHome.
    /// </summary>
    private void ExpectEditor()
    {
        Ui.StepSeconds(ScreenTransition.SceneChangeWait + 0.1f);
        Assert.Equal(SceneIndices.Editor, Ui.Host.Engine.Scenes.ActiveScene.buildIndex);
    }

    [Fact]
    public void The_catalogue_groups_the_templates_by_category_shows_cached_icons_and_a_template_opens_in_the_editor()
    {
        List<ExperienceHandler> ShownTemplates() =>
            Home.TemplateParentScrollView.GetComponentsInChildren<ExperienceHandler>().Where(h => h.node.activeInHierarchy).ToList();
        // the catalogue has a request of its own: the lists being loaded says nothing about it
        void WaitForCatalogue() => Pump(() => ShownTemplates().Count > 0, "the template catalogue is built");

        var ann = Seed("ann@example.org", "Ann");
        SignInAs(ann);
        WaitForCatalogue();
        var rows = Enumerable.Range(0, Home.TemplateParentScrollView.childCount).Select(i => Home.TemplateParentScrollView.GetChild(i).node).ToList();
        Assert.Equal(new[] { "Category Getting Started", "Category Education" }, rows.Select(r => r.name));
        Assert.Equal(new[] { "Shapes Showcase", "Floor Layout" }, RowNames(rows[0].GetComponent<ExperienceCategoryList>()._ExperienceParent));
        Assert.Equal(new[] { "Solar System" }, RowNames(rows[1].GetComponent<ExperienceCategoryList>()._ExperienceParent));

        // on a first start the icons are downloaded and each shows on its item as it arrives
        Pump(() => ShownTemplates().All(h => h.experience.Products.expIcon is { Length: > 0 }), "the icons are fetched");
        Assert.All(ShownTemplates(), h => Assert.NotNull(h.ExpIconImg.sprite));
        // Picture and initial text exclude each other: once the icon is there, the text has to be
        // hidden.
        Assert.All(ShownTemplates(), h => Assert.False(h.ExpIconInitialTxt.node.activeSelf));

        // from the icon cache on the next visit, at once
        OpenHome();
        WaitForHome();
        WaitForCatalogue();
        Ui.StepSeconds(0.5f);
        // Queried again, since the second visit built new items; those from the first visit are
        // not reused.
        var items = ShownTemplates();
        Assert.Equal(3, items.Count);
        Assert.All(items, h => Assert.NotNull(h.ExpIconImg.sprite));
        Assert.All(items, h => Assert.True(h.isTemplate));

        // The first item is Shapes Showcase, first in the first category. A template skips the
        // detail menu: the click itself starts the transition, and ExpandPanel stays closed.
        ClickInView(items[0].node);
        Assert.Equal(ScreenTransition.CloseState, ScreenTransition.instance.CurrentState);
        Assert.Equal("MiravexTemplate_ShapesShowcase", RM.SelectedTemplateExperienceID);
        Assert.Equal("2", RM.SelectedExperienceVersion); // the template list's version
        Assert.False(Menu.ExpandPanel.activeSelf);
        ExpectEditor();
        Assert.False(RM.cameraViewState);
    }

    [Fact]
    public void The_AR_button_opens_in_AR_and_a_surface_experience_opens_in_AR_with_a_new_anchor_even_from_the_3D_button()
    {
        var (ann, ben) = AnnAndBen();
        string mine = AddExperience(ann, "Kitchen");
        string floor = AddExperience(ben, "Floor plan", ann, type: "surface");
        SignInAs(ann);

        Select("Kitchen");
        Assert.True(Ui.Shows(Menu.ExpandPanel));
        Assert.Equal("Kitchen", Menu.ExpNameTxt.text);
        Assert.Equal("About Kitchen", Menu.ExpDescTxt.text);
        Assert.Equal("version : 1", Menu.ExpVersionTxt.text);
        Assert.Equal(MenuHandler.EditExperienceLabel, Menu.EditExperienceText.text);
        // The owner's name is hidden for Ann's own experience and shown further down for Ben's,
        // where the label also changes from edit to view.
        Assert.False(Menu.ExperienceOwnerNameText.node.activeSelf);
        Assert.Equal(mine, RM.SelectedExperienceID);
        Ui.Click("OpenARButton");
        ExpectEditor();
        Assert.Equal(mine, RM.SelectedExperienceID);
        Assert.Equal("1", RM.SelectedExperienceVersion);
        // The AR button turns on the camera view only. The surface flag and the new anchor depend
        // on the type of the experience, and Kitchen was not added as a surface one.
        Assert.True(RM.cameraViewState);
        Assert.False(RM.IsSurfaceBasedExperience);
        Assert.False(RM.IsResetingARAnchorZero);

        OpenHome(); // back from the editor
        WaitForHome();
        Ui.StepSeconds(0.5f);
        // Null and empty text both pass as no selection; anything longer goes through to
        // Assert.Null and fails there.
        Assert.Null(RM.SelectedExperienceID is { Length: > 0 } ? RM.SelectedExperienceID : null); // a reload clears the selection
        Select("Floor plan");
        Assert.Equal(MenuHandler.ViewExperienceLabel, Menu.EditExperienceText.text);
        Assert.Equal("Ben", Menu.ExperienceOwnerNameText.text);
        // The 3D button leads to AR here because the type outweighs the button: camera view,
        // surface flag and anchor reset are all on afterwards.
        Ui.Click("OpenButton");
        ExpectEditor();
        Assert.Equal(floor, RM.SelectedExperienceID);
        Assert.True(RM.cameraViewState);
        Assert.True(RM.IsSurfaceBasedExperience);
        Assert.True(RM.IsResetingARAnchorZero);
    }

    [Theory]
    [InlineData("CreateNewMarkerBasedExperience", true, false)]
    [InlineData("CreateNewSurfaceBasedExperience", false, true)]
    public void A_new_experience_opens_the_editor_at_once_with_its_kind(string button, bool marker, bool surface)
    {
        SignInAs(Seed("ann@example.org", "Ann"));
        ClickInView(Ui.Find(button));
        // Two frames are enough: unlike opening a selected experience, this does not wait for the
        // transition.
        Ui.Step(2);
        Assert.Equal(SceneIndices.Editor, Ui.Host.Engine.Scenes.ActiveScene.buildIndex);
        Assert.Equal(marker, RM.IsMarkerBasedExperience);
        Assert.Equal(surface, RM.IsSurfaceBasedExperience);
        // A new surface experience starts in AR and a new marker one does not. Neither resets the
        // anchor, unlike opening a stored surface experience.
        Assert.Equal(surface, RM.cameraViewState);
        Assert.False(RM.IsResetingARAnchorZero);
    }

    [Fact]
    public void Edit_publish_and_delete_go_to_the_backend_and_the_refusals_of_a_shared_experience_are_toasted_and_taken_back()
    {
        var (ann, ben) = AnnAndBen();
        string mine = AddExperience(ann, "Kitchen");
        string theirs = AddExperience(ben, "Lobby", ann);
        SignInAs(ann);

        Select("Kitchen");
        Ui.Click("ExperienceEditDetailsButton");
        Assert.Equal("Kitchen", Ui.Get<InputField>("ExpEditNameTxt").text);
        Ui.Get<InputField>("ExpEditNameTxt").text = "Big Kitchen";
        Ui.Get<InputField>("ExpEditDescTxt").text = "With an island";
        Ui.Click("UpdateExperienceEditPanel");
        Assert.False(Menu.ExpandEditPanel.activeSelf);
        // The row takes the new name before the answer is waited for. The toast marks the answer,
        // and only after it are version 2 and the stored copy checked.
        Assert.Equal("Big Kitchen", RowOf("Big Kitchen").ExpNameTxt.text);
        WaitForToast(MenuHandler.UpdatedText);
        Assert.Equal(MenuHandler.UpdatedText, Toast);
        Assert.Equal("2", Menu.SelectedExperienceData.Products.version);
        // Asks the services as Ann and not through the screen, which proves that the change was
        // stored and not just displayed.
        var stored = Backend(ann, "creator/experience/get", ("uuid", mine));
        Assert.Equal("Big Kitchen", stored["name"]!.GetValue<string>());
        Assert.Equal("With an island", stored["description"]!.GetValue<string>());

        Ui.Click("PublishButton");
        WaitForToast("Experience published");
        Assert.Equal("published", Backend(ann, "creator/experience/get", ("uuid", mine))["status"]!.GetValue<string>());
        Ui.Click("CloseExpandView");

        // someone else's experience: the backend refuses, and the screen shows what it had
        Select("Lobby");
        Ui.Click("ExperienceEditDetailsButton");
        Ui.Get<InputField>("ExpEditNameTxt").text = "Taken over";
        Ui.Click("UpdateExperienceEditPanel");
        // The typed name shows first here too. When the refusal arrives, menu and row return to
        // Lobby and the version stays 1.
        Assert.Equal("Taken over", Menu.ExpNameTxt.text);
        WaitForToast(MenuHandler.UpdateFailedText);
        Assert.Equal(MenuHandler.UpdateFailedText, Toast);
        Assert.Equal("Lobby", Menu.ExpNameTxt.text);
        Assert.Equal("Lobby", RowOf("Lobby").ExpNameTxt.text);
        Assert.Equal("1", Menu.SelectedExperienceData.Products.version);
        Ui.Click("PublishButton");
        WaitForToast("Only its creator can change this experience");
        Assert.Equal("1", Menu.SelectedExperienceData.Products.version);
        Ui.Click("DeleteAllButton");
        Assert.Equal(MenuHandler.DeleteAllQuestion, Ui.Text("ConfirmExperienceDeleteText"));
        Ui.Click("ConfirmDeleteExperienceButton");
        WaitForToast(MenuHandler.DeleteFailedText);
        // A refused deletion leaves the question open, so it has to be cancelled before the menu
        // is closed. Ben, the creator, can still read Lobby.
        Assert.True(Menu.ConfirmExperienceDeletePopup.activeSelf);
        Assert.Equal("Lobby", Backend(ben, "creator/experience/get", ("uuid", theirs))["name"]!.GetValue<string>());
        Ui.Click("CancelDeleteButton");
        Ui.Click("CloseExpandView");

        // The edit made version 2, so deleting one version brings back version 1 with its old
        // name, Kitchen, in the backend and in the reloaded list.
        Select("Big Kitchen");
        Ui.Click("DeleteVersionButton");
        Assert.Equal(MenuHandler.DeleteOneQuestion, Ui.Text("ConfirmExperienceDeleteText"));
        Ui.Click("ConfirmDeleteExperienceButton");
        WaitForToast(MenuHandler.DeletedOneText);
        WaitForHome();
        Ui.Step();
        Assert.False(Menu.ConfirmExperienceDeletePopup.activeSelf);
        Assert.False(Menu.ExpandPanel.activeSelf);
        Assert.Equal("Kitchen", Backend(ann, "creator/experience/get", ("uuid", mine))["name"]!.GetValue<string>()); // version 1 is left
        Assert.Equal(new[] { "Kitchen" }, RowNames(Home.m_MyExperienceListContainer));
    }

    [Fact]
    public void Deleting_an_experience_a_meeting_presents_asks_about_the_meeting_matched_by_id_not_by_name()
    {
        var ann = Seed("ann@example.org", "Ann");
        string presented = AddExperience(ann, "Same name");
        // With two equal names only the id tells the experiences apart, and the meeting is tied to
        // the id of the first.
        AddExperience(ann, "Same name");
        SignInAs(ann);
        var meetings = new FakeMeetings();
        meetings.Presented.Add(presented);
        // Must be set before a deletion is confirmed, because the menu decides then whether to ask
        // about a meeting.
        Menu.m_ScedulingScreenUI = meetings;
        var rows = Home.AllExperienceGameObjectList.Select(n => n.GetComponent<ExperienceHandler>()).ToList();
        var other = rows.Single(h => h.experience.Products.UUId != presented);
        var withMeeting = rows.Single(h => h.experience.Products.UUId == presented);

        ClickInView(other.node);
        Ui.StepSeconds(0.6f);
        Ui.Click("DeleteVersionButton");
        Ui.Click("ConfirmDeleteExperienceButton");
        WaitForToast(MenuHandler.DeletedOneText);
        // The other experience went after one confirmation, and no meeting was touched although
        // one presents an experience of the same name.
        Assert.Empty(meetings.Deleted);
        WaitForHome();
        Ui.Step();

        // The list was reloaded after the deletion, so the row is fetched again instead of taken
        // from rows. Single also proves that just one is left.
        ClickInView(Home.AllExperienceGameObjectList.Single());
        Ui.StepSeconds(0.6f);
        Ui.Click("DeleteAllButton");
        // For a presented experience this confirmation leads to a second question, and the plain
        // button gives way to one that removes the meeting as well.
        Ui.Click("ConfirmDeleteExperienceButton");
        Assert.Equal(MenuHandler.DeleteMeetingQuestion, Ui.Text("ConfirmExperienceDeleteText"));
        Assert.False(Menu.ConfirmDeleteExperienceButton.node.activeSelf);
        Ui.Click("ConfirmDeleteExperienceWithMeetingButton");
        WaitForToast(MenuHandler.DeletedAllText);
        Assert.Equal(new[] { presented }, meetings.Deleted);
        WaitForHome();
        Ui.Step();
        Assert.Empty(Home.AllExperienceGameObjectList);
        Assert.True(Home.m_NoExperiencesPanel.activeSelf);
        _ = withMeeting;
    }

    [Fact]
    public void Sharing_puts_the_experiences_link_on_the_share_sheet_and_the_clipboard_and_the_viewer_app_falls_back_to_its_store_page()
    {
        var ann = Seed("ann@example.org", "Ann");
        AddExperience(ann, "Solar System Tour");
        SignInAs(ann);
        Select("Solar System Tour");
        Ui.Click("ShareButton");
        // The pattern is also false while Find returns null, so the wait covers a sheet that does
        // not exist yet.
        Pump(() => Node.Find("ShareSheet") is { activeSelf: true }, "the share sheet shows");
        // the link names the experience by its id, which opens it on the receiving device, and carries no raw blank
        string link = Ui.Text("ShareSheet/Card/TextBox/SharedText");
        Assert.StartsWith(HomeSettings.WebsiteRoot + "&EXPERIENCE&", link);
        Assert.EndsWith("&Solar%20System%20Tour", link);
        // Three separators give four parts: website root, the word EXPERIENCE, the id and the
        // escaped name.
        Assert.Equal(4, link.Split('&').Length);
        Assert.DoesNotContain(" ", link);
        Assert.Equal(link, Ui.Host.Input.Clipboard);
        Ui.Click("ShareSheet/Card/Buttons/CloseButton");
        Ui.Click("CloseExpandView");

        // This click has to come before the fake launcher is set, as it checks the way to the
        // store page. With the fake in place the same button launches the package, and the
        // unchanged count of opened addresses shows that no page followed.
        ClickInView(Ui.Find("GoToExperienceButton"));
        Assert.Equal(HomeSettings.CompanionStoreUrl, Ui.Host.App.OpenedUrls.Last());
        var launcher = new FakeLauncher();
        AppLauncher.PackageManager = launcher;
        int opened = Ui.Host.App.OpenedUrls.Count;
        Ui.Click("GoToExperienceButton");
        Assert.Equal(new[] { HomeSettings.DefaultCompanionPackageId }, launcher.Launched);
        Assert.Equal(opened, Ui.Host.App.OpenedUrls.Count);
    }

    [Fact]
    public void A_row_reads_pictures_only_from_inside_the_applications_own_folders_and_hides_a_marker_that_does_not_decode()
    {
        SignInAs(Seed("ann@example.org", "Ann"));
        // Both files get the same valid picture, so only their place can decide whether the row
        // shows it.
        var png = TextureImages.EncodeToPng(new Texture2D(4, 4));
        string inside = Path.Combine(Ui.Host.DataPath, "icons-test", "inside.png");
        // The random part of the name keeps runs at the same time from using one file.
        string outside = Path.Combine(Path.GetTempPath(), "miravex-outside-" + Guid.NewGuid().ToString("N") + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(inside));
        File.WriteAllBytes(inside, png);
        File.WriteAllBytes(outside, png);
        try
        {
            var row = EngineObject.Instantiate(Home.m_ExperienceItemButtonPrefab, Home.m_MyExperienceListContainer).GetComponent<ExperienceHandler>();
            row.node.SetActive(true);
            // One path is accepted and four are refused: an absolute path outside, two that climb
            // out with "..", and a relative one. The path is passed to the assert as its message,
            // so a failure names its case.
            foreach (var (path, shows) in new[]
                     {
                         (inside, true), (outside, false), ("../../../../../../../" + outside, false), (Path.Combine(Ui.Host.DataPath, "..", Path.GetFileName(outside)), false),
                         ("relative/inside.png", false),
                     })
            {
                var exp = new Miravex.Document.Experience();
                exp.Products.Name = "Picture";
                exp.Products.Icon = path;
                // Without this a picture left from the case before would pass for one loaded now.
                row.ExpIconImg.sprite = null;
                row.Init(exp);
                Assert.True(shows == (row.ExpIconImg.sprite != null), path);
            }
            var bad = new Miravex.Document.Experience();
            bad.Products.Marker = new Miravex.Document.Marker { MarkerImageString = "not an image" };
            // The text is no picture, so the row has to switch its marker indicator off instead of
            // showing an empty one.
            row.setProductMarker(CreatorProduct.MarkerPicture(bad));
            Assert.False(row.ExpTypeIndicatorImage.node.activeSelf);
            // a marker text past the cap is refused before anything of its size is decoded
            bad.Products.Marker.MarkerImageString = new string('A', (CreatorProduct.MaxMarkerBytes / 3 + 2) * 4);
            var said = new List<string>();
            // The lock is there because log lines can come from other threads while the list is
            // being filled.
            void Sink(LogLevel level, string line) { lock (said) said.Add(line); }
            Log.AddSink(Sink);
            try { Assert.Null(CreatorProduct.MarkerPicture(bad)); }
            finally { Log.RemoveSink(Sink); }
            // The log line tells that the size was the reason, which the null result alone would
            // not show.
            Assert.Contains(said, l => l.Contains("larger than the " + CreatorProduct.MaxMarkerBytes, StringComparison.Ordinal));
        }
        finally
        {
            // The shared temp folder outlives the test, so the file is deleted there whether the
            // checks pass or fail.
            File.Delete(outside);
        }
    }
}
