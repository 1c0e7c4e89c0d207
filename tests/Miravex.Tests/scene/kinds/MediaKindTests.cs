/*
 * Exercises the image, audio and video components of the scene, each on an instance of its
 * template and again on a bare node that lacks the parts it drives. The image tests give it a
 * texture, then measure the sprite and the box collider fitted to it, and cast rays against that
 * box. The audio and video tests swap in a silent output and a log sink for the length of a test,
 * and step the host to let playback time or errors arrive.
 */
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Video;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

public class ImageKindTests : SceneTestBase
{
    private static CrossApplicationExperienceEntityImage NewImage() =>
        EngineObject.Instantiate(ExperienceObjectTemplates.Image()).GetComponent<CrossApplicationExperienceEntityImage>();

    /// <summary>
    /// At a hundred pixels per unit, 1000 by 500 pixels become 10 by 5 units. The picture stands on
    /// its object's origin, so its centre lies at half its height, 2.5.
    /// </summary>
    [Fact]
    public void An_image_stands_on_the_origin_at_a_hundred_pixels_per_unit_inside_a_fitted_box()
    {
        var image = NewImage();
        Assert.Null(image.GetComponent<BoxCollider>());
        image.transform.position = new Vector3(3, 0, 2);

        image.setImage(new Texture2D(1000, 500));

        var holder = image.m_ImageSpriteHolder;
        Near(new Vector3(10, 5, 0), holder.bounds.size);
        Near(new Vector3(3, 2.5f, 2), holder.bounds.center);
        // The sprite turns on its own middle, so the picture stands on the origin only because its
        // holder is raised by half the height. A change of pivot would have to change that offset
        // too.
        Assert.Equal(new Vector2(0.5f, 0.5f), holder.sprite.pivot);
        var box = image.GetComponent<BoxCollider>();
        // Centre and size of the box are in the object's own space, so the position (3, 0, 2) is
        // absent here and comes back in the world bounds compared below.
        Near(new Vector3(0, 2.5f, 0), box.center);
        Near(new Vector3(10, 5, 0), box.size);
        Near(holder.bounds.center, box.bounds.center);
    }

    /// <summary>
    /// A texture is held back only when both signs agree: 8 pixels high and 24-bit. One more row of
    /// pixels, or an alpha channel, is enough for it to be shown.
    /// </summary>
    public static TheoryData<int, TextureFormat, bool> PlaceholderCases => new()
    {
        { 8, TextureFormat.RGB24, false },  // the stand-in of a failed decode
        { 9, TextureFormat.RGB24, true },
        { 8, TextureFormat.RGBA32, true },
        { 1, TextureFormat.RGBA32, true },
    };

    [Theory]
    [MemberData(nameof(PlaceholderCases))]
    public void A_tiny_24_bit_texture_keeps_the_previous_picture_but_still_fits_the_box(int height, TextureFormat format, bool shown)
    {
        var image = NewImage();
        var first = new Texture2D(200, 100);
        image.setImage(first);
        // Removing the box first proves that the second call fits one itself, even when it refuses
        // the new picture. Its size must follow the picture on show, not the texture passed in.
        EngineObject.DestroyImmediate(image.GetComponent<BoxCollider>());

        var next = new Texture2D(8, height, format);
        image.setImage(next);

        Assert.Same(shown ? next : first, image.m_ImageSpriteHolder.sprite.texture);
        Near(image.m_ImageSpriteHolder.bounds.size, image.GetComponent<BoxCollider>().size);
    }

    /// <summary>
    /// A null texture is accepted as well, and the second call reuses the box of the first instead
    /// of adding another.
    /// </summary>
    [Fact]
    public void Without_a_sprite_holder_an_image_still_gets_its_box()
    {
        var image = new Node("image").AddComponent<CrossApplicationExperienceEntityImage>();
        image.setImage(new Texture2D(4, 4));
        image.setImage(null);
        Assert.Single(image.GetComponents<BoxCollider>());
    }

    /// <summary>
    /// The ray starts at z = -10 and the flat box lies at z = 0, so the distance is 10: a reach of
    /// 9.9 misses and exactly 10 still hits. A mask has one bit per layer, so 1 &lt;&lt; 8 admits
    /// layer 8 alone and its complement admits the rest.
    /// </summary>
    public static TheoryData<int, int, float, bool> RayCases => new()
    {
        // object layer, ray mask, reach, hit
        { 0, ~0, 100f, true },
        { 8, 1 << 8, 100f, true },
        { 8, ~(1 << 8), 100f, false },
        { 0, ~0, 9.9f, false },
        { 0, ~0, 10f, true },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Rays_find_the_image_box_by_layer_and_within_their_reach(int layer, int mask, float reach, bool hit)
    {
        var image = NewImage();
        image.node.layer = layer;
        // 200 by 200 pixels give a box from y = 0 to y = 2, so the ray at height 1 meets its
        // middle.
        image.setImage(new Texture2D(200, 200));

        bool found = Physics.Raycast(new Ray(new Vector3(0, 1, -10), Vector3.forward), out var h, reach, mask);

        Assert.Equal(hit, found);
        if (hit)
        {
            Assert.Same(image.node, h.node);
            Near(10f, h.distance);
        }
    }
}

public class AudioAndVideoKindTests : SceneTestBase
{
    private readonly SilentAudioOutput _output = new();
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _sink;

    public AudioAndVideoKindTests()
    {
        // The output and the log sinks are static and outlive a test, so whatever is set here has
        // to be undone in Dispose.
        AudioListener.Output = _output;
        // Kept in a field because RemoveSink needs the same delegate that was added; a second
        // lambda with the same body would not match it.
        _sink = (level, text) => { if (level == LogLevel.Error) _errors.Add(text); };
        Log.AddSink(_sink);
    }

    public override void Dispose()
    {
        Log.RemoveSink(_sink);
        AudioListener.Output = null;
        base.Dispose();
    }

    [Fact]
    public void Audio_plays_pauses_and_resumes_only_once_a_clip_is_set()
    {
        var audio = EngineObject.Instantiate(ExperienceObjectTemplates.Audio()).GetComponent<CrossApplicationExperienceEntityAudio>();
        // With no clip set, playing and resuming are both accepted and do nothing, so the output
        // must not receive a sound.
        audio.PlayAudioSound();
        audio.PauseResumeAudioSource(true);
        Assert.False(audio.isAudioPlaying());
        Assert.Empty(_output.Played);

        var clip = AudioClip.Tone("tone", 440, 2f);
        audio.setAudioClip(clip);
        Assert.Same(clip, audio.AudioPlayerSource.clip);
        audio.PlayAudioSound();
        Assert.True(audio.isAudioPlaying());
        // Half a second of a two second clip leaves it unfinished, so the pause catches a sound
        // that is still running and there is something left to resume.
        Host.StepSeconds(0.5f);

        audio.PauseResumeAudioSource(false);
        Assert.False(audio.isAudioPlaying());
        audio.PauseResumeAudioSource(true);
        Assert.True(audio.isAudioPlaying());
        Assert.Single(_output.Played); // resumed, not started again

        audio.MuteUnmuteAudioSource(true);
        Assert.True(audio.IsAudioSourceMuted());

        // A bare node has no audio source to hold the clip, so setting one leaves AudioClipFile
        // null and the queries answer false.
        var bare = new Node("bare").AddComponent<CrossApplicationExperienceEntityAudio>();
        bare.setAudioClip(clip);
        bare.PlayAudioSound();
        Assert.Null(bare.AudioClipFile);
        Assert.False(bare.isAudioPlaying() || bare.IsAudioSourceMuted());
    }

    [Fact]
    public void A_missing_video_file_shows_the_still_placeholder_and_reports_once()
    {
        var video = EngineObject.Instantiate(ExperienceObjectTemplates.Video()).GetComponent<CrossApplicationExperienceEntityVideo>();
        string missing = Path.Combine(Host.DataPath, "gone.mp4");
        string received = null;
        // The handler has to be attached before the path is set and played, or an early error
        // would be missed.
        video.m_VideoPlayer.errorReceived += (_, reason) => received = reason;

        video.setVideoClipURL(missing);
        video.Play();
        // The failure is raised while the host steps, so the checks below need these frames to
        // have run.
        Host.Step(3);

        Assert.Equal(missing, video.VideoClipFilePath);
        Assert.Equal(VideoSource.Url, video.m_VideoPlayer.source);
        Assert.False(video.isPlaying());
        Assert.False(video.m_VideoPlayer.isPrepared);
        Assert.Equal("the video file was not found", received);
        var screen = video.transform.Find("Screen").GetComponent<MeshRenderer>();
        Assert.Same(VideoPlaceholder.Texture, screen.sharedMaterial.mainTexture);
        Assert.NotEmpty(_errors);
        // An error logged for some other reason during this test also fails here, since each
        // message must name the missing file.
        Assert.All(_errors, e => Assert.Contains("gone.mp4", e));
    }

    [Fact]
    public void Video_track_volumes_read_back_and_a_silent_track_counts_as_muted()
    {
        var video = EngineObject.Instantiate(ExperienceObjectTemplates.Video()).GetComponent<CrossApplicationExperienceEntityVideo>();
        // Muting is read from the volume, so an untouched track must not start at volume 0, or it
        // would already count as muted.
        Assert.False(video.GetIsAudioMuted(0));
        video.SetDirectAudioVolume(0, 0f);
        video.SetDirectAudioVolume(1, 0.4f);
        Assert.True(video.GetIsAudioMuted(0));
        Assert.False(video.GetIsAudioMuted(1));
        Near(0.4f, video.GetDirectAudioVolume(1));

        video.PlayVideo(); // plays only with a clip object
        Assert.False(video.isPlaying());

        // Without a player the volume reads 0 and yet the track is not reported as muted: both are
        // fallback answers, not a stored volume. The path is not kept either.
        var bare = new Node("bare").AddComponent<CrossApplicationExperienceEntityVideo>();
        bare.SetDirectAudioVolume(0, 0f);
        Assert.False(bare.GetIsAudioMuted(0));
        Assert.Equal(0f, bare.GetDirectAudioVolume(0));
        bare.setVideoClipURL("x.mp4");
        Assert.Null(bare.VideoClipFilePath);
    }
}
