/*
 * Checks the home lists from the backend's records to the rows on screen. The tests seed Ann and
 * Ben, add experiences straight to the services, sign in as Ann and compare row names, visibility
 * and counts. Rows are kept twice: in the short own and shared lists at home, and in a longer
 * panel that holds both kinds but shows one at a time. WaitForHome follows the actions that send a
 * list request, and where a Ui.Step comes after it, the engine gets one more frame before the rows
 * are read.
 */
using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Platform.UI;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.AppFrame.Home;

/// <summary>The home lists against the stand-in services: ownership, paging, search, tenant and project switching.</summary>
[Collection("backend")]
public class HomeListTests : HomeSceneTestBase
{
    private Member _ann, _ben;

    /// <summary>
    /// Has to run first in a test: xUnit makes a new instance for each case, so both members are
    /// null until then.
    /// </summary>
    private void SeedAnnAndBen() => (_ann, _ben) = AnnAndBen();

    /// <summary>
    /// Ids, not names, tell whether a row is a duplicate, and hidden rows count too. The query is
    /// lazy, so each use walks the list as it stands then.
    /// </summary>
    private IEnumerable<string> PanelUuids() =>
        Home.AllExperiencePanelGameObjectList.Select(n => n.GetComponent<ExperienceHandler>().experience.Products.UUId);

    [Fact]
    public void A_first_page_of_seven_own_and_five_shared_of_sixty_shows_ten_at_home_and_the_panel_pages_on_to_the_end_without_a_duplicate()
    {
        SeedAnnAndBen();
        // Every third one is Ben's, 16 against 32 of Ann's. With the 7 and 5 added next there are
        // 60, and those last twelve fill the first page of 12 exactly.
        for (int i = 0; i < 48; i++) AddExperience(i % 3 == 0 ? _ben : _ann, "Older " + i, _ann);
        for (int i = 0; i < 7; i++) AddExperience(_ann, "Mine " + i);
        for (int i = 0; i < 5; i++) AddExperience(_ben, "Theirs " + i, _ann);
        SignInAs(_ann, pageSize: 12);

        // the answer is newest first: five shared, then seven own, of which the home lists take ten
        Assert.Equal(new[] { "Mine 6", "Mine 5", "Mine 4", "Mine 3", "Mine 2" }, RowNames(Home.m_MyExperienceListContainer));
        // The shared rows take five of the ten places at home, so Mine 1 and Mine 0 are loaded but
        // appear only in the panel.
        Assert.Equal(new[] { "Theirs 4", "Theirs 3", "Theirs 2", "Theirs 1", "Theirs 0" }, RowNames(Home.m_SharedExperienceListContainer));
        // The button for more has to stay the last child, below the rows. RowNames leaves it out,
        // as the five names above show.
        foreach (var list in new[] { Home.m_MyExperienceListContainer, Home.m_SharedExperienceListContainer })
            Assert.Equal("FetchMore", list.GetChild(list.childCount - 1).node.name);
        Assert.Equal(60, Home.mExperienceDataInterfaceManager.ExperienceListTotal);
        // The panel holds the whole page, both kinds, and hides the five shared rows while it
        // shows the own ones.
        Assert.Equal(12, Home.AllExperiencePanelGameObjectList.Count);
        Assert.Equal(7, Home.AllExperiencePanelGameObjectList.Count(n => n.activeSelf));
        Assert.DoesNotContain(RowNames(Home.m_MyExperienceListContainer), n => n.StartsWith("Theirs"));

        ClickInView(Home.m_FetchNextSetOfMyExperienceListButtonObject);
        Assert.True(Ui.Shows(Home.m_AllExperincePanel));
        Assert.Equal("My Experiences", Home.m_AllPanelCategoryList.text);
        Assert.Equal(7, RowNames(Home.m_AllExperienceListPanelContainer, shownOnly: true).Count);

        // a new experience moves every later one down a place: the next page repeats the last one held
        AddExperience(_ann, "Newest");
        int pages = 0;
        // The button is read anew in each round, and the loop ends when it is null, converts to
        // false or is inactive. The limit on pages turns a list without an end into a failure
        // instead of a hang.
        while (Home.m_FetchNextSetOfMyExperiencePanelListButtonObject is { } more && more && more.activeSelf)
        {
            Assert.True(++pages < 10, "the panel never reaches the end");
            ClickInView(more);
            WaitForHome();
            Ui.Step();
            Assert.Equal(PanelUuids().Count(), PanelUuids().Distinct().Count());
        }
        // the pages walk on past the repeated one to the end; the newest comes with the next reload
        Assert.Equal(5, pages);
        Assert.Equal(60, Home.AllExperiencePanelGameObjectList.Count);
        Assert.Equal(61, Home.mExperienceDataInterfaceManager.ExperienceListTotal);
        Assert.DoesNotContain("Newest", RowNames(Home.m_AllExperienceListPanelContainer));
        Ui.Click("m_RefreshExperienceListPanelButton");
        WaitForHome();
        Ui.Step();
        Assert.Equal("Newest", RowNames(Home.m_AllExperienceListPanelContainer)[0]);
        // The refresh starts over: the pages fetched before are gone and only the first page of 12
        // is held.
        Assert.Equal(12, Home.AllExperiencePanelGameObjectList.Count);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Each_home_list_that_holds_nothing_shows_its_own_empty_state_in_its_place(bool own, bool shared)
    {
        SeedAnnAndBen();
        if (own) AddExperience(_ann, "Mine");
        if (shared) AddExperience(_ben, "Theirs", _ann);
        SignInAs(_ann);

        // List and note exclude each other: for own and for shared experiences exactly one of the
        // two shows.
        Assert.Equal(own, Ui.Shows(Home.m_MyExperienceListContainerHolderGameObject));
        Assert.Equal(!own, Ui.Shows(Home.m_NoExperiencesPanel));
        Assert.Equal(shared, Ui.Shows(Home.m_SharedExperienceListContainerHolderGameObject));
        Assert.Equal(!shared, Ui.Shows(Home.m_NoSharedExperiencesPanel));
        // each note stands under its own heading: the page lists them in order
        var page = Home.m_NoExperiencesPanel.transform.parent;
        // The position among the siblings gives the order on the page. First throws if no child
        // has the name, so a missing heading or note fails the test too.
        int Place(string name) => Enumerable.Range(0, page.childCount).First(i => page.GetChild(i).node.name == name);
        Assert.True(Place("MyExperiencesHeader") < Place("NoExperiences") && Place("NoExperiences") < Place("SharedExperiencesHeader"));
        Assert.True(Place("SharedExperiencesHeader") < Place("NoSharedExperiences"));
    }

    [Fact]
    public void An_answer_that_arrives_after_a_newer_request_is_dropped_so_two_quick_reloads_show_one_set_of_rows()
    {
        SeedAnnAndBen();
        for (int i = 0; i < 4; i++) AddExperience(_ann, "Mine " + i);
        AddExperience(_ben, "Theirs", _ann);
        SignInAs(_ann);

        static int Dropped() => LogCapture.Lines.Count(l => l.Contains("an answer to an older list request is dropped"));
        // A dropped answer leaves no trace in the rows, so the test goes by the log. Lines from
        // before may already be there, hence the comparison with this count and not with zero.
        int droppedBefore = Dropped();
        Home.SetUpExperienceUI(true, 0);
        // Nothing is stepped or pumped between the two calls, so the first answer has not been
        // handled when the second request is made.
        Home.SetUpExperienceUI(true, 0);
        WaitForHome();
        // the services may answer the two requests in either order: wait for the older answer too
        Pump(() => Dropped() > droppedBefore, "the older answer has arrived");
        Ui.Step();
        // If both answers had built rows, there would be 8, 2 and 10 in place of 4, 1 and 5.
        Assert.Equal(4, RowNames(Home.m_MyExperienceListContainer).Count);
        Assert.Single(RowNames(Home.m_SharedExperienceListContainer));
        Assert.Equal(5, Home.AllExperiencePanelGameObjectList.Count);
    }

    [Fact]
    public void Search_shows_the_rows_whose_name_holds_the_text_in_any_case_and_the_panel_keeps_to_its_ownership()
    {
        SeedAnnAndBen();
        // ABC is added before xabcx and the lists run newest first, hence the reversed order
        // expected below.
        foreach (var name in new[] { "ABC", "xabcx", "Other" }) AddExperience(_ann, name);
        AddExperience(_ben, "sharedabc", _ann);
        AddExperience(_ben, "Nothing alike", _ann);
        SignInAs(_ann);

        Ui.Type("SearchInput", "abc");
        Assert.Equal(new[] { "xabcx", "ABC" }, RowNames(Home.m_MyExperienceListContainer, shownOnly: true));
        Assert.Equal(new[] { "sharedabc" }, RowNames(Home.m_SharedExperienceListContainer, shownOnly: true));
        Assert.Equal("Showing result for ' abc '", Ui.Text("SearchShowtext"));
        Assert.True(Ui.Shows("m_ClearsearchButton"));
        Ui.Click("m_ClearsearchButton");
        Assert.Equal("", Ui.Get<InputField>("SearchInput").text);
        // All three own and two shared rows are active again as soon as the field is cleared, with
        // no wait for an answer.
        Assert.Equal(5, Home.AllExperienceGameObjectList.Count(n => n.activeSelf));
        Assert.False(Home.m_ClearsearchButton.node.activeSelf);

        Home.AllExperiencesPanelState(ExperienceListType.MyExperiences);
        Ui.Step();
        Ui.Type("SearchInputPanel", "ABC");
        Assert.Equal(new[] { "xabcx", "ABC" }, RowNames(Home.m_AllExperienceListPanelContainer, shownOnly: true));
        // The text stays in the field while the category changes. Both conditions then apply, so
        // "Nothing alike" stays hidden although it is shared.
        Home.AllExperiencesPanelState(ExperienceListType.SharedExperiences);
        Assert.Equal(new[] { "sharedabc" }, RowNames(Home.m_AllExperienceListPanelContainer, shownOnly: true));
    }

    [Fact]
    public void Switching_tenant_and_project_loads_their_experiences_and_remembers_the_choice()
    {
        SeedAnnAndBen();
        Share(_ben, _ann);
        // Gives the second project a later time than what was seeded before it; the dropdown is
        // expected to list the default project first.
        ServiceClock.Now += TimeSpan.FromSeconds(1);
        var upstairs = Backend(_ann, "creator/project/add", ("tenant_slug", _ann.Slug), ("name", "Second Floor"))["id"]!.GetValue<string>();
        AddExperience(_ann, "Ground floor plan");
        AddExperience(_ann, "Upstairs plan", project: upstairs);
        // Missing from the lists while Ann's tenant is chosen. In Ben's tenant it stands under
        // shared, since Ann did not create it.
        AddExperience(_ben, "Bens own", _ben);
        SignInAs(_ann);

        var tenants = Home.m_UserTenantDataListDropdown;
        Assert.Equal(new[] { "Ann's Workspace", "Ben's Workspace" }, tenants.options.Select(o => o.text));
        Assert.Equal(new[] { "Default Project", "Second Floor" }, Home.m_UserProjectDataListDropdown.options.Select(o => o.text));
        Assert.Equal(new[] { "Ground floor plan" }, RowNames(Home.m_MyExperienceListContainer));

        // Setting value acts like a choice by the user: it stores tenant and project and reloads
        // the lists.
        tenants.value = 1;
        WaitForHome();
        Ui.Step();
        Assert.Equal(_ben.Slug, Preferences.GetString(ExperienceDataInterfaceManager.m_CurrentTenantSlugCache));
        Assert.Equal(_ben.Project, Preferences.GetString(ExperienceDataInterfaceManager.m_CurrentProjectIdCache));
        Assert.Empty(RowNames(Home.m_MyExperienceListContainer));
        Assert.Equal(new[] { "Bens own" }, RowNames(Home.m_SharedExperienceListContainer));

        tenants.value = 0;
        // Ann's projects must be back before the next line, because index 1 means Second Floor
        // only in her tenant's dropdown.
        WaitForHome();
        Home.m_UserProjectDataListDropdown.value = 1;
        WaitForHome();
        Ui.Step();
        Assert.Equal(upstairs, Preferences.GetString(ExperienceDataInterfaceManager.m_CurrentProjectIdCache));
        Assert.Equal(new[] { "Upstairs plan" }, RowNames(Home.m_MyExperienceListContainer));

        // the next visit starts in the tenant and project chosen last
        OpenHome();
        WaitForHome();
        Ui.Step();
        Assert.Equal(0, Home.m_UserTenantDataListDropdown.value);
        Assert.Equal(1, Home.m_UserProjectDataListDropdown.value);
        Assert.Equal(new[] { "Upstairs plan" }, RowNames(Home.m_MyExperienceListContainer));
    }

    [Fact]
    public void Without_a_tenant_the_dropdowns_offer_their_placeholders_the_lists_are_hidden_and_no_experience_is_asked_for()
    {
        SeedAnnAndBen();
        AddExperience(_ann, "Not to be shown");
        Services.Faults.FailNext(200, "{\"message\":\"success\",\"data\":{\"total\":0,\"tenants\":[]}}", "tenant/list");
        // A trap for a call that must not come: the first fault is used up by the tenant list, and
        // this one has to remain, which the pending count of 1 proves.
        Services.Faults.FailNext(500, "{\"message\":\"no list expected\",\"data\":null}", "experience/list");
        SignInAs(_ann);
        Assert.Equal(new[] { CreatorProduct.SelectTenantText }, Home.m_UserTenantDataListDropdown.options.Select(o => o.text));
        Assert.Equal(new[] { CreatorProduct.SelectProjectText }, Home.m_UserProjectDataListDropdown.options.Select(o => o.text));
        Assert.False(Home.m_MyExperienceListContainerHolderGameObject.activeSelf);
        Assert.False(Home.m_SharedExperienceListContainerHolderGameObject.activeSelf);
        Assert.True(Ui.Shows(Home.m_NoExperiencesPanel));
        Assert.Equal(1, Services.Faults.Pending); // the experience list was never asked for
        // An empty tenant list is a valid answer and no failure, so no error popup may appear.
        Assert.False(Home.m_ErrorLoadingExperienceListPopup.node.activeSelf);
    }
}
