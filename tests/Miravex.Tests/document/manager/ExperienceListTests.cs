/*
 * Checks how the data manager's experience list is served, either from the cached summaries or by
 * a request to the backend. Tests put experiences on the backend with CreateOnBackend, call the
 * List helper, and then compare the answer with the manager's cached list, its total and the
 * cache's fetched flag. That flag ties the tests together: a successful fetch sets it, a failed
 * fetch leaves it as it was, and an unforced call is answered from the cache once it is set. Tests
 * that care about the moment of the answer pass wait: false and pump the host themselves.
 */
using Miravex.Backend;
using Miravex.Document;

namespace Miravex.Tests.Document.Manager;

[Collection("backend")]
public class ExperienceListTests : DataManagerTestBase
{
    /// <summary>
    /// With wait false the outcome is returned before the host is pumped, so Answered tells whether
    /// the manager called back inside the call itself.
    /// </summary>
    private Outcome<List<Experience>> List(bool force, int offset, int limit, bool wait = true) =>
        Run<List<Experience>>((r, e) => Manager.GetExperienceList(force, Tenant, Project, offset, limit, null, r, e), wait);

    private static List<string> Ids(List<Experience> items) => items.Select(i => i.Products.UUId).ToList();

    public static TheoryData<bool, bool, bool, bool> ForceFlagTable => new()
    {
        // fetched before, force, answers in the call, answer is the whole cached list
        { false, false, false, false },
        { false, true, false, false },
        { true, false, true, true },
        { true, true, false, false },
    };

    /// <summary>
    /// Only the row with a finished fetch and no force is answered from the cache. That answer
    /// ignores offset and limit: asking for offset 2, limit 2 still gives all 3 items, while the
    /// backend's page at offset 2 holds just the third.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForceFlagTable))]
    public void The_force_flag_and_the_fetched_flag_decide_between_cache_and_backend(bool fetchedBefore, bool force, bool inCall, bool wholeList)
    {
        var made = Enumerable.Range(0, 3).Select(i => CreateOnBackend("Exp " + i)).ToList();
        if (fetchedBefore)
        {
            // Two pages of at most two cover the three experiences, 2 + 1, and the cached list
            // must hold both pages joined, not just the last one.
            Assert.False(List(true, 0, 2).Failed);
            Assert.False(List(true, 2, 2).Failed);
            Assert.Equal(3, Manager.GetCachedExperienceList().Count);
        }

        var answer = List(force, 2, 2, wait: false);
        Assert.Equal(inCall, answer.Answered);
        Pump(() => answer.Answered);
        Assert.Equal(inCall, answer.AnsweredInCall);
        Assert.False(answer.Failed, answer.Error);
        if (wholeList)
            Assert.Equal(3, answer.Result.Count);
        else
            Assert.Single(answer.Result);
        Assert.True(Cache.m_IsUserExperienceDataListUpdated);
        Assert.Equal(3, Manager.ExperienceListTotal);
        if (fetchedBefore)
            Assert.Equal(made.Select(m => m.uuid).OrderBy(x => x), Manager.GetCachedExperienceList().Select(s => s.uuid).OrderBy(x => x));
    }

    [Fact]
    public void A_page_fetched_again_replaces_its_summaries_in_place_and_records_the_requested_offset()
    {
        // Offset 1 of two experiences returns one item that is already cached. It must overwrite
        // its old summary where it stands, so neither the order nor the count of the cached list
        // changes.
        CreateOnBackend("A");
        CreateOnBackend("B");
        var first = List(true, 0, 10);
        var order = Ids(first.Result);
        var again = List(true, 1, 10);
        Assert.Single(again.Result);
        Assert.Equal(order, Manager.GetCachedExperienceList().Select(s => s.uuid).ToList());
        Assert.Equal(1, Manager.CurrentExperienceFetchOffsetIndex);
        Assert.Equal(2, Manager.ExperienceListTotal);
    }

    public static TheoryData<string, string> FailedFetches => new()
    {
        // fault kind, the error text expected
        { "server", "{\"message\":\"Internal\",\"data\":null}" + ExperienceDataManager.PleaseRetrySuffix },
        { "unreadable", ExperienceDataManager.ErrorFetchExperiences },
        { "no experiences", ExperienceDataManager.ErrorFetchExperiences },
        { "refresh", ExperienceDataManager.ErrorFetchExperiences },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_failed_first_fetch_reports_the_error_and_leaves_the_list_unfetched(string fault, string expected)
    {
        CreateOnBackend("Kept");
        // Each fault spoils one list request, so the retry further down reaches a working backend.
        // The refresh case fails before that, at the token, and needs a new sign-in.
        switch (fault)
        {
            case "server": Services.Faults.FailNext(500, "{\"message\":\"Internal\",\"data\":null}", "/experience/list"); break;
            case "unreadable": Services.Faults.FailNext(200, "<html>", "/experience/list", "text/html"); break;
            case "no experiences": Services.Faults.FailNext(200, "{\"message\":\"ok\",\"data\":{\"total\":4}}", "/experience/list"); break;
            case "refresh": ExpireTokenWithFailingRefresh(); break;
        }

        var failed = List(false, 0, 10);
        Assert.True(failed.Failed);
        Assert.Equal(expected, failed.Error);
        Assert.False(Cache.m_IsUserExperienceDataListUpdated);
        Assert.Empty(Manager.GetCachedExperienceList());
        // The total is taken over from the answer even though the fetch counts as failed for want
        // of an experiences list.
        if (fault == "no experiences") Assert.Equal(4, Manager.ExperienceListTotal);

        // Never marked fetched: an unforced call asks the backend again.
        if (fault == "refresh") SignIn(); // the refused refresh ended the session
        var retry = List(false, 0, 10, wait: false);
        Assert.False(retry.Answered);
        Pump(() => retry.Answered);
        Assert.False(retry.Failed, retry.Error);
        Assert.Single(retry.Result);
    }

    [Fact]
    public void A_failed_forced_fetch_keeps_the_cached_list_and_its_flag()
    {
        CreateOnBackend("Kept");
        List(true, 0, 10);
        Services.Faults.FailNext(503, "{\"message\":\"Busy\"}", "/experience/list");
        // The failed forced call must not clear the flag, or the unforced call below would go to
        // the backend instead of answering in the call.
        Assert.True(List(true, 0, 10).Failed);
        Assert.True(Cache.m_IsUserExperienceDataListUpdated);
        var cached = List(false, 0, 10, wait: false);
        Assert.True(cached.AnsweredInCall);
        Assert.Single(cached.Result);
    }

    [Fact]
    public void A_result_callback_that_throws_is_logged_and_the_request_is_not_answered_twice()
    {
        CreateOnBackend("One");
        // The counter goes up before the throw, so Pump can end. The five further steps give a
        // wrong second answer, or an error callback set off by the exception, time to show.
        int results = 0, errors = 0;
        Manager.GetExperienceList(true, Tenant, Project, 0, 10, null, _ => { results++; throw new InvalidOperationException("screen bug"); },
            _ => errors++);
        Pump(() => results > 0);
        Host.Step(5);
        Assert.Equal((1, 0), (results, errors));
        Assert.True(Cache.m_IsUserExperienceDataListUpdated);
    }

    [Fact]
    public void List_items_mark_the_users_own_experiences()
    {
        var mine = CreateOnBackend("Mine");
        // Ownership is worked out from the current player id whenever list items are built. The
        // second, unforced call reads the same cached summaries and yet marks the item as the
        // user's own.
        PrefsManager.getInstance().setUniquePlayerId("someone-else");
        var items = List(true, 0, 10).Result;
        Assert.False(items.Single(i => i.Products.UUId == mine.uuid).Products.Is_MyExperience);

        PrefsManager.getInstance().setUniquePlayerId(UserId);
        var again = List(false, 0, 10).Result;
        var item = again.Single(i => i.Products.UUId == mine.uuid).Products;
        Assert.True(item.Is_MyExperience);
        Assert.Equal("Mine", item.Name);
        Assert.Equal(mine.version, item.version);
        Assert.Equal("general", item.Category.Name);
        // The item shares its tag list with the cached summary, so a change to one shows in the
        // other.
        Assert.Same(Manager.GetCachedExperienceList()[0].tags, item.Searchtag);
    }
}
