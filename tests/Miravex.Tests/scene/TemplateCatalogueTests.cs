/*
 * Checks how the data interface groups templates, pages through built-in assets, converts tag text
 * and finds child nodes. The catalogue tests write JSON files into the content folder, call the
 * interface through Run, which turns its callbacks into an outcome, and compare the result with
 * the manager's state. The interface sits on the manager's own node and shares its cached list and
 * paging position. The look-up tests call static helpers and need no backend.
 */
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Tests.Document.Manager;

namespace Miravex.Tests.ExperienceScene;

/// <summary>The template catalogue and the built-in asset pages over the content store of the stand-in services.</summary>
[Collection("backend")]
public class TemplateCatalogueTests : DataManagerTestBase
{
    private readonly ExperienceDataInterfaceManager _data;

    public TemplateCatalogueTests() : base(signIn: false)
    {
        _data = Manager.node.AddComponent<ExperienceDataInterfaceManager>();
        _data.mExperienceDataManager = Manager;
    }

    /// <summary>
    /// WriteAllText replaces an existing file but creates no folder, so the subfolder in the name
    /// must already exist under the content folder.
    /// </summary>
    private void Put(string name, string text) => File.WriteAllText(Path.Combine(ContentDir, name), text);

    /// <summary>
    /// Writes the list and its version file together. A null category leaves the key out of the
    /// JSON altogether instead of writing an empty value. Ids and categories are inserted
    /// unescaped, so they must hold no quotes or backslashes.
    /// </summary>
    private void PutTemplates(params (string id, string category)[] items)
    {
        Put("TemplateExperiences/Miravex_TemplateExperienceList.json",
            "{\"message\":\"ok\",\"data\":{\"total\":" + items.Length + ",\"experiences\":[" +
            string.Join(",", items.Select(t => "{\"uuid\":\"" + t.id + "\",\"name\":\"" + t.id + "\",\"version\":\"1\"" +
                (t.category == null ? "" : ",\"category\":\"" + t.category + "\"") + "}")) + "]}}");
        Put("TemplateExperiences/TemplateExperienceList_versioning.json", "{\"message\":\"ok\",\"data\":{\"version\":7,\"experiences\":1}}");
    }

    /// <summary>
    /// Run supplies the result and error callbacks and hands back whichever one answered as an
    /// outcome, so a test can look at either.
    /// </summary>
    private Outcome<Dictionary<string, List<Experience>>> Catalogue(bool force) =>
        Run<Dictionary<string, List<Experience>>>((r, e) => _data.GetCreatorTemplateCategoryList(force, null, r, e));

    [Fact]
    public void Templates_are_grouped_by_category_in_the_order_of_first_appearance_and_the_list_stays_as_delivered()
    {
        // A and B each come back after another category, so grouping only adjacent templates would
        // fail here; "none" has no category and must appear in no group.
        PutTemplates(("t1", "A"), ("t2", "B"), ("t3", "A"), ("none", null), ("t4", "C"), ("t5", "B"));
        var catalogue = Catalogue(force: false);

        Assert.Equal(new[] { "A", "B", "C" }, catalogue.Result.Keys);
        Assert.Equal(new[] { "t1", "t3" }, catalogue.Result["A"].Select(i => i.Products.UUId));
        Assert.Equal(new[] { "t2", "t5" }, catalogue.Result["B"].Select(i => i.Products.UUId));
        Assert.Equal("t4", Assert.Single(catalogue.Result["C"]).Products.UUId);
        // the delivered list keeps every template, the one without a category too, in its own order
        Assert.Equal(new[] { "t1", "t2", "t3", "none", "t4", "t5" }, Manager.GetCachedDefaultExperienceList().Select(s => s.uuid));

        // from the cache a second time: a new dictionary of the same groups
        var again = Catalogue(force: false);
        Assert.NotSame(catalogue.Result, again.Result);
        Assert.Equal(new[] { "A", "B", "C" }, again.Result.Keys);
    }

    [Fact]
    public void A_catalogue_that_cannot_be_fetched_reports_the_data_managers_error_and_no_groups()
    {
        // The list exists on the server, so the error below can come only from the injected faults
        // and not from a missing file.
        PutTemplates(("t1", "A"));
        // The version file and the list are both made to fail, so neither request can supply a
        // catalogue.
        Services.Faults.FailNext(500, "{\"message\":\"down\"}", "TemplateExperienceList_versioning");
        Services.Faults.FailNext(500, "{\"message\":\"down\"}", "Miravex_TemplateExperienceList");
        var failed = Catalogue(force: true);
        Assert.True(failed.Failed);
        Assert.Equal(ExperienceDataManager.ErrorFetchDetails, failed.Error);
        Assert.Null(failed.Result);
    }

    /// <summary>
    /// Makes assets a0 to a(count-1) in order, so a page can be checked by its ids alone. With a
    /// count of 3 the ids are a0, a1 and a2.
    /// </summary>
    private void PutBuiltInAssets(int count) =>
        Put("DefaultAssets/DefaultAssetList.json",
            "{\"message\":\"ok\",\"data\":{\"total\":" + count + ",\"assets\":[" +
            string.Join(",", Enumerable.Range(0, count).Select(i => "{\"uuid\":\"a" + i + "\",\"name\":\"A" + i + "\",\"isdefaultasset\":true}")) +
            "]}}");

    /// <summary>
    /// Returns only the ids of one page. The error callback is not passed on, because the paging
    /// call is given a result callback alone.
    /// </summary>
    private List<string> Page(int offset, int limit)
    {
        var page = Run<List<ServerAssetMetaDataEntity>>((r, e) => _data.getDefaultAssetDataList(false, offset, limit, null, r));
        return page.Result.Select(a => a.uuid).ToList();
    }

    /// <summary>
    /// The upper bound is exclusive, as in a slice: Ids(20, 25) gives a20 to a24.
    /// </summary>
    private static IEnumerable<string> Ids(int from, int to) => Enumerable.Range(from, to - from).Select(i => "a" + i);

    [Fact]
    public void Built_in_assets_are_paged_from_the_offset_and_the_paging_position_moves_to_the_pages_end()
    {
        PutBuiltInAssets(25);
        Assert.Equal(Ids(0, 10), Page(0, 10));
        Assert.Equal(10, _data.CurrentDefaultAssetFetchOffsetIndex);
        // Only five of the ten requested assets remain, so the position moves to 25, the end of
        // the list, and not to 20 + 10 = 30.
        Assert.Equal(Ids(20, 25), Page(20, 10));
        Assert.Equal(25, _data.CurrentDefaultAssetFetchOffsetIndex);
        // past the end: nothing, and the position stays at the end
        Assert.Empty(Page(30, 10));
        Assert.Equal(25, _data.CurrentDefaultAssetFetchOffsetIndex);
        // a negative offset counts from the start; a huge limit ends at the list's end
        Assert.Equal(Ids(0, 3), Page(-4, 3));
        // Adding 5 to int.MaxValue would overflow to a negative number, so the page's end has to
        // be limited without relying on that sum.
        Assert.Equal(Ids(5, 25), Page(5, int.MaxValue));
        Assert.Equal(25, _data.CurrentDefaultAssetFetchOffsetIndex);
    }

    [Fact]
    public void A_built_in_list_that_cannot_be_had_answers_an_empty_page_and_leaves_the_paging_position()
    {
        // 7 is neither the start of the requested page nor its end at 10, so both a reset and an
        // advance would show. It is set on the manager and read back through the interface.
        _data.mExperienceDataManager.CurrentDefaultAssetFetchOffsetIndex = 7;
        Services.Faults.FailNext(500, "{\"message\":\"down\"}", "DefaultAssetList_versioning");
        Services.Faults.FailNext(500, "{\"message\":\"down\"}", "DefaultAssetList.json");
        var page = Run<List<ServerAssetMetaDataEntity>>((r, e) => _data.getDefaultAssetDataList(true, 0, 10, null, r));
        // A failure arrives as an empty list and not as null, so a caller can go through the page
        // without a check.
        Assert.NotNull(page.Result);
        Assert.Empty(page.Result);
        Assert.Equal(7, _data.CurrentDefaultAssetFetchOffsetIndex);
    }
}

/// <summary>The data interface's text and child look-ups.</summary>
public class DataInterfaceLookUpTests
{
    /// <summary>
    /// Blanks and empty tags are kept as they are, so " a ", "" and "b" give two commas in a row. A
    /// null list and an empty one both give empty text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "a,b,c")]
    [InlineData(new[] { " a ", "", "b" }, " a ,,b")]
    [InlineData(new[] { "solo" }, "solo")]
    [InlineData(new string[0], "")]
    [InlineData(null, "")]
    public void Tags_are_joined_with_a_bare_comma(string[] tags, string joined) =>
        Assert.Equal(joined, ExperienceDataInterfaceManager.GetStringFromList(tags?.ToList()));

    /// <summary>
    /// Splitting does not fully undo joining: an empty list joins to "", but "" splits into one
    /// empty piece. A separator at the end likewise leaves an empty last piece.
    /// </summary>
    [Theory]
    [InlineData("a, b", ',', new[] { "a", " b" })]
    [InlineData("a,,b,", ',', new[] { "a", "", "b", "" })]
    [InlineData("no separator", ',', new[] { "no separator" })]
    [InlineData("", ',', new[] { "" })]
    [InlineData("x;y", ';', new[] { "x", "y" })]
    public void Tag_text_is_cut_at_every_separator_and_nothing_is_trimmed(string text, char separator, string[] pieces) =>
        Assert.Equal(pieces, ExperienceDataInterfaceManager.GetListFromString(text, separator));

    [Fact]
    public void A_child_is_found_depth_first_by_its_name_or_its_name_without_blanks()
    {
        // This class has no base that sets up a host, so the test makes one for its nodes and
        // disposes of it at the end.
        using var host = new HeadlessHost();
        var root = new Node("Root");
        Node Child(string name, Node parent)
        {
            var n = new Node(name);
            n.transform.SetParent(parent.transform, false);
            return n;
        }
        // Body is added before the sibling "DoorLeft", and that order decides the result: a search
        // level by level would return the sibling, while depth first reaches "Door Left" inside
        // Body earlier.
        var body = Child("Body", root);
        var deepDoor = Child("Door Left", body);
        var laterDoor = Child("DoorLeft", root);
        var handle = Child("Handle", laterDoor);

        // depth first: the blank-free match inside Body comes before the later sibling of that very name
        Assert.Same(deepDoor, ExperienceDataInterfaceManager.RecursiveFindChild(root.transform, "DoorLeft"));
        Assert.Same(handle, ExperienceDataInterfaceManager.RecursiveFindChild(root.transform, "Handle"));
        Assert.Same(deepDoor, ExperienceDataInterfaceManager.RecursiveFindChild(root.transform, "Door Left"));
        // blanks are removed from the child's name, never from the name looked for
        var frame = Child("Frame", new Node("Other"));
        Child("DoorLeft", frame);
        Assert.Null(ExperienceDataInterfaceManager.RecursiveFindChild(frame.transform, "Door Left"));
        // the parent itself is not a candidate
        Assert.Null(ExperienceDataInterfaceManager.RecursiveFindChild(root.transform, "Root"));
        Assert.Null(ExperienceDataInterfaceManager.RecursiveFindChild(root.transform, "Missing"));
    }
}
