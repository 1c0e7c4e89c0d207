/*
 * Checks how pictures hanging in a simulated room are recognised, reported and lost, and how
 * images join a reference library at run time. Rig hangs one poster in a room, optionally puts a
 * picture in the library, and runs the session until it tracks. Tests then aim the camera, step
 * frames and read the collected ImageChanges and trackables. Library jobs advance with the host's
 * frames as well, so a scheduled image is usable only after enough steps.
 */
using Miravex.Platform.AR;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.AR;

public class ImageTrackingTests
{
    private static readonly Texture2D Poster = ARRig.Picture(128, 1);
    /// <summary>
    /// The front wall of the 4 m deep room is at z = 2, so the poster hangs 5 mm in front of it.
    /// </summary>
    private static readonly Vector3 PosterAt = new(0f, 1.4f, 1.995f);

    /// <summary>A 4 x 4 m room with a 40 cm poster on the front wall and a box on the floor.</summary>
    private static ARRig Rig(Texture2D inLibrary = null, string name = "poster")
    {
        var room = new ARRoom(new Vector3(4f, 2.5f, 4f))
            .AddBox("Box", new Vector3(1.2f, 0f, 0f), new Vector3(0.6f, 2f, 0.6f), false, ARSurfaceLook.Painted);
        room.Add(new ARRoomImage("Poster", Poster, 0.4f, PosterAt, Vector3.back, Vector3.up));
        var rig = new ARRig(room);
        // With no picture given the manager gets no library here, and a test can supply its own.
        if (inLibrary != null) rig.Images.referenceLibrary = new ReferenceImageLibrary(new[] { new ReferenceImage(name, inLibrary, 0.4f) });
        rig.StartTracking();
        return rig;
    }

    [Fact]
    public void A_known_picture_is_added_when_seen_updated_every_frame_in_view_and_once_as_limited_when_out_of_view()
    {
        using var rig = Rig(Poster);
        rig.Look(new Vector3(0, 1.4f, 0), PosterAt);
        rig.Host.Step();
        var image = Assert.Single(Assert.Single(rig.ImageChanges).added);
        Assert.Equal("poster", image.referenceImage.name);
        Assert.Equal(TrackingState.Tracking, image.trackingState);
        ARRig.Near(PosterAt, image.transform.position);
        // The trackable lies in the picture: its up axis points out of the wall into the room, and
        // its forward axis points to the picture's top edge.
        ARRig.Near(Vector3.back, image.transform.up);
        ARRig.Near(Vector3.up, image.transform.forward);
        ARRig.Near(new Vector2(0.4f, 0.4f), image.size);

        rig.ImageChanges.Clear();
        rig.Host.Step(3);
        // One update per frame in view, even though neither camera nor picture has moved.
        Assert.Equal(3, rig.ImageChanges.Count(c => c.updated.Contains(image)));

        rig.ImageChanges.Clear();
        rig.Look(new Vector3(0, 1.4f, 0), new Vector3(0, 1.4f, -2f)); // turned round
        rig.Host.Step(5);
        // Five frames out of view give a single change, the switch to Limited. The image is kept
        // and not removed.
        Assert.Same(image, Assert.Single(Assert.Single(rig.ImageChanges).updated));
        Assert.Equal(TrackingState.Limited, image.trackingState);

        rig.Look(new Vector3(0, 1.4f, 0), PosterAt);
        rig.Host.Step();
        Assert.Equal(TrackingState.Tracking, image.trackingState);
        // Seeing the picture again revives the same entry, so there is still just one.
        Assert.Single(rig.Images.trackables);
    }

    public static TheoryData<string> Unseen => new()
    {
        "not in the library", "behind the box", "half out of the view", "seen from behind the wall's plane", "too far to make out", "session not tracking",
    };

    [Theory]
    [MemberData(nameof(Unseen))]
    public void A_picture_that_the_camera_cannot_make_out_is_not_reported(string situation)
    {
        // The poster in the room is the same in each case. For the first one the library holds a
        // different picture instead.
        using var rig = Rig(situation == "not in the library" ? ARRig.Picture(128, 2) : Poster);
        var eye = new Vector3(0, 1.4f, 0);
        var at = PosterAt;
        switch (situation)
        {
            // The line from here to the poster crosses z = 0 at about x = 1.2, the centre of the
            // box, at height 1.4, and the box is 2 m high.
            case "behind the box": eye = new Vector3(1.9f, 1.4f, -1.17f); break; // the box stands on the line of sight
            // Aiming 1.2 m to the side from about 2 m away puts the poster's centre some 31
            // degrees off the middle of the view.
            case "half out of the view": at = PosterAt + new Vector3(1.2f, 0, 0); break;
            // At z = 2.5 the eye is beyond the wall at z = 2 and would see the poster's back.
            case "seen from behind the wall's plane": eye = new Vector3(0, 1.4f, 2.5f); break;
            case "too far to make out": rig.Device.MinTrackedImagePixels = 2000f; break;
            case "session not tracking": rig.Device.TrackingAvailable = false; break;
        }
        rig.Look(eye, at);
        rig.Host.Step(3);
        Assert.Empty(rig.ImageChanges);
        Assert.Empty(rig.Images.trackables);
    }

    [Fact]
    public void An_add_image_job_completes_after_its_frames_and_a_picture_with_those_pixels_is_then_tracked_by_that_name()
    {
        using var rig = Rig();
        var library = rig.Images.CreateRuntimeLibrary();
        rig.Images.referenceLibrary = library;
        rig.Look(new Vector3(0, 1.4f, 0), PosterAt);
        rig.Host.Step();
        // The poster is already in view but the library is still empty, so the later success can
        // only come from the added image.
        Assert.Empty(rig.ImageChanges);

        // A separate texture with equal pixels shows that pictures are matched by content and not
        // by texture object.
        var copyOfPoster = new Texture2D(Poster.width, Poster.height);
        copyOfPoster.SetPixels32(Poster.GetPixels32());
        copyOfPoster.Apply();
        var first = library.ScheduleAddImageWithValidationJob(copyOfPoster, "customarmarker", 0.05f);
        // The same name is used twice on purpose: names need not be unique, and both jobs succeed
        // as separate entries.
        var second = library.ScheduleAddImageWithValidationJob(ARRig.Picture(96, 3), "customarmarker", 0.05f);
        // One frame short of the job's length, to pin down the exact frame on which it finishes
        // and the library grows.
        rig.Host.Step(rig.Device.AddImageJobFrames - 1);
        Assert.False(first.isComplete);
        Assert.Equal(AddReferenceImageJobStatus.Pending, first.status);
        Assert.Empty(library);

        rig.Host.Step();
        Assert.Equal(AddReferenceImageJobStatus.Success, first.status);
        Assert.Equal(AddReferenceImageJobStatus.Success, second.status);
        Assert.Equal(new[] { "customarmarker", "customarmarker" }, library.Select(i => i.name));
        ARRig.Near(new Vector2(0.05f, 0.05f), library[0].size);
        // One more frame lets the image manager look for the picture that has just joined the
        // library.
        rig.Host.Step();
        Assert.Equal("customarmarker", Assert.Single(rig.Images.trackables).referenceImage.name);
    }

    public static TheoryData<string> Invalid => new() { "one colour", "too small", "faint" };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void An_image_without_features_to_find_fails_validation_and_stays_out_of_the_library(string situation)
    {
        using var rig = Rig();
        // This library is never given to the image manager, yet its jobs still run, driven by the
        // host's frames alone.
        var library = new MutableReferenceImageLibrary();
        var texture = situation switch
        {
            "one colour" => Texture2D.Solid(new Color(0.2f, 0.6f, 0.3f), 128),
            "too small" => ARRig.Picture(32),
            _ => Faint(),
        };
        var job = library.ScheduleAddImageWithValidationJob(texture, "customarmarker", 0.05f);
        rig.Host.Step(rig.Device.AddImageJobFrames);
        Assert.True(job.isComplete);
        Assert.Equal(AddReferenceImageJobStatus.ErrorInvalidImage, job.status);
        Assert.Empty(library);

        static Texture2D Faint()
        {
            var t = Texture2D.Solid(new Color(0.5f, 0.5f, 0.5f), 128);
            // Every second pixel of one row differs by just 0.02, so the image is not one colour
            // but has too little contrast to pass.
            for (int x = 0; x < 128; x += 2) t.SetPixel(x, 5, new Color(0.52f, 0.52f, 0.52f));
            t.Apply();
            return t;
        }
    }

    [Fact]
    public void The_job_keeps_the_pixels_it_was_given_and_refuses_an_unreadable_texture()
    {
        using var rig = Rig();
        var library = new MutableReferenceImageLibrary();
        var texture = ARRig.Picture(128);
        var job = library.ScheduleAddImageWithValidationJob(texture, "marker", null);
        // All white would fail validation as a single colour, so the success below proves that the
        // pixels were taken when the job was scheduled.
        texture.SetPixels32(Texture2D.Solid(Color.white, 128).GetPixels32()); // edited after scheduling
        texture.Apply();
        rig.Host.Step(rig.Device.AddImageJobFrames);
        Assert.Equal(AddReferenceImageJobStatus.Success, job.status);
        // A null width is accepted and leaves the entry without a specified size.
        Assert.False(library[0].specifySize);

        texture.isReadable = false;
        var ex = Assert.Throws<InvalidOperationException>(() => library.ScheduleAddImageWithValidationJob(texture, "marker", 0.05f));
        Assert.Contains("not readable", ex.Message);
    }

    [Fact]
    public void A_reset_removes_the_tracked_pictures()
    {
        using var rig = Rig(Poster);
        rig.Look(new Vector3(0, 1.4f, 0), PosterAt);
        rig.Host.Step();
        var image = Assert.Single(rig.Images.trackables);
        rig.Session.Reset();
        // No frame is stepped after the reset: the removal is reported within the call itself.
        Assert.Same(image, Assert.Single(rig.ImageChanges.Last().removed));
        Assert.Empty(rig.Images.trackables);
    }
}
