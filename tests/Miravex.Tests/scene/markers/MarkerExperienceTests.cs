/*
 * Tests the marker manager in a simulated AR room: choosing a marker, its position offset, its
 * marker entries, and adding pictures to the tracking library at run time. The constructor builds
 * a fresh rig, an inactive scan screen and a wired manager for each test case, and Dispose takes
 * the rig down again. Tests call the manager, then check its state, what it passed on to the scan
 * screen, the rig's log or the library. Image jobs span frames, so they advance only when a test
 * steps the rig's host.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Files;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.ExperienceScene;

public class MarkerExperienceTests : IDisposable
{
    private static readonly Texture2D Poster = ARRoom.DefaultMarkers[0];
    private static readonly Texture2D Card = ARRoom.DefaultMarkers[1];

    private readonly ARSceneRig _rig;
    private readonly MarkerExperienceManager _markers;
    private readonly ARSurfaceScanUI _scan;
    private readonly Button _setMarker;

    public MarkerExperienceTests()
    {
        // a card lying on the floor with its top towards +x
        var room = new ARRoom(new Vector3(4f, 2.5f, 4f));
        room.Add(new ARRoomImage("Card", Card, 0.3f, new Vector3(0.5f, 0.001f, 0.5f), Vector3.up, Vector3.right));
        _rig = new ARSceneRig(room, withKit: false);
        // The library starts with two images, though only the card lies in the room. Later tests
        // therefore skip two entries, and expect a count of 2 when an addition fails.
        _rig.Images.referenceLibrary = _rig.Images.CreateRuntimeLibrary(new ReferenceImageLibrary(new[]
        {
            new ReferenceImage("poster", Poster, 0.6f), new ReferenceImage("card", Card, 0.3f),
        }));

        var scanNode = new Node("Scan screen");
        scanNode.SetActive(false);
        _scan = scanNode.AddComponent<ARSurfaceScanUI>();
        _scan.m_TrackedImageManager = _rig.Images;

        var node = new Node("Marker manager");
        // The manager is wired on an inactive node and switched on last, because its start-up code
        // runs on activation and would otherwise meet unset references such as the button.
        node.SetActive(false);
        _markers = node.AddComponent<MarkerExperienceManager>();
        _markers.m_ExpImageMarkerList = new List<ExpImageMarker>
        {
            new() { RefMarkerName = "poster", RefMarkerTexture = Poster }, new() { RefMarkerName = "card", RefMarkerTexture = Card },
        };
        _markers.m_ARTrackedImageManager = _rig.Images;
        _markers.m_ARSurfaceScanUI = _scan;
        _markers.m_SetMarkerButton = _setMarker = new Node("Set marker").AddComponent<Button>();
        _markers.ExpARPositioningOffsetXInputField = new Node("X").AddComponent<InputField>();
        _markers.ExpARPositioningOffsetYInputField = new Node("Y").AddComponent<InputField>();
        _markers.ExpARPositioningOffsetZInputField = new Node("Z").AddComponent<InputField>();
        node.SetActive(true);
    }

    public void Dispose()
    {
        // The events are static and outlive a test, so a listener left behind would still be
        // called during the next one.
        TesorinEventHandler.ClearListenersForTests();
        _rig.Dispose();
    }

    /// <summary>
    /// The cast holds only while the constructor's run-time library is in place; it throws once a
    /// test assigns a plain ReferenceImageLibrary.
    /// </summary>
    private MutableReferenceImageLibrary Library => (MutableReferenceImageLibrary)_rig.Images.referenceLibrary;

    [Fact]
    public void A_new_manager_has_no_marker_no_offset_and_no_images_added()
    {
        Assert.Equal(-1, _markers.CurrentExperienceMarkerIndex);
        Assert.Equal(Vector3.zero, _markers.CurrentExpPositionOffset);
        Assert.Equal(MarkerUpdateImageState.NoImagesAdded, _markers.m_State);
        Assert.Null(_markers.GetExpMarkerName());
        Assert.Null(_markers.GetExpMarkerTexture());
    }

    /// <summary>
    /// With two entries in the list, 0 and 1 are valid. Any other index is still stored as the
    /// current one, but gives a null name, and the scan screen gets an empty name with marker mode
    /// off.
    /// </summary>
    [Theory]
    [InlineData(-1, false, "", null)]
    [InlineData(0, true, "poster", "poster")]
    [InlineData(1, true, "card", "card")]
    [InlineData(2, false, "", null)] // one past the list
    [InlineData(40, false, "", null)]
    public void Choosing_a_marker_tells_the_scan_screen_and_an_index_outside_the_list_turns_tracking_off(int index, bool tracking, string scanName, string name)
    {
        _markers.SetMarkerOffset(0.1f, 0f, -0.2f);
        // Stale values go in first, so the asserts fail unless choosing an index overwrites mode,
        // name and offset, even when the index is invalid.
        _scan.SetIsImageMarkerEnabled(true, "stale", 9f, 9f, 9f);
        Assert.Equal(name, _markers.SetCurrentMarkername(index));
        Assert.Equal(index, _markers.CurrentExperienceMarkerIndex);
        Assert.Equal(tracking, _scan.IsImageMarkerEnabled);
        Assert.Equal(scanName, _scan.m_CurrentMarkerName);
        ARSceneRig.Near(new Vector3(0.1f, 0f, -0.2f), _scan.m_CurrentExperienceMarkerPositionOffset);
        Assert.Equal(name, _markers.GetExpMarker(index)?.RefMarkerName);
        Assert.Equal(name == null ? null : _markers.m_ExpImageMarkerList[index].RefMarkerTexture, _markers.GetExpMarkerTexture());
    }

    [Fact]
    public void Setting_the_offset_leaves_the_scan_screens_mode_and_name()
    {
        _markers.CurrentExperienceMarkerIndex = 1;
        _markers.SetMarkerOffset(0.5f, 0.25f, 0f);
        Assert.True(_scan.IsImageMarkerEnabled);
        Assert.Equal("card", _scan.m_CurrentMarkerName);
        ARSceneRig.Near(new Vector3(0.5f, 0.25f, 0f), _scan.m_CurrentExperienceMarkerPositionOffset);
    }

    [Fact]
    public void Marker_entries_keep_one_per_id_a_replacement_moves_to_the_end()
    {
        static ExpMarker M(string id, string name) => new() { ExpMarkerId = id, ExpMarkerName = name };
        _markers.AddExperienceMarker(null, true);
        _markers.AddExperienceMarker(M("", "no id"), true);
        // Null and an empty id are both rejected before the list is created, so it is still null
        // here, not empty.
        Assert.Null(_markers.ExperienceMarkerList);

        _markers.AddExperienceMarker(M("a", "first"), false);
        _markers.AddExperienceMarker(M("b", "second"), false);
        // Adding an id that is already present changes nothing, so "first" stays. Updating removes
        // the old entry and appends the new one, which turns a, b into b, a.
        _markers.AddExperienceMarker(M("a", "again"), false);
        Assert.Equal(new[] { "first", "second" }, _markers.ExperienceMarkerList.Select(m => m.ExpMarkerName));
        _markers.UpdateExperienceMarker(M("a", "replaced"));
        Assert.Equal(new[] { "second", "replaced" }, _markers.ExperienceMarkerList.Select(m => m.ExpMarkerName));
    }

    /// <summary>
    /// Each field is parsed on its own and divided by 1000, so "12.5" gives 0.0125 m and an empty
    /// neighbour does not spoil it. "12,5" must give 0, not 125 mm with the comma taken as a
    /// thousands separator. 1e40 exceeds the float maximum of about 3.4e38, and NaN and Infinity
    /// must not reach a position.
    /// </summary>
    [Theory]
    [InlineData("25", "", "", 0.025f, 0f, 0f)]
    [InlineData("12.5", "-40", " 7 ", 0.0125f, -0.04f, 0.007f)]
    [InlineData("12,5", "abc", "1e40", 0f, 0f, 0f)] // a decimal comma, letters, too large for a float
    [InlineData("NaN", "Infinity", "5mm", 0f, 0f, 0f)]
    public void Offset_fields_are_read_as_millimetres_and_bad_input_counts_as_zero(string x, string y, string z, float ex, float ey, float ez)
    {
        _markers.ExpARPositioningOffsetXInputField.text = x;
        _markers.ExpARPositioningOffsetYInputField.text = y;
        _markers.ExpARPositioningOffsetZInputField.text = z;
        var offset = _markers.GetMarkerOffset();
        ARSceneRig.Near(new Vector3(ex, ey, ez), offset, 1e-6f);
        ARSceneRig.Near(offset, _markers.CurrentExpPositionOffset, 0f);
    }

    [Fact]
    public void Offsets_written_back_show_millimetres_that_read_back_the_same()
    {
        _markers.setMarkerOffsetValues(0.025f, 0f, -0.0125f);
        // The text uses a decimal point and no trailing zeros: -0.0125 m times 1000 shows as
        // -12.5, which the parser accepts again.
        Assert.Equal(new[] { "25", "0", "-12.5" }, new[]
        {
            _markers.ExpARPositioningOffsetXInputField.text, _markers.ExpARPositioningOffsetYInputField.text, _markers.ExpARPositioningOffsetZInputField.text,
        });
        ARSceneRig.Near(new Vector3(0.025f, 0f, -0.0125f), _markers.GetMarkerOffset(), 1e-6f);
    }

    [Fact]
    public void Images_added_at_run_time_are_all_named_customarmarker_and_end_in_done()
    {
        _markers.AddImagesTiLibrary(Poster);
        Assert.Equal(MarkerUpdateImageState.AddingImages, _markers.m_State);
        var first = _markers.jobHandle;
        // This picture is added while the first job is still running, so the handle must move on
        // to the new job and both pictures must still arrive.
        _markers.AddImagesTiLibrary(ARRoom.DefaultMarkers[1]);
        Assert.NotSame(first, _markers.jobHandle);
        _rig.Host.Step(_rig.Device.AddImageJobFrames + 1);

        Assert.Equal(MarkerUpdateImageState.Done, _markers.m_State);
        // The first two entries come from the constructor. Added pictures share one name, so a
        // name does not tell them apart.
        Assert.Equal(new[] { "customarmarker", "customarmarker" }, Library.Skip(2).Select(i => i.name));
        Assert.All(Library.Skip(2), i => Assert.Equal(0.05f, i.size.x, 5));
        Assert.Contains("=======IMAGE ADDED TO REFERENCE LIBRARY==========", _rig.Logs);
        Assert.Contains("=========ImutableLibrary.count==========4", _rig.Logs);
    }

    [Fact]
    public void An_image_that_fails_validation_ends_in_error_and_is_never_reported_as_added()
    {
        _markers.AddImagesTiLibrary(Texture2D.Solid(Color.white, 128));
        _rig.Host.Step(_rig.Device.AddImageJobFrames + 1);
        Assert.Equal(MarkerUpdateImageState.Error, _markers.m_State);
        Assert.Equal(AddReferenceImageJobStatus.ErrorInvalidImage, _markers.jobHandle.status);
        Assert.DoesNotContain("=======IMAGE ADDED TO REFERENCE LIBRARY==========", _rig.Logs);
        Assert.Contains(_rig.Logs, l => l.StartsWith("=======IMAGE NOT ADDED TO REFERENCE LIBRARY", StringComparison.Ordinal));
        // The library size is logged after a failure too, and still counts only the two images
        // from the constructor.
        Assert.Contains("=========ImutableLibrary.count==========2", _rig.Logs);
    }

    [Fact]
    public void Pictures_the_framework_refuses_are_logged_and_change_no_state()
    {
        // An unreadable texture is refused before a job starts, so the state stays NoImagesAdded
        // and does not become Error. Two lines are logged, the second repeating the first and
        // adding the reason.
        var unreadable = TestPictures.Checker();
        unreadable.isReadable = false;
        _markers.AddImagesTiLibrary(unreadable);
        const string readable = "=========Image {image.name} must be readable to be added to the image library.==========";
        Assert.Equal(readable, _rig.Logs[^2]);
        Assert.StartsWith(readable, _rig.Logs[^1]);
        Assert.Contains("not readable", _rig.Logs[^1]);
        Assert.Equal(MarkerUpdateImageState.NoImagesAdded, _markers.m_State);

        _rig.Images.referenceLibrary = new ReferenceImageLibrary();
        _markers.AddImagesTiLibrary(Poster);
        Assert.Equal("The reference image library is not mutable.", _rig.Logs[^1]);
        // A null picture and a missing image manager return without logging, unlike the refusals
        // above, so the line count must not move.
        int lines = _rig.Logs.Count;
        _markers.AddImagesTiLibrary(null);
        _markers.m_ARTrackedImageManager = null;
        _markers.AddImagesTiLibrary(Poster);
        Assert.Equal(lines, _rig.Logs.Count);
        Assert.Equal(MarkerUpdateImageState.NoImagesAdded, _markers.m_State);
    }

    [Fact]
    public void The_set_marker_button_adds_a_capture_of_the_screen()
    {
        var screen = TestPictures.Checker(256);
        // The capture completes from the render callback, so a frame has to be stepped after the
        // click before the picture exists and its image job can start.
        _rig.Host.Engine.Render = () => ScreenCapture.Complete(_rig.Host.Engine, () => screen);
        _setMarker.onClick.Invoke();
        _rig.Host.Step();
        Assert.Equal(MarkerUpdateImageState.AddingImages, _markers.m_State);
        _rig.Host.Step(_rig.Device.AddImageJobFrames + 1);
        Assert.Equal(MarkerUpdateImageState.Done, _markers.m_State);
        Assert.Equal(screen.GetPixels32(), Library[^1].texture.GetPixels32());
    }

    [Fact]
    public void A_picked_file_is_read_through_the_data_manager_and_a_failed_pick_is_only_logged()
    {
        _markers.m_ExperienceDataManager = new Node("Data manager").AddComponent<ExperienceDataManager>();
        var folder = Path.Combine(_rig.Host.DataPath, "picked");
        Directory.CreateDirectory(folder);
        var good = Path.Combine(folder, "marker.png");
        File.WriteAllBytes(good, ImageCodec.EncodePng(TextureImages.FromTexture(Poster)));
        // Seven bytes are fewer than a PNG signature alone, so decoding has to fail.
        var bad = Path.Combine(folder, "broken.png");
        File.WriteAllBytes(bad, new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });

        // A null list has its own message, while an empty list and an undecodable file both end in
        // the exception message. None of them starts a job.
        _markers.OnItemsWithFilesStreamSelected(null);
        Assert.Equal("=================OnItemsWithFilesStreamSelected==========if (itemsWithStream IS NULL)========", _rig.Logs[^1]);
        _markers.OnItemsWithFilesStreamSelected(Array.Empty<PickedFileItem>());
        Assert.StartsWith("=====================OnItemsWithFilesStreamSelected===== Exception===", _rig.Logs[^1]);
        _markers.OnItemsWithFilesStreamSelected(new[] { new PickedFileItem(bad) });
        Assert.StartsWith("=====================OnItemsWithFilesStreamSelected===== Exception===", _rig.Logs[^1]);
        Assert.Equal(MarkerUpdateImageState.NoImagesAdded, _markers.m_State);

        // The broken file comes second here, and the pick still ends in Done with the poster as
        // the newest library entry.
        _markers.OnItemsWithFilesStreamSelected(new[] { new PickedFileItem(good), new PickedFileItem(bad) });
        _rig.Host.Step(_rig.Device.AddImageJobFrames + 1);
        Assert.Equal(MarkerUpdateImageState.Done, _markers.m_State);
        Assert.Equal(Poster.GetPixels32(), Library[^1].texture.GetPixels32());
    }

    [Fact]
    public void In_marker_mode_the_scan_screen_tracks_images_and_places_the_experience_on_the_chosen_one()
    {
        var placed = new List<(Vector3 position, Vector3 euler)>();
        TesorinEventHandler.OnParentGridPlacedNotify += (p, e) => placed.Add((p, e));
        _markers.SetMarkerOffset(0f, 0.1f, 0f);
        _markers.CurrentExperienceMarkerIndex = 1;
        _scan.node.SetActive(true);
        Assert.True(_rig.Images.enabled);

        // From 1.2 m up, the direction (0, -1.2, 0.3) meets the floor 0.3 m further along z, at
        // the card's centre, which puts the card in the middle of the view.
        _rig.Camera.transform.SetPositionAndRotation(new Vector3(0.5f, 1.2f, 0.2f), Quaternion.LookRotation(new Vector3(0, -1.2f, 0.3f)));
        Assert.True(_rig.Host.RunUntil(() => placed.Count >= 2, 120));
        // The card's height of 0.001 plus the offset of 0.1 gives y = 0.101. Its top points to +x,
        // a yaw of 90 degrees from +z.
        ARSceneRig.Near(new Vector3(0.5f, 0.101f, 0.5f), placed[0].position);
        ARSceneRig.Near(new Vector3(0f, 90f, 0f), placed[0].euler, 1e-2f);

        // With the list emptied, a placement in the next five frames could only mean that the card
        // is still being followed.
        placed.Clear();
        _markers.CurrentExperienceMarkerIndex = 0; // the poster, not in this room
        _rig.Host.Step(5);
        Assert.Empty(placed);

        _scan.node.SetActive(false);
        Assert.False(_rig.Images.enabled);
    }
}
