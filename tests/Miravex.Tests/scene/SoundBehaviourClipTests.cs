/*
 * Plays sound behaviours that carry only an asset record and checks that their clips are fetched
 * before the run is reported. The constructor sets up the data interface and a speaker object;
 * each test may serve an asset, calls Play and pumps until the expected callback is in. Callbacks
 * write to one shared journal, so a single comparison covers both their content and their order.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Tests.Document.Media;

namespace Miravex.Tests.ExperienceScene;

/// <summary>
/// Sound behaviours read from a document name their audio asset but hold no clip: the player fetches it through
/// the scene's data interface, from a test backend on loopback.
/// </summary>
public class SoundBehaviourClipTests : MediaTestBase
{
    private readonly List<string> _journal = new();
    private readonly AllObjectData _speaker;

    public SoundBehaviourClipTests()
    {
        var data = new Node("ExperienceData");
        data.AddComponent<ExperienceDataInterfaceManager>().mExperienceDataManager = data.AddComponent<ExperienceDataManager>();
        _speaker = new Node("speaker").AddComponent<AllObjectData>();
        _speaker.mObjectId = "speaker";
    }

    /// <summary>
    /// The fixture lasts about one second, which is where the rounded lengths in the journal come
    /// from.
    /// </summary>
    private static byte[] Mp3 => File.ReadAllBytes(AudioFixture("tone-1s-22050-mono.mp3"));

    /// <summary>A sound behaviour as a document load leaves it: asset record, no clip.</summary>
    private static CrossApplicationObjectBehaviourEntity Loaded(string name, string assetId)
    {
        var behaviour = new CrossApplicationObjectBehaviourEntity();
        behaviour.SetBehaviourData(new ExpObjectInteractionBehaviourData
        {
            ExpObjectBehaviourId = "id-" + name,
            ExpObjectBehaviourName = name,
            ExpObjectBehaviourType = (int)ObjectBehaviourType.SoundCustomBehaviour,
            ExpObjectBehaviourSoundData = new ExpBehaviourSoundData
            {
                ExpBehaviourSoundObjectPropertyData = new ExpBehaviourSoundPropertyData
                {
                    SoundAudioAssetData = new ExpObjectAssetData { ExpAssetId = assetId, ExpAssetMimeType = "audio/mpeg", ExpAssetType = "Audio" },
                },
            },
        });
        return behaviour;
    }

    /// <summary>
    /// The four callbacks are recorded as the total length in whole seconds, the start, the name of
    /// each behaviour as its turn comes, and the end. Invariant formatting keeps the text the same
    /// under every culture.
    /// </summary>
    private void Play(params CrossApplicationObjectBehaviourEntity[] list) =>
        _speaker.PlayObjectBehaviour(list.ToList(), l => _journal.Add(FormattableString.Invariant($"length {l:0}")), () => _journal.Add("start"),
            n => _journal.Add(n), () => _journal.Add("end"));

    [Fact]
    public void A_loaded_sound_is_fetched_before_its_run_starts_and_each_behaviour_of_it_keeps_its_own_name()
    {
        Serve("Bell", Mp3);
        var bell = Loaded("bell", "Bell");
        var again = Loaded("bell again", "Bell");

        Play(bell, again);
        Assert.Empty(_journal); // nothing is reported before the clips are in
        Pump(() => _journal.Contains("start"));

        // Two clips of about one second give "length 2". The second name is still absent because
        // it is reported only when its turn comes.
        Assert.Equal(new[] { "length 2", "start", "bell" }, _journal);
        var source = _speaker.BehaviourInteractionComponent.BehaviourAudioSource;
        // The clip is named after the behaviour, "bell", and not after the asset, "Bell".
        Assert.Equal("bell", source.PlayingClip?.name);
        Pump(() => _journal.Contains("end"));
        Assert.Equal(new[] { "length 2", "start", "bell", "bell again", "end" }, _journal);
        Assert.Equal(2, source.PlayCount);
        // Both behaviours use one asset but must hold separate clips, or naming one would rename
        // the other.
        Assert.NotSame(bell.SoundClip, again.SoundClip);
    }

    [Fact]
    public void A_sound_that_cannot_be_fetched_stays_silent_and_is_asked_for_again_next_time()
    {
        var gone = Loaded("gone", "Gone");

        // Nothing has been served under "Gone" yet, so this fetch fails; the run must still go
        // through all its callbacks, with a length of 0.
        Play(gone);
        Pump(() => _journal.Contains("end"));
        Assert.Equal(new[] { "length 0", "start", "gone", "end" }, _journal);
        Assert.Null(gone.SoundClip);

        _journal.Clear();
        Serve("Gone", Mp3);
        Play(gone);
        Pump(() => _journal.Contains("end"));
        Assert.Equal(new[] { "length 1", "start", "gone", "end" }, _journal);
        // One download failed and one succeeded. A count of 1 would mean that the failure had been
        // remembered and the asset not asked for again.
        Assert.Equal(2, Downloads.Count(r => Field(r, "uuid") == "Gone"));
    }
}
