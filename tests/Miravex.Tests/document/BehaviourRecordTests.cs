/*
 * Checks the conversion between a behaviour as the program uses it and the record stored in the
 * document. GetBehaviourData writes the record and SetBehaviourData reads one, and the behaviour
 * kind decides which payload, animation, sound or script, travels with it. RoundTrip sends a
 * behaviour through the record and JSON text into a new entity, so the tests can inspect both the
 * stored form and the loaded result. Other tests feed in hand-made records with unknown kinds or
 * missing payloads, and the last ones cover the sound shortcuts, key frame replacement and clip
 * naming.
 */
using Miravex.Document;
using Miravex.Platform;

namespace Miravex.Tests.Document;

public class BehaviourRecordTests
{
    /// <summary>
    /// Returns a new list on each call, so the expected keys cannot be altered by the behaviour
    /// under test. The last key turns 359 degrees, since 360 would be the same orientation as the
    /// first, and only the middle key has a delay set.
    /// </summary>
    private static List<BehaviourAnimationKeyFrame> SpinKeys() => new()
    {
        new() { AnimationKeyFrameId = "k0", AnimationKeyFrameName = "Start", ObjectPositionDataInAnimationKeyFrame = new Vector3(0, 0.5f, 0),
                ObjectRotationDataInAnimationKeyFrame = Quaternion.identity, ObjectScaleDataInAnimationKeyFrame = Vector3.one },
        new() { AnimationKeyFrameId = "k1", AnimationKeyFrameName = "Half", AnimationKeyFrameDelay = 0.1f, ObjectPositionDataInAnimationKeyFrame = new Vector3(0, 0.5f, 0),
                ObjectRotationDataInAnimationKeyFrame = Quaternion.Euler(0, 180, 0), ObjectScaleDataInAnimationKeyFrame = Vector3.one },
        new() { AnimationKeyFrameId = "k2", AnimationKeyFrameName = "End", ObjectPositionDataInAnimationKeyFrame = new Vector3(0, 0.5f, 0),
                ObjectRotationDataInAnimationKeyFrame = Quaternion.Euler(0, 359, 0), ObjectScaleDataInAnimationKeyFrame = new Vector3(2, 2, 2) },
    };

    /// <summary>
    /// Speed is 2 rather than the default of 1, so a value lost on the way would show. Ease-in is
    /// switched on precisely because it is expected not to come back.
    /// </summary>
    private static CrossApplicationObjectBehaviourEntity Spin(bool loop) => new()
    {
        BehaviourId = "MiravexBehaviour_spin",
        BehaviourName = "Spin",
        behaviourType = ObjectBehaviourType.AnimationClockWiseSpinBehaviour,
        m_BehaviourAnimationData = new BehaviourAnimationDataEntity
        {
            BehaviourAnimationDataKeyFramesData = SpinKeys(),
            AnimationPlayInLoop = loop,
            AnimationSmoothness = 0.3f,
            AnimationSpeed = 2f,
            AnimationDelay = 0.75f,
            AnimationEaseIn = true,
        },
    };

    /// <summary>Document form, through JSON text, and back.</summary>
    private static CrossApplicationObjectBehaviourEntity RoundTrip(CrossApplicationObjectBehaviourEntity b, out ExpObjectInteractionBehaviourData data)
    {
        // Hands out the record as it was before serialisation, while the returned entity is filled
        // from the parsed text. Object identity can therefore be checked on the record only; the
        // loaded side has to be compared by value.
        data = b.GetBehaviourData();
        Assert.True(ExperienceDocument.TryWrite(data, out string json, out _));
        Assert.True(ExperienceDocument.TryRead(json, out ExpObjectInteractionBehaviourData read, out _));
        var back = new CrossApplicationObjectBehaviourEntity();
        back.SetBehaviourData(read);
        return back;
    }

    /// <summary>
    /// The loop switch is a bool in the behaviour but a float in the record, 1 for on and 0 for
    /// off.
    /// </summary>
    [Theory]
    [InlineData(true, 1.0f)]
    [InlineData(false, 0.0f)]
    public void A_spin_round_trips_with_its_preset_keys_and_loop_value(bool loop, float stored)
    {
        var back = RoundTrip(Spin(loop), out var data);

        Assert.Equal(stored, data.ExpObjectBehaviourAnimationData.Loop);
        // The kind is stored as the number of its enum value, so renumbering the enum would change
        // the meaning of saved documents.
        Assert.Equal(3, data.ExpObjectBehaviourType);
        Assert.Null(data.ExpObjectBehaviourSoundData);
        Assert.Null(data.ExpObjectBehaviourScriptData);
        // Key times are written as 0 even for the key with a 0.1 delay. That delay is stored apart
        // from the key time, and the loop below checks that it comes back.
        Assert.All(data.ExpObjectBehaviourAnimationData.ActiveInteractionsAllKeyframe.AnimationCurveValues, k => Assert.Equal(0f, k.CurveKeyFrameKeyTime));

        Assert.Equal("MiravexBehaviour_spin", back.BehaviourId);
        Assert.Equal("Spin", back.BehaviourName);
        Assert.Equal(ObjectBehaviourType.AnimationClockWiseSpinBehaviour, back.behaviourType);
        var a = back.m_BehaviourAnimationData;
        Assert.Equal(loop, a.AnimationPlayInLoop);
        Assert.Equal(0.3f, a.AnimationSmoothness);
        Assert.Equal(2f, a.AnimationSpeed);
        Assert.Equal(0.75f, a.AnimationDelay);
        // Ease-in was true before saving, but the setting does not survive the round trip.
        Assert.False(a.AnimationEaseIn);
        // Loading restores the key frames and settings only; a clip has to be built from them
        // afterwards.
        Assert.Null(a.InteractionAnimationClip);
        var expected = SpinKeys();
        Assert.Equal(expected.Count, a.BehaviourAnimationDataKeyFramesData.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var k = a.BehaviourAnimationDataKeyFramesData[i];
            Assert.Equal(expected[i].AnimationKeyFrameId, k.AnimationKeyFrameId);
            Assert.Equal(expected[i].AnimationKeyFrameName, k.AnimationKeyFrameName);
            Assert.Equal(expected[i].AnimationKeyFrameDelay, k.AnimationKeyFrameDelay);
            Assert.Equal(expected[i].ObjectPositionDataInAnimationKeyFrame, k.ObjectPositionDataInAnimationKeyFrame);
            Assert.Equal(expected[i].ObjectScaleDataInAnimationKeyFrame, k.ObjectScaleDataInAnimationKeyFrame);
            // Rotations are compared by angle with a small tolerance, whereas positions and scales
            // must match exactly.
            Assert.True(Quaternion.Angle(expected[i].ObjectRotationDataInAnimationKeyFrame, k.ObjectRotationDataInAnimationKeyFrame) < 0.01f);
        }
        Assert.Null(back.m_BehaviourSoundData);
        Assert.Null(back.m_BehaviourScriptData);
    }

    /// <summary>
    /// The test for looping is equality with 1, not a threshold or a non-zero check: 0.5, 1.0001
    /// and 2 all load as not looping.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1.0001f, false)]
    [InlineData(2.0f, false)]
    public void Only_a_stored_loop_of_exactly_one_loops(float stored, bool loops)
    {
        var b = new CrossApplicationObjectBehaviourEntity();
        b.SetBehaviourData(new ExpObjectInteractionBehaviourData
        {
            ExpObjectBehaviourType = 1,
            ExpObjectBehaviourAnimationData = new ExpBehaviourAnimationData { Loop = stored },
        });
        Assert.Equal(loops, b.m_BehaviourAnimationData.AnimationPlayInLoop);
    }

    /// <summary>
    /// The record points at the same asset object as the behaviour, so a change to the asset
    /// through one is seen through the other until the record has been serialised. Volume, pitch,
    /// loop and mute are plain values and are copied.
    /// </summary>
    [Fact]
    public void A_sound_behaviour_shares_its_asset_record_and_copies_its_settings()
    {
        var asset = new ExpObjectAssetData { ExpAssetId = "MiravexAsset_bell", ExpAssetType = "Audio", ExpAssetSize = 2048 };
        var b = new CrossApplicationObjectBehaviourEntity
        {
            BehaviourId = "MiravexBehaviour_s",
            BehaviourName = "Bell",
            behaviourType = ObjectBehaviourType.SoundCustomBehaviour,
            m_BehaviourSoundData = new BehaviourSoundDataEntity
            {
                BehaviourSoundAudioAssetData = asset, SoundVolume = 0.7f, SoundPitch = 1.2f, SoundLoopValue = 1, SoundMuteValue = 0,
            },
        };

        var data = b.GetBehaviourData();
        var p = data.ExpObjectBehaviourSoundData.ExpBehaviourSoundObjectPropertyData;
        Assert.Same(asset, p.SoundAudioAssetData);
        Assert.Null(p.SoundID);
        Assert.Equal((0.7f, 1.2f, 1, 0), (p.SoundVolume, p.SoundPitch, p.SoundLoopValue, p.SoundMuteValue));
        Assert.Null(data.ExpObjectBehaviourAnimationData);

        var back = RoundTrip(b, out _);
        // After JSON the asset is a new object, so its fields are compared instead of its
        // identity. These reads go through the shortcuts on the behaviour, which forward to its
        // sound data.
        Assert.Equal("MiravexAsset_bell", back.BehaviourSoundAssetData.ExpAssetId);
        Assert.Equal(2048, back.BehaviourSoundAssetData.ExpAssetSize);
        Assert.Equal((0.7f, 1.2f, 1, 0), (back.SoundVolume, back.SoundPitch, back.SoundLoopValue, back.SoundMuteValue));
        // Only the asset's description is stored, so the loaded behaviour has no playable clip
        // yet.
        Assert.Null(back.SoundClip);
    }

    /// <summary>
    /// The three kinds share one payload, so duration and colours are kept even for kinds that only
    /// enable or disable. The alpha of 0.25 checks that the fourth colour component is stored as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(ObjectBehaviourType.Enable)]
    [InlineData(ObjectBehaviourType.Disable)]
    [InlineData(ObjectBehaviourType.ChangeColor)]
    public void Script_behaviours_keep_duration_and_both_colours(ObjectBehaviourType kind)
    {
        var b = new CrossApplicationObjectBehaviourEntity
        {
            BehaviourId = "MiravexBehaviour_c",
            behaviourType = kind,
            m_BehaviourScriptData = new BehaviourScriptDataEntity
            {
                behaviourType = kind, duration = 1.25f, fromColor = new Color(1, 0, 0, 1), toColor = new Color(0, 0.5f, 1, 0.25f),
            },
        };

        var data = b.GetBehaviourData();
        Assert.Equal(1.25f, data.ExpObjectBehaviourScriptData.Duration);
        Assert.Equal(new Color(0, 0.5f, 1, 0.25f), data.ExpObjectBehaviourScriptData.ToColor.ToColor());

        var back = RoundTrip(b, out _);
        // The kind is held both on the behaviour and inside its script data, and loading has to
        // fill in both.
        Assert.Equal(kind, back.m_BehaviourScriptData.behaviourType);
        Assert.Equal(1.25f, back.m_BehaviourScriptData.duration);
        Assert.Equal(new Color(1, 0, 0, 1), back.m_BehaviourScriptData.fromColor);
        Assert.Equal(new Color(0, 0.5f, 1, 0.25f), back.m_BehaviourScriptData.toColor);
        Assert.Null(back.m_BehaviourAnimationData);
    }

    /// <summary>
    /// This kind is stored as number 5 and takes no payload, so neither writing nor reading may
    /// create an empty one.
    /// </summary>
    [Fact]
    public void A_catalogue_behaviour_has_no_payload_either_way()
    {
        var b = new CrossApplicationObjectBehaviourEntity { BehaviourId = "x", behaviourType = ObjectBehaviourType.CatalogueBehaviour };
        var back = RoundTrip(b, out var data);

        Assert.Equal(5, data.ExpObjectBehaviourType);
        Assert.Null(data.ExpObjectBehaviourAnimationData);
        Assert.Null(data.ExpObjectBehaviourSoundData);
        Assert.Null(data.ExpObjectBehaviourScriptData);
        Assert.Equal(ObjectBehaviourType.CatalogueBehaviour, back.behaviourType);
        Assert.Null(back.m_BehaviourAnimationData);
        Assert.Null(back.m_BehaviourSoundData);
        Assert.Null(back.m_BehaviourScriptData);
    }

    /// <summary>
    /// An enum variable can hold a number that has no name, so kind 42 loads without an error and
    /// is kept. The script payload supplied with it is dropped, because the kind selects which
    /// payload is read; writing the behaviour out again still works.
    /// </summary>
    [Fact]
    public void Unknown_kinds_keep_only_id_name_and_kind()
    {
        var b = new CrossApplicationObjectBehaviourEntity();
        b.SetBehaviourData(new ExpObjectInteractionBehaviourData
        {
            ExpObjectBehaviourId = "id", ExpObjectBehaviourName = "n", ExpObjectBehaviourType = 42,
            ExpObjectBehaviourScriptData = new ExpBehaviourScriptData { Duration = 3 },
        });
        Assert.Equal((ObjectBehaviourType)42, b.behaviourType);
        Assert.Null(b.m_BehaviourScriptData);
        Assert.Equal("id", b.GetBehaviourData().ExpObjectBehaviourId);
    }

    /// <summary>
    /// The kind alone decides which data object is created, so later code can rely on finding it
    /// even when the record had nothing to put in it. Numbers 0, 2, 4 and 8 here stand for a sound,
    /// two animations and a colour change.
    /// </summary>
    [Fact]
    public void Missing_payloads_load_as_their_kind_without_data()
    {
        var sound = new CrossApplicationObjectBehaviourEntity();
        sound.SetBehaviourData(new ExpObjectInteractionBehaviourData { ExpObjectBehaviourType = 0 });
        Assert.NotNull(sound.m_BehaviourSoundData);
        // With no stored sound settings the volume is 0, not full volume.
        Assert.Equal(0f, sound.SoundVolume);
        Assert.Null(sound.BehaviourSoundAssetData);

        var anim = new CrossApplicationObjectBehaviourEntity();
        // Here the payload is present but its key frame holder is null, which must give an empty
        // key list rather than null.
        anim.SetBehaviourData(new ExpObjectInteractionBehaviourData
        {
            ExpObjectBehaviourType = 2,
            ExpObjectBehaviourAnimationData = new ExpBehaviourAnimationData { ActiveInteractionsAllKeyframe = null, SpeedValue = 1 },
        });
        Assert.Empty(anim.m_BehaviourAnimationData.BehaviourAnimationDataKeyFramesData);

        var bare = new CrossApplicationObjectBehaviourEntity();
        bare.SetBehaviourData(new ExpObjectInteractionBehaviourData { ExpObjectBehaviourType = 4 });
        Assert.Empty(bare.m_BehaviourAnimationData.BehaviourAnimationDataKeyFramesData);
        // With no payload at all the speed stays at its default of 1; a speed of 0 would mean that
        // nothing was loaded over it.
        Assert.Equal(1f, bare.m_BehaviourAnimationData.AnimationSpeed);

        var script = new CrossApplicationObjectBehaviourEntity();
        script.SetBehaviourData(new ExpObjectInteractionBehaviourData { ExpObjectBehaviourType = 8 });
        Assert.Equal(0f, script.m_BehaviourScriptData.duration);
        // The kind inside the script data comes from the record's own kind, as there is no script
        // payload to take it from.
        Assert.Equal(ObjectBehaviourType.ChangeColor, script.m_BehaviourScriptData.behaviourType);
    }

    /// <summary>
    /// The writing side of the same rule: the key frame holder and its list are present though
    /// empty, so code reading the record can enumerate them without a null check.
    /// </summary>
    [Fact]
    public void An_animation_without_key_frames_is_written_with_an_empty_key_list()
    {
        var b = new CrossApplicationObjectBehaviourEntity
        {
            behaviourType = ObjectBehaviourType.AnimationJumpBehaviour,
            m_BehaviourAnimationData = new BehaviourAnimationDataEntity(),
        };
        var data = b.GetBehaviourData();
        Assert.Empty(data.ExpObjectBehaviourAnimationData.ActiveInteractionsAllKeyframe.AnimationCurveValues);
        Assert.Null(data.ExpObjectBehaviourAnimationData.ActiveInteractionsAllKeyframe.AnimationCurveId);
        Assert.Equal(1f, data.ExpObjectBehaviourAnimationData.SpeedValue);
    }

    /// <summary>
    /// Writing through a shortcut does not create sound data on demand; the value is silently
    /// discarded. The sound data must be assigned before the shortcuts are used to set anything.
    /// </summary>
    [Fact]
    public void Sound_shortcuts_on_a_behaviour_without_sound_data_read_empty_and_ignore_writes()
    {
        var b = new CrossApplicationObjectBehaviourEntity { behaviourType = ObjectBehaviourType.Enable };
        b.SoundVolume = 0.5f;
        b.BehaviourSoundAssetData = new ExpObjectAssetData();
        Assert.Equal(0f, b.SoundVolume);
        Assert.Null(b.BehaviourSoundAssetData);
        Assert.Null(b.m_BehaviourSoundData);
    }

    /// <summary>
    /// Without animation data the call does nothing, and it does not create any. With it, the
    /// caller's list is kept by reference, so later changes to that list also change the behaviour.
    /// </summary>
    [Fact]
    public void Replacing_key_frames_needs_animation_data()
    {
        var keys = SpinKeys();
        var none = new CrossApplicationObjectBehaviourEntity();
        none.SetBehaviourAnimationDataKeyFrames(keys);
        Assert.Null(none.m_BehaviourAnimationData);

        var some = Spin(false);
        some.SetBehaviourAnimationDataKeyFrames(keys);
        Assert.Same(keys, some.m_BehaviourAnimationData.BehaviourAnimationDataKeyFramesData);
    }

    /// <summary>
    /// With no clip to name the result is null. Otherwise the existing clip is renamed from "file"
    /// to "Bell" in place and returned, so everything else that holds this clip sees the new name
    /// too.
    /// </summary>
    [Fact]
    public void Naming_the_audio_clip_needs_a_clip()
    {
        Assert.Null(new BehaviourSoundDataEntity().CreateBehaviourAudioClip("Bell"));

        var clip = new Miravex.Platform.Audio.AudioClip("file", new float[10], 1, 10);
        var sound = new BehaviourSoundDataEntity { BehaviourSoundClip = clip };
        Assert.Same(clip, sound.CreateBehaviourAudioClip("Bell"));
        Assert.Equal("Bell", clip.name);
    }
}
