/*
 * Checks how a list of behaviours plays on an object: its order and timing, entries with nothing
 * to play, stopping, hiding, colour fades and the start by touch. Walk, Sound, Script and Bare
 * build behaviours of known length, and Play starts them with callbacks that write into _journal.
 * A test then steps the host's clock and compares the journal, position, sound source or material
 * with what that moment calls for. The clock reads zero when a test begins, so the times in the
 * journal are the sums of the steps taken. xUnit creates a new instance for each case, which gives
 * it an empty journal.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.ExperienceScene;

/// <summary>Runs of behaviours on the fake clock, an eighth of a second a frame.</summary>
public class BehaviourPlaybackTests : ObjectTestBase
{
    /// <summary>
    /// Clear is white with zero alpha, so a fade between White and Clear moves the alpha alone and
    /// is at (1, 1, 1, 0.5) half way.
    /// </summary>
    private static readonly Color White = new(1, 1, 1, 1), Clear = new(1, 1, 1, 0), Red = new(1, 0, 0, 1), Black = new(0, 0, 0, 1);
    /// <summary>
    /// Runs on different objects write into this one list in the order their callbacks fire, which
    /// is why Play puts the object's id into the end entry.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// An eighth is exact in binary, so frame times add up without rounding, and the half and whole
    /// seconds used here fall on frame boundaries: 0.5 s is four frames.
    /// </summary>
    public BehaviourPlaybackTests() : base(frameTime: 0.125f) { }

    // ------------------------------------------------------------------ behaviours and runs

    /// <summary>Moves the object along x one metre per key, a key every half second.</summary>
    private static CrossApplicationObjectBehaviourEntity Walk(string name, float seconds)
    {
        // There is one key more than there are intervals: 2 s at a half-second spacing gives four
        // intervals and five keys, x running from 0 to 4. The object therefore moves two metres a
        // second, and a one-second walk ends at x = 2.
        var keys = Enumerable.Range(0, (int)(seconds / BehaviourAnimationDataEntity.KeySpacingSeconds) + 1).Select(i => new BehaviourAnimationKeyFrame
        {
            ObjectPositionDataInAnimationKeyFrame = new Vector3(i, 0, 0),
            ObjectRotationDataInAnimationKeyFrame = Quaternion.identity,
            ObjectScaleDataInAnimationKeyFrame = Vector3.one,
        }).ToList();
        return new CrossApplicationObjectBehaviourEntity
        {
            BehaviourId = name, BehaviourName = name, behaviourType = ObjectBehaviourType.AnimationCustomBehaviour,
            m_BehaviourAnimationData = new BehaviourAnimationDataEntity { BehaviourAnimationDataKeyFramesData = keys },
        };
    }

    /// <summary>
    /// The clip is mono at 100 samples a second, so 3 s takes 300 samples. Zero seconds leaves the
    /// clip null, the case of a sound with nothing to play. The clip's own name differs from the
    /// behaviour's, so a test can tell which of the two the playing clip carries.
    /// </summary>
    private static CrossApplicationObjectBehaviourEntity Sound(string name, float seconds) => new()
    {
        BehaviourId = name, BehaviourName = name, behaviourType = ObjectBehaviourType.SoundCustomBehaviour,
        m_BehaviourSoundData = new BehaviourSoundDataEntity
        {
            BehaviourSoundClip = seconds > 0 ? new AudioClip("file name", new float[(int)(seconds * 100)], 1, 100) : null,
        },
    };

    /// <summary>
    /// The kind goes into both the entity and its script record, and the length and the two end
    /// colours are in the record alone.
    /// </summary>
    private static CrossApplicationObjectBehaviourEntity Script(ObjectBehaviourType kind, string name, float seconds, Color from, Color to) => new()
    {
        BehaviourId = name, BehaviourName = name, behaviourType = kind,
        m_BehaviourScriptData = new BehaviourScriptDataEntity { behaviourType = kind, duration = seconds, fromColor = from, toColor = to },
    };

    /// <summary>
    /// Leaves the animation, sound and script records unset, so the entity has a kind and a name
    /// but nothing that gives it a length.
    /// </summary>
    private static CrossApplicationObjectBehaviourEntity Bare(ObjectBehaviourType kind, string name) =>
        new() { BehaviourId = name, BehaviourName = name, behaviourType = kind };

    /// <summary>Steps frames until the clock reads the time.</summary>
    private void StepTo(float time)
    {
        while (Time.time < time - 1e-4f) Host.Step();
    }

    private string At(string what) => FormattableString.Invariant($"{what}@{Time.time:0.###}");

    /// <summary>Plays the list with every notification written into the journal, stamped with the time.</summary>
    private void Play(AllObjectData o, params CrossApplicationObjectBehaviourEntity[] list) =>
        o.PlayObjectBehaviour(list.ToList(), l => _journal.Add(FormattableString.Invariant($"length {l:0.###}")),
            () => _journal.Add(At("start")), n => _journal.Add(At(n)), () => _journal.Add(At("end " + o.mObjectId)));

    private static AudioSource SourceOf(AllObjectData o) => o.BehaviourInteractionComponent.BehaviourAudioSource;

    /// <summary>A model whose root draws in the given colours, picked and shown through its own renderer.</summary>
    private static AllObjectData Block(string id, params Color[] colors)
    {
        // Only the root's own renderer is listed as selectable. It sits on the object's node, so a
        // disable that hides it makes the whole object inactive, which the tests read from
        // activeSelf.
        var model = Model(id, colors);
        model.node.AddComponent<SC_Selectable>().renderers = new List<Renderer> { model.GetComponent<MeshRenderer>() };
        return model;
    }

    /// <summary>
    /// Reads the blend state from the material itself, so it shows whether a fade has switched the
    /// material to blending and back, whatever its colour is.
    /// </summary>
    private static bool Opaque(Material m) => !BlendState.Of(m).Blended;

    /// <summary>The material an object's first renderer draws with now (fades work on the renderers' own copies).</summary>
    private static Material Paint(AllObjectData o) => o.GetComponentInChildren<Renderer>(true).sharedMaterial;

    // ------------------------------------------------------------------ order and timing

    [Fact]
    public void A_run_plays_its_behaviours_in_order_each_for_its_own_length_and_reports_the_sum_first()
    {
        var o = Picture("o", Vector3.zero);
        var walk = Walk("walk", 2);
        // The lengths are 2, 0, 3 and 1 seconds, so the behaviours begin at 0, 2, 2 and 5 and the
        // run ends at 6. The catalogue entry is announced but takes no time, so "pause" and "bell"
        // share a time.
        Play(o, walk, Bare(ObjectBehaviourType.CatalogueBehaviour, "pause"), Sound("bell", 3),
            Script(ObjectBehaviourType.ChangeColor, "tint", 1, White, Red));

        Host.StepSeconds(1);
        Near(new Vector3(2, 0, 0), o.transform.localPosition); // half way along the walk
        // The clock now reads 2.5, half a second into the bell, which lasts from 2 to 5.
        Host.StepSeconds(1.5f);
        Assert.Equal("bell", SourceOf(o).PlayingClip?.name); // named after its behaviour
        // This goes on to 6.5, past the end at 6, so a callback fired once too often would show in
        // the journal.
        Host.StepSeconds(4);

        Assert.Equal(new[] { "length 6", "start@0", "walk@0", "pause@2", "bell@2", "tint@5", "end o@6" }, _journal);
        Near(new Vector3(4, 0, 0), o.transform.localPosition);
        Assert.Equal(Red, Paint(o).color);
        // Only the walk leaves a clip in the animation list; the sound, the script and the bare
        // entry add none.
        Assert.Equal(new[] { "walk" }, o.BehaviourInteractionComponent.BehaviourAnimationClipList.Select(c => c.name));
    }

    /// <summary>
    /// The theory is given only the names, and the test looks up the list and the expected journal
    /// by name.
    /// </summary>
    public static IEnumerable<object[]> SkippedCases => Skipped.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Each list comes from a function, so its entities are built when the test asks for them. An
    /// empty and a null list report length 0 and an end but no start. Entries without a clip or
    /// record are named at the time the next one begins, while null entries are passed over without
    /// a name.
    /// </summary>
    private static readonly Dictionary<string, (Func<List<CrossApplicationObjectBehaviourEntity>> List, string[] Journal)> Skipped = new()
    {
        ["no behaviours"] = (() => new(), new[] { "length 0", "end o@0" }),
        ["no list"] = (() => null, new[] { "length 0", "end o@0" }),
        ["a sound without its clip"] = (() => new() { Sound("mute", 0), Walk("hop", 1) }, new[] { "length 1", "start@0", "mute@0", "hop@0", "end o@1" }),
        ["kinds without their records"] = (() => new()
        {
            Bare(ObjectBehaviourType.SoundCustomBehaviour, "s"), Bare(ObjectBehaviourType.AnimationJumpBehaviour, "j"),
            Bare(ObjectBehaviourType.Disable, "d"), Walk("hop", 1),
        }, new[] { "length 1", "start@0", "s@0", "j@0", "d@0", "hop@0", "end o@1" }),
        ["empty entries"] = (() => new() { null, Walk("hop", 1), null }, new[] { "length 1", "start@0", "hop@0", "end o@1" }),
    };

    [Theory]
    [MemberData(nameof(SkippedCases))]
    public void What_has_nothing_to_play_is_named_but_adds_no_wait(string which)
    {
        var o = Picture("o", Vector3.zero);
        var (list, journal) = Skipped[which];
        // Calls the object directly because Play copies its list with ToList, which would throw
        // for the null list of the "no list" case.
        o.PlayObjectBehaviour(list(), l => _journal.Add(FormattableString.Invariant($"length {l:0.###}")),
            () => _journal.Add(At("start")), n => _journal.Add(At(n)), () => _journal.Add(At("end o")));

        Host.StepSeconds(2);

        Assert.Equal(journal, _journal);
        Assert.False(SourceOf(o).isPlaying);
    }

    [Fact]
    public void Two_runs_on_one_object_go_on_side_by_side_and_replay_plays_the_last_preparation_again()
    {
        var o = Picture("o", Vector3.zero);
        // The walk covers 0 to 2. The sound is started at 1 and covers 1 to 3, so the second run
        // begins and ends on its own times without waiting for or cutting off the first.
        Play(o, Walk("first", 2));
        Host.StepSeconds(1);
        Play(o, Sound("second", 2));
        Host.StepSeconds(3);
        Assert.Equal(new[] { "length 2", "start@0", "first@0", "length 2", "start@1", "second@1", "end o@2", "end o@3" }, _journal);

        _journal.Clear();
        // The replay is given no list and plays only "second", the list prepared last. It begins
        // at 4, where the steps so far have brought the clock, and ends at 6. The start callback
        // is null, so no start entry appears.
        o.BehaviourInteractionComponent.RePlayBehaviour(l => _journal.Add($"length {l}"), null, n => _journal.Add(At(n)), () => _journal.Add(At("end")));
        Host.StepSeconds(2);
        Assert.Equal(new[] { "length 2", "second@4", "end@6" }, _journal);
    }

    [Fact]
    public void Stopping_ends_the_runs_and_the_animation_without_an_end_but_leaves_sounds_and_fades_going()
    {
        var walker = Picture("walker", Vector3.zero);
        // The walk in this run is due at 3, when the song ends. The stop comes at 1, so the
        // missing "walk@3" shows that the waiting run was ended too.
        Play(walker, Sound("song", 3), Walk("walk", 2));
        var tinted = Picture("tinted", Vector3.zero);
        Play(tinted, Script(ObjectBehaviourType.ChangeColor, "tint", 2, White, Black));
        Play(walker, Walk("stroll", 4)); // a second run on the same player, walking while the song plays
        Host.StepSeconds(1);

        // Both calls come one second in: the song has two seconds left, the tint is half way and
        // the stroll is moving the walker.
        walker.StopObjectBehaviour();
        tinted.StopObjectBehaviour();
        var stoppedAt = walker.transform.localPosition;
        Host.StepSeconds(6);

        // The clock reads 7 here, later than the end of any of the three runs, the last of which
        // was due at 5.
        Assert.DoesNotContain(_journal, e => e.StartsWith("end"));
        Assert.DoesNotContain("walk@3", _journal);
        Assert.Equal(stoppedAt, walker.transform.localPosition);
        Assert.False(walker.BehaviourInteractionComponent.BehaviourAnimation.enabled);
        Assert.Equal(1, SourceOf(walker).PlayCount); // the song played to its end
        // The tint had a second to go when its run was stopped, and it still reached its final
        // colour.
        Assert.Equal(Black, Paint(tinted).color);
    }

    // ------------------------------------------------------------------ enable, disable and colour fades

    [Fact]
    public void A_run_goes_on_and_ends_after_its_disable_hides_the_object_and_its_enable_shows_it_again()
    {
        var block = Block("block", White);
        Play(block, Script(ObjectBehaviourType.Disable, "out", 1, White, Clear), Sound("hidden", 1),
            Script(ObjectBehaviourType.Enable, "in", 1, Clear, White));
        // Read after Play, because the fade works on the renderer's own copy; a reference taken
        // earlier could be to a material that no longer changes.
        var material = Paint(block);

        Host.StepSeconds(0.5f);
        Assert.Equal(new Color(1, 1, 1, 0.5f), material.color);
        Assert.False(Opaque(material)); // see-through while it fades
        // At 1 s the disable is over: the node is inactive and its material no longer blends.
        Host.StepSeconds(0.5f);
        Assert.False(block.node.activeSelf);
        Assert.True(Opaque(material));
        // At 2.5 s the enable, begun at 2, is half way. The run has kept its time while the object
        // was inactive, and the silent sound still took its full second.
        Host.StepSeconds(1.5f);
        Assert.True(block.node.activeSelf);
        Assert.False(Opaque(material));
        Host.StepSeconds(1);

        Assert.Equal(new[] { "length 3", "start@0", "out@0", "hidden@1", "in@2", "end block@3" }, _journal);
        Assert.Equal(0, SourceOf(block).PlayCount); // a hidden object is not heard
        Assert.Equal(White, material.color);
        Assert.True(Opaque(material));
        Assert.True(block.node.activeSelf);
    }

    [Fact]
    public void A_disable_on_an_object_it_hid_before_plays_in_a_new_run()
    {
        var block = Block("block", White);
        Play(block, Script(ObjectBehaviourType.Disable, "out", 0.5f, White, Clear));
        Host.StepSeconds(1);
        Assert.False(block.node.activeSelf);

        // The second run holds a single enable and starts at 1 on an object that the first run's
        // disable left inactive. It plays in full, unlike a run on an object hidden by SetActive,
        // which reports nothing.
        Play(block, Script(ObjectBehaviourType.Enable, "in", 0.5f, Clear, White));
        Host.StepSeconds(1);

        Assert.True(block.node.activeSelf);
        Assert.Equal(new[] { "length 0.5", "start@0", "out@0", "end block@0.5", "length 0.5", "start@1", "in@1", "end block@1.5" }, _journal);
    }

    [Fact]
    public void A_colour_fade_takes_every_material_of_every_part_along_over_the_same_time()
    {
        var half = new Color(0.5f, 0.5f, 0.5f, 1);
        // The root has one material, part A two and part B one, which makes the four counted
        // below.
        var model = Model("m", new[] { Red }, new PartLayout("A", Vector3.right, Red, White), new PartLayout("B", Vector3.left, White));
        Play(model, Script(ObjectBehaviourType.ChangeColor, "grey", 2, Black, half));
        var materials = model.node.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.sharedMaterials).ToArray();
        Assert.Equal(4, materials.Length);
        // The start colour is on the materials as soon as Play returns, before any frame is
        // stepped. Half way from 0 to 0.5 is then 0.25 after one of the two seconds.
        Assert.All(materials, m => Assert.Equal(Black, m.color));
        Host.StepSeconds(1);
        Assert.All(materials, m => Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 1), m.color));
        Host.StepSeconds(1);
        Assert.All(materials, m => Assert.Equal(half, m.color)); // a colour between the ends is reached and kept
        Host.StepSeconds(1);

        Assert.All(materials, m => Assert.Equal(half, m.color));
        Assert.Equal("end m@2", _journal.Last());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_of_no_length_applies_at_once(float duration)
    {
        var block = Block("block", White);

        // No frame is stepped after this call, so both fades, the hiding and the end callback have
        // to happen inside it. The second fade starts from the first one's Red and leaves Clear.
        Play(block, Script(ObjectBehaviourType.ChangeColor, "red", duration, White, Red), Script(ObjectBehaviourType.Disable, "gone", duration, Red, Clear));
        var material = Paint(block);

        Assert.Equal(Clear, material.color);
        Assert.False(block.node.activeSelf);
        Assert.True(Opaque(material));
        // The reported length is the plain sum of the durations, so two of -1 give "length -2",
        // while the end is still stamped 0.
        Assert.Equal(new[] { "length " + FormattableString.Invariant($"{2 * duration:0.###}"), "start@0", "red@0", "gone@0", "end block@0" }, _journal);
    }

    [Fact]
    public void Enable_shows_hidden_renderers_at_once_and_fades_them_in_ending_opaque()
    {
        var model = Model("m", new PartLayout("A", Vector3.right, White), new PartLayout("B", Vector3.left, White));
        // Collected before the parts are hidden, since this search skips inactive nodes unless
        // told otherwise.
        var renderers = model.node.GetComponentsInChildren<MeshRenderer>();
        model.node.AddComponent<SC_Selectable>().renderers = renderers.Cast<Renderer>().ToList();
        foreach (var r in renderers) r.node.SetActive(false);

        Play(model, Script(ObjectBehaviourType.Enable, "in", 1, Clear, White));
        var materials = renderers.Select(r => r.sharedMaterial).ToArray();
        Assert.All(renderers, r => Assert.True(r.node.activeSelf));
        Assert.All(materials, m => Assert.Equal(Clear, m.color));
        Assert.All(materials, m => Assert.False(Opaque(m)));
        Host.StepSeconds(1);

        Assert.All(materials, m => Assert.Equal(White, m.color));
        Assert.All(materials, m => Assert.True(Opaque(m)));
    }

    [Theory]
    [InlineData("image")]
    [InlineData("text")]
    public void A_colour_change_on_an_object_without_parts_acts_on_its_own_materials(string kind)
    {
        // A picture draws through a sprite renderer and a text through its face material, so each
        // kind needs its own way to the material checked below.
        var o = kind == "image" ? Picture("o", Vector3.zero) : Text();

        Play(o, Script(ObjectBehaviourType.ChangeColor, "red", 0.5f, White, Red));
        Host.StepSeconds(1);
        var material = kind == "image"
            ? o.GetComponentInChildren<SpriteRenderer>().sharedMaterial
            : o.ExpTextMeshDynamicTextComponent.m_TextMeshDynamicTextElement.faceMaterial;

        Assert.Equal(Red, material.color);
    }

    // ------------------------------------------------------------------ the slide moving on

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hiding_or_removing_the_objects_mid_run_stops_their_runs_sounds_and_fades(bool destroy)
    {
        var singer = Picture("singer", Vector3.zero);
        Play(singer, Sound("song", 3), Walk("walk", 1));
        // The source, and later the paint, are fetched while the objects exist, because in the
        // destroy case they can't be looked up through the object afterwards.
        var source = SourceOf(singer);
        var painter = Picture("painter", Vector3.zero);
        // The tint runs from 1 to 3, so at 2 it is half way from white to black, at 0.5 in each
        // channel. "after" would follow at 3, the same moment as the singer's walk.
        Play(painter, Walk("walk", 1), Script(ObjectBehaviourType.ChangeColor, "tint", 2, White, Black), Sound("after", 1));
        Host.StepSeconds(2); // the song plays, the tint is half way
        var paint = Paint(painter);
        var halfWay = paint.color;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), halfWay);

        foreach (var o in new[] { singer, painter })
        {
            if (destroy) EngineObject.DestroyImmediate(o.node); // as leaving the scene does
            else o.node.SetActive(false); // what the slide does to its objects when another one is shown
        }
        Host.StepSeconds(4);

        Assert.False(source.isPlaying);
        Assert.Equal(halfWay, paint.color);
        // The painter's own "walk@0" is rightly in the journal, so only the singer's walk, due at
        // 3, is ruled out by its time.
        Assert.DoesNotContain(_journal, e => e.StartsWith("end") || e == "walk@3" || e.StartsWith("after"));
        if (destroy) return;

        // shown again, say on a later slide: nothing of the old runs goes on, a new run plays
        singer.node.SetActive(true);
        painter.node.SetActive(true);
        Host.StepSeconds(2);
        Assert.Equal(halfWay, paint.color);
        // A fade of no length applies inside the call, so the new run is proved without stepping
        // another frame.
        Play(painter, Script(ObjectBehaviourType.ChangeColor, "again", 0, Black, Red));
        Assert.Equal(Red, paint.color);
    }

    [Fact]
    public void An_object_hidden_on_its_slide_plays_nothing()
    {
        var hidden = Picture("hidden", Vector3.zero);
        // Hidden from outside, not by a disable behaviour. Play then gives no callback at all, not
        // even the length, and the enable in the list does not show the object.
        hidden.node.SetActive(false);

        Play(hidden, Sound("song", 1), Script(ObjectBehaviourType.Enable, "in", 0, Clear, White));
        Host.StepSeconds(2);

        Assert.Empty(_journal);
        Assert.False(hidden.GetComponentInChildren<SpriteRenderer>(true).node.activeInHierarchy);
        Assert.Equal(0, SourceOf(hidden).PlayCount);
    }

    // ------------------------------------------------------------------ triggers

    [Fact]
    public void A_touch_on_a_part_plays_its_models_interactions_and_its_own_each_target_in_step()
    {
        var cam = new Node("camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        // The camera stands ten metres in front of the origin, where the arm is, so a press at the
        // centre of the view meets the arm. The walker and the painter are fifty metres to either
        // side, out of the way of the press.
        cam.transform.position = new Vector3(0, 0, -10);
        var model = Model("m", new PartLayout("Arm", Vector3.zero, White));
        var arm = Part(model, "Arm");
        var walker = Picture("walker", new Vector3(50, 0, 0));
        var painter = Picture("painter", new Vector3(-50, 0, 0));
        var walk = Walk("walk", 1);
        var tint = Script(ObjectBehaviourType.ChangeColor, "tint", 1, White, Red);
        var dim = Script(ObjectBehaviourType.ChangeColor, "dim", 1, Red, Black);
        // Two of the three entries name the painter. They follow each other, tint from 0 to 1 and
        // dim from 1 to 2 after the touch, while the walker's entry starts along with the tint.
        model.AddObjectInteractions(Interaction(ObjectInteractionType.Touch, (walker, walk), (painter, tint), (painter, dim)));
        arm.AddObjectInteractions(Interaction(ObjectInteractionType.Touch, (walker, Walk("back", 1))));
        // Both the model and its part are put into interaction mode before the press, since each
        // has a touch interaction of its own to answer with.
        model.SetObjectInteractionMode();
        arm.SetObjectInteractionMode();

        Host.PointerDown(camera.pixelRect.center); // the press is handled in this frame
        float touched = Time.time;
        Host.PointerUp();
        StepTo(touched + 0.5f);

        // both walks started in the frame of the touch, the part's after the model's: its clip is the one playing
        Assert.True(walker.BehaviourInteractionComponent.BehaviourAnimation.IsPlaying("back"));
        Assert.Equal(2, walker.BehaviourInteractionComponent.RunningCount);
        var paint = Paint(painter);
        // Half way from White to Red leaves the red channel at 1 and brings the other two to 0.5.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), paint.color);
        StepTo(touched + 1);
        Assert.Equal(Red, paint.color); // the painter's two fades follow each other
        StepTo(touched + 2);
        Assert.Equal(Black, paint.color);
        Assert.Equal(0, walker.BehaviourInteractionComponent.RunningCount);
    }
}
