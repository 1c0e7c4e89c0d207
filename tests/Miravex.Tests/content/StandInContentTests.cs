/*
 * Holds the committed content folder to two standards: its files must match what StandInContent
 * generates, and its experience documents must survive ExperienceDocument and be consistent
 * inside. The first test can also rewrite the folder before it compares. The two theories take
 * their ids from the in-memory source through DocumentIds but load the text from disk through
 * DocumentText, so a missing or outdated file can fail them too. xUnit promises no order within a
 * class, so in a rewriting run they may still read the old files.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Tests.Document;

namespace Miravex.Tests.Content;

/// <summary>
/// The committed content folder of the stand-in services against its source in <see cref="StandInContent"/>,
/// and every experience document in it against the document reader and writer.
/// </summary>
public class StandInContentTests
{
    /// <summary>
    /// Only the exact value "1" turns writing on; with anything else the test just compares.
    /// </summary>
    public const string WriteVariable = "MIRAVEX_WRITE_CONTENT";

    private static string ContentFolder => Path.Combine(SharedFixtures.RepositoryRoot, "src", "Miravex.Services", "resources", "content");

    private static string Committed(string relative) => Path.Combine(ContentFolder, relative.Replace('/', Path.DirectorySeparatorChar));

    public static IEnumerable<object[]> DocumentIds() =>
        StandInContent.Templates.Concat(StandInContent.Tests).Select(e => new object[] { e.Id });

    /// <summary>
    /// The document is JSON stored as a string inside the record's own JSON, so the result still
    /// has to be parsed. A record lacking either property throws here.
    /// </summary>
    private static string DocumentText(string id)
    {
        using var record = JsonDocument.Parse(File.ReadAllBytes(Committed("TemplateExperiences/Experiences/" + id + ".json")));
        return record.RootElement.GetProperty("data").GetProperty("json_data").GetString();
    }

    [Fact]
    public void The_committed_content_is_what_its_source_makes()
    {
        var files = StandInContent.Files();
        // Writing comes before the comparison, which then reads the files back from disk and so
        // checks what was really written.
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
        {
            foreach (var (name, bytes) in files)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Committed(name)));
                File.WriteAllBytes(Committed(name), bytes);
            }
        }
        // Names are collected and not asserted one by one, so a single failure lists every
        // differing file.
        var stale = new List<string>();
        foreach (var (name, bytes) in files)
        {
            string path = Committed(name);
            if (!File.Exists(path) || !SameContent(name, bytes, File.ReadAllBytes(path))) stale.Add(name);
        }
        Assert.True(stale.Count == 0, "content files differ from their source (write them with " + WriteVariable + "=1): " + string.Join(", ", stale));
    }

    // Pictures and archives are compared by what they hold, so that another encoder build does not count as a change.
    private static bool SameContent(string name, byte[] made, byte[] committed)
    {
        switch (Path.GetExtension(name))
        {
            case ".png":
                var a = ImageCodec.Decode(made).Image;
                var b = ImageCodec.Decode(committed).Image;
                // A committed picture that does not decode counts as changed. The sizes must be
                // compared as well as the pixels: a 2x8 and a 4x4 image have equally long pixel
                // data.
                return b != null && a.Width == b.Width && a.Height == b.Height && a.Rgba.AsSpan().SequenceEqual(b.Rgba);
            case ".zip":
                // The order of entries counts, since the two sequences are compared position by
                // position.
                return Entries(made).SequenceEqual(Entries(committed));
            default:
                return made.AsSpan().SequenceEqual(committed);
        }
    }

    /// <summary>
    /// Gives one string per entry, its name and its bytes in hex: "a.txt" holding 0x41 0x42 becomes
    /// "a.txt:4142". Timestamps and compression level are left out, so they cannot cause a
    /// difference.
    /// </summary>
    private static IEnumerable<string> Entries(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        foreach (var e in archive.Entries)
        {
            using var s = e.Open();
            var ms = new MemoryStream();
            s.CopyTo(ms);
            yield return e.FullName + ":" + Convert.ToHexString(ms.ToArray());
        }
    }

    [Theory]
    [MemberData(nameof(DocumentIds))]
    public void Each_content_document_reads_and_writes_back_to_the_same_text(string id)
    {
        string text = DocumentText(id);
        var document = ExperienceDocument.Read(text);
        Assert.NotNull(document);

        // The root asset list is read as plain asset references, which carry no polygon member.
        var expected = JsonNode.Parse(text);
        foreach (var asset in expected["ExpAssets"]?.AsArray() ?? new JsonArray())
            asset.AsObject().Remove("ExpObjectPolygonVertices");
        var written = JsonNode.Parse(ExperienceDocument.Write(document));
        // A reader rebuilds a key frame's rotation from its stored Euler angles, which can move the last digit of
        // the quaternion; rotations are therefore compared by value, and their derived "normalized" not at all.
        var rotations = new List<(JsonNode expected, JsonNode written)>();
        // ToList finishes the walk through both trees before the loop body starts emptying nodes
        // in them.
        foreach (var (e, w) in Rotations(expected, written).ToList())
        {
            // The copies must be taken before Clear. An empty object stays behind on both sides,
            // so the text comparison still proves that each rotation sits in the same place.
            rotations.Add((e.DeepClone(), w.DeepClone()));
            e.AsObject().Clear();
            w.AsObject().Clear();
        }
        Assert.Equal(CanonicalJson.Of(expected.ToJsonString()), CanonicalJson.Of(written.ToJsonString()));
        foreach (var (e, w) in rotations)
        {
            foreach (var axis in new[] { "x", "y", "z", "w" }) Assert.Equal(e[axis].GetValue<float>(), w[axis].GetValue<float>(), 1e-6f);
            // Angles are compared around the circle: 359.9995 and 0 are 0.0005 degrees apart and
            // pass.
            foreach (var axis in new[] { "x", "y", "z" })
                Assert.Equal(0f, Mathf.DeltaAngle(e["eulerAngles"][axis].GetValue<float>(), w["eulerAngles"][axis].GetValue<float>()), 1e-3f);
        }
    }

    /// <summary>The key-frame rotations of two documents of the same shape, pair by pair.</summary>
    private static IEnumerable<(JsonNode, JsonNode)> Rotations(JsonNode a, JsonNode b)
    {
        if (a is JsonObject oa && b is JsonObject ob)
        {
            foreach (var (key, value) in oa.ToList())
            {
                // Members found on one side only, like surplus array elements below, are skipped
                // here; they stay in the trees, where the caller's text comparison finds them.
                if (!ob.TryGetPropertyValue(key, out var other)) continue;
                if (key == "CurveKeyFrameKeyRotation" && value != null && other != null) yield return (value, other);
                else foreach (var pair in Rotations(value, other)) yield return pair;
            }
        }
        else if (a is JsonArray aa && b is JsonArray ab)
        {
            for (int i = 0; i < Math.Min(aa.Count, ab.Count); i++)
                foreach (var pair in Rotations(aa[i], ab[i])) yield return pair;
        }
    }

    [Theory]
    [MemberData(nameof(DocumentIds))]
    public void Each_content_document_holds_together(string id)
    {
        var d = ExperienceDocument.Read(DocumentText(id));
        Assert.Equal(id, d.ExpUUID);
        // ToDictionary throws on a repeated key, so this also checks that object ids are unique.
        var objects = (d.ExpObjects ?? new()).ToDictionary(o => o.ExpObjectId);
        var assets = (d.ExpAssets ?? new()).Select(a => a.ExpAssetId).ToHashSet();
        foreach (var o in objects.Values)
        {
            // The parse accepts upper-case digits too, hence the separate lower-case check.
            Assert.True(Guid.TryParseExact(o.ExpObjectId, "D", out _) && o.ExpObjectId == o.ExpObjectId.ToLowerInvariant(), o.ExpObjectId);
            Assert.Contains(o.ExpObjectAssetData.ExpAssetId, assets);
            // An object may have only one state per page: ids p1, p1, p2 would give 3 against 2.
            // SingleOrDefault below relies on this, as it throws on a second match.
            Assert.Equal(o.ExpObjectBehaviouralProperties.Count, o.ExpObjectBehaviouralProperties.Select(s => s.ExpObjectBehaviourId).Distinct().Count());
        }
        foreach (var page in d.ExpPages)
        {
            // Maps the ids of this page's objects to their state here. The loop below must fill it
            // completely before the interactions are checked against it.
            var onPage = new Dictionary<string, ExpObjectProperty>();
            foreach (var po in page.ExpPageContent.ExpPageObjects ?? new())
            {
                Assert.True(objects.TryGetValue(po.ExpPageObjectId, out var o), po.ExpPageObjectId + " is not an object of " + id);
                Assert.Equal(page.ExpPageId, po.ExpPageObjectBehaviourId);
                var state = o.ExpObjectBehaviouralProperties.SingleOrDefault(s => s.ExpObjectBehaviourId == page.ExpPageId);
                Assert.True(state != null, o.ExpObjectName + " has no state on page " + page.ExpPageIndex);
                onPage[o.ExpObjectId] = state.ExpObjectProperty;
                // ExpObjectBehaviourId holds a page id in a state, but here it identifies one of
                // the object's own interactions.
                var own = (o.ExpObjectInteractionDetails ?? new()).Select(b => b.ExpObjectBehaviourId).ToHashSet();
                foreach (var b in state.ExpObjectProperty.ExpObjectInteractionObjects ?? new()) Assert.Contains(b.ExpObjectBehaviourId, own);
                var annotations = (o.ExpObjectAnnotationDetails ?? new()).Select(a => a.ActiveAnnotationId).ToHashSet();
                foreach (var a in state.ExpObjectProperty.ExpObjectAnnotationObjects ?? new()) Assert.Contains(a.ActiveAnnotationId, annotations);
            }
            // What an interaction names must be shown on its page: its triggers and each action's target with that behaviour.
            foreach (var i in page.ExpPageContent.ExpPageInteractionData ?? new())
            {
                Assert.True(i.ExpInteractionTypeEnumIndex is (int)ObjectInteractionType.Touch or (int)ObjectInteractionType.OnEnable);
                Assert.NotEmpty(i.ExpPageInteractiveObjectData);
                foreach (var t in i.ExpPageInteractiveObjectData) Assert.True(onPage.TryGetValue(t, out var s) && s.ExpObjectIsActiveInHeirarchy, i.ExpPageInteractionname);
                foreach (var a in i.ExpPageInteractionActionData)
                {
                    Assert.True(onPage.TryGetValue(a.ExpObjectDataId, out var s) && s.ExpObjectIsActiveInHeirarchy, a.ExpObjectBehaviourComboName);
                    // Being among the object's interaction details is not enough; the target's
                    // state on this page must list the behaviour.
                    Assert.Contains(s.ExpObjectInteractionObjects, b => b.ExpObjectBehaviourId == a.ExpObjectBehaviourId);
                }
            }
        }
    }
}
