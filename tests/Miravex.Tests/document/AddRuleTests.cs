using Miravex.Document;

namespace Miravex.Tests.Document;

public class AddRuleTests
{
    /// <summary>Each add operation, seen as: add a record with an id and a tag, then list (id, tag) pairs.</summary>
    public sealed class Target
    {
        public string Name;
        public Func<object> Make;
        public Action<object, string, string, bool> Add;
        public Func<object, List<(string id, string tag)>> List;
        public override string ToString() => Name;
    }

    private static List<Target> Targets => new()
    {
        new Target
        {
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
            bool replace = step.StartsWith('+');
            var parts = step.TrimStart('+').Split(':');
            target.Add(owner, parts[0], parts[1], replace);
        }

        var list = target.List(owner);
        string actual = list == null ? "null" : string.Join(" ", list.Select(e => e.id + ":" + e.tag));
        Assert.Equal(outcome, actual);
    }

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
}
