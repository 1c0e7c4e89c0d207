/*
 * Exercises the add rules of the experience document: a record whose id is stored already is
 * ignored, or with the replace flag takes the old one's place at the end of the list. The five
 * keyed adds share one table of step scripts, each reached through a small adapter that knows how
 * to create the owner, add to it and list its contents. Group ids, which have no replace flag, are
 * tested apart. The later tests change the object list directly or load it from JSON, then go
 * through the keyed add again to show that lookup by id still matches what the list holds.
 */
using Miravex.Document;

namespace Miravex.Tests.Document;

public class AddRuleTests
{
    /// <summary>Each add operation, seen as: add a record with an id and a tag, then list (id, tag) pairs.</summary>
    public sealed class Target
    {
        public string Name;
        /// <summary>
        /// Builds a fresh owner for one case, so no record carries over from the case before. Add
        /// and List cast the owner back to the type made here, so the three delegates of a target
        /// must agree on it.
        /// </summary>
        public Func<object> Make;
        /// <summary>
        /// Arguments are the owner, the id, the tag and the replace flag. The id "&lt;null&gt;"
        /// asks for a null record to be passed instead of one with that id.
        /// </summary>
        public Action<object, string, string, bool> Add;
        /// <summary>
        /// Gives null, not an empty list, while the owner has not yet created its list; the cases
        /// tell the two apart.
        /// </summary>
        public Func<object, List<(string id, string tag)>> List;
        /// <summary>
        /// Gives the test runner a readable name for the case.
        /// </summary>
        public override string ToString() => Name;
    }

    private static List<Target> Targets => new()
    {
        new Target
        {
            // The tag goes into a field that plays no part in matching, so it shows which of two
            // records with the same id survived. An empty id is passed on as an empty string in a
            // real record, which is a different case from the null record.
            Name = "marker", Make = () => new CrossApplicationExperienceDetailData(),
            Add = (o, id, tag, r) => ((CrossApplicationExperienceDetailData)o).AddExperienceMarker(id == "<null>" ? null : new ExpMarker { ExpMarkerId = id, ExpMarkerName = tag }, r),
            List = o => ((CrossApplicationExperienceDetailData)o).ExpMarker?.Select(m => (m.ExpMarkerId, m.ExpMarkerName)).ToList(),
        },
        new Target
        {
            Name = "asset", Make = () => new CrossApplicationExperienceDetailData(),
            Add = (o, id, tag, r) => ((CrossApplicationExperienceDetailData)o).AddExperienceAsset(id == "<null>" ? null : new ExpObjectAssetData { ExpAssetId = id, ExpAssetName = tag }, r),
            List = o => ((CrossApplicationExperienceDetailData)o).ExpAssets?.Select(m => (m.ExpAssetId, m.ExpAssetName)).ToList(),
        },
        new Target
        {
            Name = "object", Make = () => new CrossApplicationExperienceDetailData(),
            Add = (o, id, tag, r) => ((CrossApplicationExperienceDetailData)o).AddExperienceObject(id == "<null>" ? null : new ExpObject { ExpObjectId = id, ExpObjectName = tag }, r),
            List = o => ((CrossApplicationExperienceDetailData)o).ExpObjects?.Select(m => (m.ExpObjectId, m.ExpObjectName)).ToList(),
        },
        new Target
        {
            Name = "page", Make = () => new CrossApplicationExperienceDetailData(),
            Add = (o, id, tag, r) => ((CrossApplicationExperienceDetailData)o).AddExperiencePage(id == "<null>" ? null : new ExpPage { ExpPageId = id, ExpPageDescription = tag }, r),
            List = o => ((CrossApplicationExperienceDetailData)o).ExpPages?.Select(m => (m.ExpPageId, m.ExpPageDescription)).ToList(),
        },
        new Target
        {
            Name = "page object", Make = () => new ExpPageContent(),
            Add = (o, id, tag, r) => ((ExpPageContent)o).AddExperiencePageObject(id == "<null>" ? null : new ExpPageObject { ExpPageObjectId = id, ExpPageObjectName = tag }, r),
            List = o => ((ExpPageContent)o).ExpPageObjects?.Select(m => (m.ExpPageObjectId, m.ExpPageObjectName)).ToList(),
        },
    };

    // Steps are "id:tag" with "+" in front when replacing; the outcome lists "id:tag" in list order, or
    // "null" when the list was never created.
    public static IEnumerable<object[]> Cases()
    {
        // "a:1 b:2 a:3" drops the third step because a is stored, while "a:1 b:2 +a:3" removes a:1
        // and appends a:3, leaving "b:2 a:3". Ids differing in case are separate, so "a:1 A:2"
        // keeps both. A null record or an empty id is skipped without even creating the list.
        var steps = new (string steps, string outcome)[]
        {
            ("<null>:x", "null"),
            (":x", "null"),
            ("a:1", "a:1"),
            ("a:1 b:2", "a:1 b:2"),
            ("a:1 b:2 a:3", "a:1 b:2"),
            ("a:1 b:2 +a:3", "b:2 a:3"),
            ("a:1 +a:2", "a:2"),
            ("a:1 A:2", "a:1 A:2"),
            ("a:1 :x b:2", "a:1 b:2"),
        };
        // Crosses five targets with nine scripts, giving 45 cases; a new keyed list needs just one
        // more target to be held to the same rule.
        foreach (var target in Targets)
            foreach (var (s, outcome) in steps)
                yield return new object[] { target, s, outcome };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keyed_adds_keep_the_first_record_unless_replacing_which_moves_it_to_the_end(Target target, string steps, string outcome)
    {
        var owner = target.Make();
        foreach (var step in steps.Split(' '))
        {
            // "+a:3" yields replace = true with parts "a" and "3", and ":x" yields an empty id
            // with tag "x". Spaces and colons are separators here, so ids and tags in the table
            // cannot contain them.
            bool replace = step.StartsWith('+');
            var parts = step.TrimStart('+').Split(':');
            target.Add(owner, parts[0], parts[1], replace);
        }

        var list = target.List(owner);
        // An empty list would print as an empty string, so it cannot pass for the "null" outcome.
        string actual = list == null ? "null" : string.Join(" ", list.Select(e => e.id + ":" + e.tag));
        Assert.Equal(outcome, actual);
    }

    /// <summary>
    /// Adding an id again needs no flag to move it: "a b a" removes the first a and appends it,
    /// giving "b a".
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("a b", "a b")]
    [InlineData("a b a", "b a")]
    [InlineData("a a a", "a")]
    public void Group_ids_are_held_once_and_a_readded_id_moves_to_the_end(string adds, string expected)
    {
        var group = new ExpObjectGroup();
        foreach (var id in adds.Split(' ')) group.AddObjectId(id);
        Assert.Equal(expected.Split(' '), group.ExpGroupedObjectIdList);
    }

    private static ExpObject Obj(string id, string tag) => new() { ExpObjectId = id, ExpObjectName = tag };

    private static string Objects(CrossApplicationExperienceDetailData doc) =>
        string.Join(" ", doc.ExpObjects.Select(o => o.ExpObjectId + ":" + o.ExpObjectName));

    // Each case starts from the objects a:1 and b:2 stored through the keyed add, changes the list (or the
    // field) some other way, then adds through the keyed add again: the id index must have followed.
    public static TheoryData<string, Action<CrossApplicationExperienceDetailData>, string> DirectChanges => new()
    {
        { "cleared", d => { d.ExpObjects.Clear(); d.AddExperienceObject(Obj("a", "new"), false); }, "a:new" },
        { "removed", d => { d.ExpObjects.RemoveAt(0); d.AddExperienceObject(Obj("a", "new"), false); }, "b:2 a:new" },
        { "removed by record", d => { d.ExpObjects.Remove(d.ExpObjects[1]); d.AddExperienceObject(Obj("b", "new"), false); }, "a:1 b:new" },
        { "appended directly", d => { d.ExpObjects.Add(Obj("c", "3")); d.AddExperienceObject(Obj("c", "dup"), false); }, "a:1 b:2 c:3" },
        { "inserted in front under a stored id", d => { d.ExpObjects.Insert(0, Obj("b", "0")); d.AddExperienceObject(Obj("b", "new"), true); },
            "a:1 b:2 b:new" },
        { "duplicate appended then the first removed", d => { d.ExpObjects.Add(Obj("a", "3")); d.ExpObjects.RemoveAt(0); d.AddExperienceObject(Obj("a", "dup"), false); },
            "b:2 a:3" },
        { "entry overwritten", d => { d.ExpObjects[0] = Obj("c", "3"); d.AddExperienceObject(Obj("a", "new"), false); d.AddExperienceObject(Obj("c", "dup"), false); },
            "c:3 b:2 a:new" },
        { "field replaced", d => { d.ExpObjects = new KeyedList<ExpObject> { Obj("b", "9") }; d.AddExperienceObject(Obj("b", "dup"), false); d.AddExperienceObject(Obj("a", "new"), false); },
            "b:9 a:new" },
        { "stored record given another id", d => { d.ExpObjects[0].ExpObjectId = "z"; d.AddExperienceObject(Obj("a", "new"), false); d.AddExperienceObject(Obj("z", "dup"), false); },
            "z:1 b:2 a:new" },
        { "replace after many adds", d => { for (int i = 0; i < 50; i++) d.AddExperienceObject(Obj("n" + i, "x"), false); d.ExpObjects = new KeyedList<ExpObject>(d.ExpObjects.Where(o => o.ExpObjectName != "x")); d.AddExperienceObject(Obj("a", "new"), true); },
            "b:2 a:new" },
    };

    /// <summary>
    /// The first argument only labels the case. In the case that inserts b:0 in front, the list is
    /// b:0 a:1 b:2 before the replace; just the first b goes, so the result is "a:1 b:2 b:new".
    /// </summary>
    [Theory]
    [MemberData(nameof(DirectChanges))]
    public void The_id_index_follows_every_change_made_to_the_list(string _, Action<CrossApplicationExperienceDetailData> change, string outcome)
    {
        var doc = new CrossApplicationExperienceDetailData();
        doc.AddExperienceObject(Obj("a", "1"), false);
        doc.AddExperienceObject(Obj("b", "2"), false);
        Assert.NotNull(doc.ExpObjects.Find("a")); // the index is in use before the change

        // The change ends with its own keyed adds, so a stale index would show up as a record
        // wrongly refused, wrongly accepted or put in the wrong place.
        change(doc);

        Assert.Equal(outcome, Objects(doc));
    }

    /// <summary>
    /// Loading does not apply the add rule: both records with id a stay in the list, and lookup has
    /// to cope with them.
    /// </summary>
    [Fact]
    public void Lists_read_from_a_document_are_found_by_id_and_keep_the_add_rule()
    {
        var doc = ExperienceDocument.Read("""
            {"ExpObjects":[{"ExpObjectId":"a","ExpObjectName":"1"},{"ExpObjectId":"b","ExpObjectName":"2"},{"ExpObjectId":"a","ExpObjectName":"twin"}],
             "ExpPages":[{"ExpPageId":"p","ExpPageContent":{"ExpPageObjects":[{"ExpPageObjectId":"a"}]}}]}
            """);

        // With twins in the list, the earlier one is found.
        Assert.Equal("1", doc.ExpObjects.Find("a").ExpObjectName);
        Assert.Null(doc.ExpObjects.Find("A"));
        Assert.NotNull(doc.ExpPages.Find("p").ExpPageContent.ExpPageObjects.Find("a"));

        doc.AddExperienceObject(Obj("b", "dup"), false);
        // Replacing removes the first a, tagged 1, and appends the new one, so the twin survives
        // and becomes the record that lookup returns.
        doc.AddExperienceObject(Obj("a", "new"), true);
        Assert.Equal("b:2 a:twin a:new", Objects(doc));
        Assert.Equal("twin", doc.ExpObjects.Find("a").ExpObjectName);
    }
}
