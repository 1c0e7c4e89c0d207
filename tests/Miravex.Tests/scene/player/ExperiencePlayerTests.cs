/*
 * Loads experience documents into the player, checks the slides it builds, and writes them back to
 * compare with their source. The usual path is to fetch a record, read its document, play it, and
 * pump the host until the load completes or reports an error. A load downloads the assets, builds
 * the objects, makes a slide per page and reports progress along the way. Slides refer to objects
 * by id, and one object may belong to several slides. The data manager and the host come from the
 * base class and are shared by the steps of a test.
 */
using System.Text.Json.Nodes;
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Tests.Content;
using Miravex.Tests.Document;

namespace Miravex.Tests.ExperienceScene;

/// <summary>
/// The standalone player loading the stand-in's shipped experiences through the real data manager from the real
/// services, slide by slide, and the slides it makes written back into the document they came from.
/// </summary>
[Collection("backend")]
public class ExperiencePlayerTests : EditorDataInterfaceTestBase
{
    private readonly CrossApplicationExperience _player;

    public ExperiencePlayerTests()
    {
        _player = new Node("Experience").AddComponent<CrossApplicationExperience>();
        _player.CrossAppExperienceDataInterfaceManager = _data;
        // The slide template carries a WorkSpace, the component through which the tests read a
        // slide's id, index, objects and interactions.
        _player.NewDenotion = Node.NewTemplate("Slide");
        _player.NewDenotion.AddComponent<WorkSpace>();
        // The parent given here is where the slides must hang; the objects on them go under the
        // player's own node instead.
        _player.contentParent = new Node("Slides").transform;
    }

    /// <summary>What one load reported.</summary>
    private sealed class Load
    {
        public readonly List<(string text, float value)> Progress = new();
        public readonly List<string> Errors = new();
        public bool Completed;
    }

    /// <summary>
    /// One theory row per experience holds its id and whether it is in the test list, because
    /// FetchRecord has to pick the matching list.
    /// </summary>
    public static IEnumerable<object[]> Shipped() =>
        StandInContent.Templates.Concat(StandInContent.Tests).Select(e => new object[] { e.Id, e.IsTest });

    private ServerExperienceDetailDataEntity FetchRecord(string id, bool isTest)
    {
        // The list holding the experience is fetched before its details are asked for by id.
        if (isTest) Run<List<Experience>>((r, e) => _data.GetTestExperienceList(false, null, r));
        else Run<List<Experience>>((r, e) => _data.GetDefaultExperienceList(false, null, r, e));
        // This call takes the error callback before the result callback, the reverse of the
        // default list call above.
        var record = Run<ServerExperienceDetailDataEntity>((r, e) => _data.GetDefaultExperienceDetails(id, null, e, r));
        Assert.False(record.Failed, record.Error);
        return record.Result;
    }

    private Load Play(CrossApplicationExperienceDetailData document, string id = "exp", string version = "1", bool wait = true)
    {
        var load = new Load();
        // The three callbacks only record what they are given, so a test can check the order of
        // the steps and whether a load both failed and completed.
        _player.AsyncLoadExperienceContent(document, id, version, (t, f) => load.Progress.Add((t, f)), load.Errors.Add, () => load.Completed = true);
        // Loading goes on over several frames; an error ends the wait as well, since a failed load
        // never sets Completed.
        if (wait) Pump(() => load.Completed || load.Errors.Count > 0);
        return load;
    }

    private (ServerExperienceDetailDataEntity record, CrossApplicationExperienceDetailData document) Loaded(string id, bool isTest)
    {
        var record = FetchRecord(id, isTest);
        var document = _data.GetExperience(record);
        var load = Play(document, record.uuid, record.version);
        Assert.Empty(load.Errors);
        Assert.True(load.Completed);
        return (record, document);
    }

    /// <summary>
    /// This is the player's live list and not a copy, so clearing it here clears the player's
    /// slides.
    /// </summary>
    private List<WorkSpace> Slides => _player.m_ExperienceWorkspacePageList;

    /// <summary>
    /// Joining the ids in order lets a single comparison cover the number, the order and the
    /// identity of the objects.
    /// </summary>
    private static string Ids(IEnumerable<Node> objects) => string.Join(",", objects.Select(o => o.GetComponent<AllObjectData>().mObjectId));

    [Fact]
    public void The_mixed_media_tour_becomes_one_slide_per_page_with_its_objects_and_shows_them_slide_by_slide()
    {
        var record = FetchRecord(StandInContent.MixedMediaId, isTest: true);
        var document = _data.GetExperience(record);
        // InitDetails names the node from the record, so the record has to be set first.
        _player.GetServerExperienceDetailDataEntity = record;
        _player.InitDetails();
        Assert.Equal("Test: Mixed Media Tour", _player.node.name);

        var load = Play(document, record.uuid, record.version);
        Assert.Empty(load.Errors);
        Assert.True(load.Completed);

        // the steps in order: downloading, each asset's own progress, assembling, each slide, preparing
        Assert.Equal((CrossApplicationExperience.DownloadingStatus, -1f), load.Progress[0]);
        int assembling = load.Progress.IndexOf((CrossApplicationExperience.AssemblingStatus, -1f));
        // An index above 1 proves that at least one asset progress entry lies between the first
        // status and the assembling status; without that the next check could pass on an empty
        // range.
        Assert.True(assembling > 1);
        // If assembling is at index 5, entries 1 to 4 are checked, which is everything between the
        // two statuses.
        Assert.All(load.Progress.Skip(1).Take(assembling - 1), p => Assert.StartsWith("(2/4) - Downloading Content - asset ", p.text));
        var slideSteps = load.Progress.Where(p => p.text.StartsWith(CrossApplicationExperience.AssemblingSlidePrefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { ("1", 0.1f), ("2", 0.1f), ("3", 0.1f) },
            slideSteps.Select(p => (p.text[CrossApplicationExperience.AssemblingSlidePrefix.Length..], p.value)));
        Assert.Equal((CrossApplicationExperience.PreparingStatus, -1f), load.Progress[^1]);

        Assert.Equal(document.ExpPages.Select(p => (p.ExpPageId, p.ExpPageIndex, p.ExpPageDescription)),
            Slides.Select(s => (s.WorkspaceId, s.WorkspaceIndex, s.WorkspaceDescription)));
        Assert.Equal(document.ExpPages.Select(p => string.Join(",", p.ExpPageContent.ExpPageObjects.Select(o => o.ExpPageObjectId))),
            Slides.Select(s => Ids(s.Objects)));
        Assert.All(Slides, s => Assert.Same(_player.contentParent, s.transform.parent));
        // Objects hang under the player and not under a slide, because the same object can be on
        // several slides: House shows on both the second and the third.
        Assert.All(Slides.SelectMany(s => s.Objects), o => Assert.Same(_player.transform, o.transform.parent));
        Assert.Equal(new[] { 3, 2, 2 }, Slides.Select(s => s.PageInteractionEntityDefinition.Count));

        // The argument is a zero-based position in the list, so 1 shows the second slide.
        _player.ShowInWorkSpace(1, false);
        Assert.Same(Slides[1], _player.CurrentWorkSpace);
        Assert.Equal(1, _player.SelectedIdx);
        // Distinct keeps an object shared by slides from being counted twice, and sorting by name
        // makes the result independent of slide order.
        string Shown() => string.Join(",", Slides.SelectMany(s => s.Objects).Distinct()
            .Where(o => o.activeSelf).Select(o => o.GetComponent<AllObjectData>().mObjectName).OrderBy(n => n));
        Assert.Equal("House,Sunset", Shown()); // the title and the crate are hidden on slide 2
        _player.ShowInWorkSpace(2, false);
        Assert.Equal("Ball,House,Title", Shown());
        // There are three slides, so 7 is out of range; the selection and the visible objects must
        // stay as they were.
        _player.ShowInWorkSpace(7, false);
        Assert.Equal(2, _player.SelectedIdx);
        Assert.Equal("Ball,House,Title", Shown());
    }

    /// <summary>
    /// Every shipped experience read, assembled into slides and written back gives the document it came from,
    /// and the record keeps its asset ids. What may differ is what reading and assembling are meant to change:
    /// the time it was written; key-frame rotations, which are read from their Euler angles (the same rotation to
    /// float precision); and part records that the model set-up makes where the document had none (one per part
    /// of an imported model or a surface plane's polygon, an empty list for a shape that is its own only part).
    /// </summary>
    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_document_read_assembled_and_written_back_is_the_original_but_for_what_loading_remakes(string id, bool isTest)
    {
        var (record, _) = Loaded(id, isTest);
        var original = JsonNode.Parse(record.json_data);
        // The asset list is copied before writing, so the last check would notice if writing added
        // or removed ids in the record itself.
        var assetsBefore = record.assets.ToList();

        // The clock stands still until the method ends, which makes the written time a known
        // value.
        using var _ = Miravex.Platform.Clock.Use(Miravex.Platform.ManualClock.StandingAt(new DateTime(2025, 3, 4, 17, 30, 5)));
        var written = JsonNode.Parse(_data.CreateExperienceJSONString(Slides, record));

        Assert.Equal("17:30:05", (string)written["ExpModifiedDateTime"]);
        // Once the new time has been checked, the original one is put in its place so that the
        // comparison does not report it.
        written["ExpModifiedDateTime"] = (string)original["ExpModifiedDateTime"];
        // Both helpers check the permitted changes before taking them out, so a wrong rotation or
        // part record fails there and is not hidden from the comparison below.
        SameRotationsTakenOut(original, written, "$");
        NewPartRecordsTakenOut(original, written);
        var differences = JsonDiff.Of(original.ToJsonString(), written.ToJsonString());
        // The message lists at most 40 differences, enough to find the cause without flooding the
        // output.
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(40)));
        Assert.Equal(CanonicalJson.Of(original.ToJsonString()), CanonicalJson.Of(written.ToJsonString()));
        Assert.Equal(assetsBefore, record.assets);
    }

    /// <summary>Each key-frame rotation pair, the same rotation in the same hemisphere, is set to null in both.</summary>
    private static void SameRotationsTakenOut(JsonNode a, JsonNode b, string path)
    {
        switch (a)
        {
            case JsonObject o when b is JsonObject p:
                // The loop runs over a copy because entries of the object are set to null inside
                // it, and changing a JsonObject while enumerating it would throw.
                foreach (var (key, value) in o.ToList())
                {
                    if (key == "CurveKeyFrameKeyRotation" && value is JsonObject q && p[key] is JsonObject r)
                    {
                        // The components are compared one by one, so a quaternion with all signs
                        // flipped fails although it is the same rotation: a w of 1 against -1
                        // differs by 2, far over 1e-5.
                        foreach (var axis in new[] { "x", "y", "z", "w" })
                            Assert.True(MathF.Abs((float)q[axis] - (float)r[axis]) < 1e-5f, $"{path}.{key}.{axis}: {q[axis]} became {r[axis]}");
                        // Both sides are set to null, so the pair compares equal later and the key
                        // itself stays in place.
                        o[key] = null;
                        p[key] = null;
                    }
                    else if (value != null && p[key] != null) SameRotationsTakenOut(value, p[key], path + "." + key);
                }
                break;
            case JsonArray x when b is JsonArray y:
                // Only the common length is walked; an extra or missing element is left in place
                // for the later comparison to report.
                for (int i = 0; i < Math.Min(x.Count, y.Count); i++)
                    if (x[i] != null && y[i] != null) SameRotationsTakenOut(x[i], y[i], $"{path}[{i}]");
                break;
        }
    }

    /// <summary>
    /// Part records written where the document had none must be one per part that the model set-up made, in
    /// order (none for a shape that is its own only part); they are taken out.
    /// </summary>
    private void NewPartRecordsTakenOut(JsonNode original, JsonNode written)
    {
        var stored = original["ExpObjects"]?.AsArray();
        if (stored == null) return;
        // A shared object turns up once for each slide it is on; without Distinct the Single
        // lookup below would find it twice and throw.
        var scene = Slides.SelectMany(s => s.Objects).Select(o => o.GetComponent<AllObjectData>()).Distinct().ToList();
        // Stored and written objects are paired by position, so this relies on writing them in the
        // order they were read.
        for (int i = 0; i < stored.Count; i++)
        {
            var o = written["ExpObjects"][i];
            var parts = o["ExpObjectPartDetails"]?.AsArray();
            // Part records the original already had are left alone and must match in the full
            // comparison.
            if (stored[i]["ExpObjectPartDetails"] != null || parts == null) continue;
            var data = scene.Single(d => d.mObjectId == (string)o["ExpObjectId"]);
            // The editable objects can include the object itself, which is filtered out. A shape
            // that is its own only part leaves nothing, which matches an empty list.
            Assert.Equal(data.EditableObjects.Where(p => p != data).Select(p => p.mObjectId), parts.Select(p => (string)p["ExpObjectId"]));
            o.AsObject()["ExpObjectPartDetails"] = null;
        }
    }

    [Fact]
    public void Pages_without_objects_assets_or_any_pages_load_as_such_and_an_id_on_two_objects_puts_both_on_the_slide()
    {
        // The cube is a default asset, so the document needs no asset entries and the load has
        // nothing to download.
        ExpObject Cube(string id) => new()
        {
            ExpObjectId = id, ExpObjectName = "Cube", ExpObjectType = "3D",
            ExpObjectAssetData = new ExpObjectAssetData { ExpAssetId = "Cube", ExpAssetMimeType = CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT, ExpAssetIsDefault = true },
        };
        // Two of the three objects share the id twin, and the third is on no page. The first page
        // has group and interaction data but no objects, the second has no content at all.
        var document = new CrossApplicationExperienceDetailData
        {
            ExpObjects = new KeyedList<ExpObject>(new[] { Cube("twin"), Cube("twin"), Cube("single") }),
            ExpPages = new KeyedList<ExpPage>(new[]
            {
                new ExpPage { ExpPageId = "empty", ExpPageIndex = 1, ExpPageContent = new ExpPageContent
                {
                    ExpPageGroupObjectData = new List<ExpPageObjectGroup> { new() { ExpPageGroupId = "g" } },
                    ExpPageInteractionData = new List<ExpPageInteractionData> { new() { ExpPageInteractionId = "i" } },
                } },
                new ExpPage { ExpPageId = "no-content", ExpPageIndex = 2 },
                new ExpPage { ExpPageId = "twins", ExpPageIndex = 3, ExpPageContent = new ExpPageContent
                {
                    ExpPageObjects = new KeyedList<ExpPageObject>(new[] { new ExpPageObject { ExpPageObjectId = "twin" } }),
                } },
            }),
        };

        var load = Play(document);
        Assert.True(load.Completed);
        Assert.DoesNotContain(load.Progress, p => p.text.StartsWith(CrossApplicationExperience.DownloadingProgressPrefix, StringComparison.Ordinal));
        Assert.Equal(new[] { "empty", "no-content", "twins" }, Slides.Select(s => s.WorkspaceId));
        Assert.Empty(Slides[0].Objects);
        // The page does have a group and an interaction, but without objects on it neither reaches
        // the slide.
        Assert.Null(Slides[0].WorkspaceObjectGroupProperty);
        Assert.Null(Slides[0].PageInteractionEntityDefinition);
        Assert.Equal("twin,twin", Ids(Slides[2].Objects));
        // The ids alone would look the same if one node had been added twice, so the nodes
        // themselves must differ.
        Assert.Equal(2, Slides[2].Objects.Distinct().Count());

        // The slides of the first load are removed by hand, so the final check sees only what the
        // empty document adds.
        Slides.Clear();
        load = Play(new CrossApplicationExperienceDetailData());
        Assert.True(load.Completed);
        Assert.Equal(CrossApplicationExperience.PreparingStatus, load.Progress[^1].text);
        Assert.Empty(Slides);
    }

    [Fact]
    public void A_failed_download_is_logged_and_reported_once_and_nothing_is_assembled()
    {
        // The page is there so that the empty slide list means assembling was stopped, not that
        // there was nothing to assemble.
        var document = new CrossApplicationExperienceDetailData
        {
            ExpAssets = new KeyedList<ExpAssetData>(new[] { new ExpAssetData { ExpAssetId = "MiravexSample_NoSuchPicture", ExpAssetType = "2DImage", ExpAssetMimeType = "image/png" } }),
            ExpPages = new KeyedList<ExpPage>(new[] { new ExpPage { ExpPageId = "p", ExpPageIndex = 1 } }),
        };
        using var log = new LogLines();
        var load = Play(document);
        // Play returns at the first error; ten more frames give a second report or a late slide
        // the chance to appear.
        Host.Step(10);
        Assert.Equal(new[] { CrossApplicationExperience.DownloadError }, load.Errors);
        Assert.False(load.Completed);
        Assert.Empty(Slides);
        // The log line is the player's own prefix followed by the data manager's message, so the
        // cause is kept there while the caller gets only the general error.
        Assert.Contains(log.Errors, l => l.StartsWith(CrossApplicationExperience.DownloadErrorLog + ExperienceDataInterfaceManager.ErrorDownloadingAsset, StringComparison.Ordinal));
        Assert.DoesNotContain(load.Progress, p => p.text == CrossApplicationExperience.AssemblingStatus);
    }

    [Fact]
    public void Showing_a_slide_plays_its_voice_over_and_a_slide_without_one_silences_the_source()
    {
        _player.VoiceOverAudioSource = new Node("VoiceOver").AddComponent<AudioSource>();
        // The clip has 4410 samples in one channel at 44100 per second, a tenth of a second of
        // silence.
        var clip = new AudioClip("Welcome", new float[4410], 1, 44100);
        var document = new CrossApplicationExperienceDetailData
        {
            ExpPages = new KeyedList<ExpPage>(new[] { new ExpPage { ExpPageId = "a", ExpPageIndex = 1 }, new ExpPage { ExpPageId = "b", ExpPageIndex = 2 } }),
        };
        Play(document);
        // The voice-over is put on the finished slide directly, so the document needs no audio
        // asset and no download.
        Slides[0].SetVoiceOverInWorkspace(new ExpObject { ExpObjectId = "voice" }, clip);

        _player.ShowInWorkSpace(0, false);
        Assert.Same(clip, _player.VoiceOverAudioSource.clip);
        Assert.True(_player.VoiceOverAudioSource.isPlaying);
        _player.ShowInWorkSpace(1, false);
        // The source is shared by the slides, so leaving the first one must both stop it and take
        // its clip away.
        Assert.Null(_player.VoiceOverAudioSource.clip);
        Assert.False(_player.VoiceOverAudioSource.isPlaying);
    }
}
