/*
 * Checks how the presentation manager shows and hides slide records, and how two static helpers
 * find a child transform by name. The manager tests build records from bare nodes, add them with
 * AddExperienceSlide and call DisplayExperienceSlide, then read node activity, poses, the
 * remembered index and the voice-over source. Records are addressed by their position in the order
 * added, starting at 0. The mute preference is stored outside the manager, so the constructor
 * clears it before each test. The look-up tests use small node trees and need no records.
 */
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Preferences;

namespace Miravex.Tests.ExperienceScene;

/// <summary>The presentation manager's slide records by kind, and the player's child look-ups by name.</summary>
public class PresentationManagerTests : ObjectTestBase
{
    private readonly CrossApplicationExperiencePresentationManager _manager;
    private readonly AudioSource _voice;

    public PresentationManagerTests()
    {
        // Both the cached preferences instance and the stored key have to go; either could carry a
        // mute setting over from another test and change whether the voice-over plays.
        PrefsManager.ResetInstance();
        Preferences.DeleteKey(PrefsManager.KeyVoiceOverMuted);
        _manager = new Node("Presentation").AddComponent<CrossApplicationExperiencePresentationManager>();
        _voice = new Node("Voice").AddComponent<AudioSource>();
        _manager.ProductVoiceOverAudioSource = _voice;
    }

    public override void Dispose()
    {
        PrefsManager.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// The position and scale differ from those of a new node (zero and one), so an assertion on
    /// them can pass only if the pose was applied. The instance is shared by the tests and must not
    /// be modified.
    /// </summary>
    private static readonly ObjectTransformPropertyDefinition Pose = new()
    {
        ObjectTransformPosition = new VectorParamDefinition(1, 2, 3),
        ObjectTransformRotation = new VectorParamDefinition(0, 90, 0),
        ObjectTransformScale = new VectorParamDefinition(2, 2, 2),
    };

    /// <summary>
    /// Gives the component the shared pose as stored data only; the node itself stays at its
    /// default transform until the manager applies the pose.
    /// </summary>
    private static T Kind<T>(string name) where T : CrossApplicationExperienceEntityComponent, new()
    {
        var kind = new Node(name).AddComponent<T>();
        kind.m_EntityComponentTransformProperties = Pose;
        return kind;
    }

    private static AudioClip Clip(string name) => new(name, new float[100], 1, 100);

    [Fact]
    public void Showing_a_record_shows_its_models_images_and_sounds_in_their_pose_and_hides_the_record_before()
    {
        var model = Kind<CrossApplicationExperienceEntityModel>("model");
        var image = Kind<CrossApplicationExperienceEntityImage>("image");
        var sound = Kind<CrossApplicationExperienceEntityAudio>("sound");
        var plane = Kind<CrossApplicationExperienceEntitySurfacePlane>("plane");
        var label = new Node("label").AddComponent<CrossApplicationExperienceEntityLabel>();
        var other = Kind<CrossApplicationExperienceEntityModel>("other");
        // Hiding all of them first means an active node after the display call was switched on by
        // the manager. The plane and the label are in the record too, yet are expected to stay
        // hidden.
        foreach (var n in new[] { model.node, image.node, sound.node, plane.node, label.node }) n.SetActive(false);
        // The null among the models checks that an empty entry is skipped without stopping the
        // rest. SideIndex is 1 here while the record is displayed as 0, so the argument is a list
        // position and not this number.
        _manager.AddExperienceSlide(new CrossApplicationExperienceSlides
        {
            SideIndex = 1, SlideVoiceOver = Clip("one"),
            SlideModels = new() { model, null }, SlideImages = new() { image }, SlideAudios = new() { sound },
            SlideSurfacePlanes = new() { plane }, SlideLabels = new() { label },
        });
        _manager.AddExperienceSlide(new CrossApplicationExperienceSlides { SideIndex = 2, SlideModels = new() { other } });

        _manager.DisplayExperienceSlide(0);
        Assert.Equal((true, true, true), (model.node.activeSelf, image.node.activeSelf, sound.node.activeSelf));
        Assert.Equal((false, false), (plane.node.activeSelf, label.node.activeSelf));
        Near(new Vector3(1, 2, 3), model.transform.localPosition);
        Near(new Vector3(2, 2, 2), image.transform.localScale);
        // Despite its name, the index holds the record just displayed, which is what the next call
        // needs to know which one to hide.
        Assert.Equal(0, _manager.PreviousSlideIndex);

        // Moved away on purpose: without this the later pose check would pass even if hiding left
        // the transform alone.
        model.transform.localPosition = Vector3.zero;
        _manager.DisplayExperienceSlide(1);
        Assert.Equal((false, false, false), (model.node.activeSelf, image.node.activeSelf, sound.node.activeSelf));
        Near(new Vector3(1, 2, 3), model.transform.localPosition); // the pose is put back on hiding too
        Assert.True(other.node.activeSelf);
        Assert.Equal(1, _manager.CurrentSlideIndex); // not read by the manager
    }

    [Fact]
    public void An_index_past_the_records_changes_only_the_index_remembered()
    {
        var model = Kind<CrossApplicationExperienceEntityModel>("model");
        // The index 0 is remembered although no record exists. The next display of 0 therefore has
        // equal previous and new indices, and the model must still end up active.
        _manager.DisplayExperienceSlide(0); // no records read yet: nothing shown
        Assert.Equal(0, _manager.PreviousSlideIndex);
        _manager.AddExperienceSlide(new CrossApplicationExperienceSlides { SlideModels = new() { model } });
        _manager.DisplayExperienceSlide(0);
        _voice.clip = Clip("kept");
        // With one record, 3 is out of range: the model stays visible and the clip stays set, yet
        // 3 replaces 0 as the remembered index.
        _manager.DisplayExperienceSlide(3);
        Assert.True(model.node.activeSelf);
        Assert.Equal("kept", _voice.clip.name);
        Assert.Equal(3, _manager.PreviousSlideIndex);
    }

    /// <summary>Voice-overs are muted until the setting says otherwise: the clip is set in every case, played only when not muted.</summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_voice_over_is_set_and_plays_unless_muted(bool? muted, bool plays)
    {
        // For null the preference is left unwritten, so that case exercises the default, which
        // behaves as muted.
        if (muted is { } m) PrefsManager.getInstance().SetProductVoiceOverMuted(m);
        var clip = Clip("welcome");
        _manager.AddExperienceSlide(new CrossApplicationExperienceSlides { SlideVoiceOver = clip });
        _manager.DisplayExperienceSlide(0);
        Assert.Same(clip, _voice.clip);
        Assert.Equal(plays, _voice.isPlaying);
    }

    [Theory]
    [InlineData("Wheel", "Car/Wheel")]
    [InlineData("FrontDoor", "Car/Body/Front Door")]     // spaces taken out
    [InlineData("Front Door", "Car/Body/Front Door")]
    [InlineData("Seat", "Car/Body/Seat")]                 // a grandchild found before a later child
    [InlineData("Trunk", null)]
    public void A_child_is_found_depth_first_by_its_name_with_or_without_spaces(string name, string expected)
    {
        // The order in which children are added decides the result. Body comes before the outer
        // Seat, so a depth-first walk meets Car/Body/Seat first, whereas a breadth-first one would
        // return Car/Seat.
        var car = new Node("Car");
        var body = Child(car, "Body");
        Child(body, "Front Door");
        Child(body, "Seat");
        Child(car, "Wheel");
        Child(car, "Seat");
        var found = CrossApplicationExperience.RecursiveFindChild(car.transform, name);
        // Two nodes are called Seat, so the name alone could not tell which was found; the full
        // path can.
        Assert.Equal(expected, found == null ? null : PathOf(found));
    }

    [Fact]
    public void A_direct_child_is_found_by_its_name_without_the_importers_suffix()
    {
        var root = new Node("Root");
        // This Arm has the exact name and is added earlier, but sits one level too deep. A
        // recursive search would return it in place of the suffixed direct child.
        var nested = Child(Child(root, "Group"), "Arm");
        var arm = Child(root, "Arm" + CrossApplicationExperience.ImporterTranslationSuffix);
        Assert.Same(arm.transform, CrossApplicationExperience.getTransformInChildByName(root.transform, "Arm"));
        Assert.Null(CrossApplicationExperience.getTransformInChildByName(root.transform, "Leg"));
        Assert.NotSame(nested.transform, CrossApplicationExperience.getTransformInChildByName(root.transform, "Arm"));
    }

    private static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.transform.SetParent(parent.transform, false);
        return n;
    }

    /// <summary>
    /// Climbs to the root and joins the names on the way back, so Seat under Body under Car gives
    /// Car/Body/Seat.
    /// </summary>
    private static string PathOf(Transform t) => t.parent == null ? t.name : PathOf(t.parent) + "/" + t.name;
}
