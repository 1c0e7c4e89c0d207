/*
 * Loads 600 objects through the experience data manager in a real window and checks that frames
 * keep being drawn while the load runs. The editor is prepared first, then the assembly call
 * reports back through callbacks that count objects, change a label and set the completion flag.
 * The loop runs frames until that flag is set and records the text and count after each one. Those
 * records show whether progress was spread over frames, and one picture taken mid-load shows
 * whether the label was visible.
 */
using Miravex.AppFrame;
using Miravex.Desktop.Ui;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.UI;
using Miravex.Resources;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>A long experience load in the window, with the frame loop's real-time budget for queued work.</summary>
[Collection(WindowCollection.Name)]
public sealed class LoadingWindowTests
{
    private readonly WindowFixture _window;
    public LoadingWindowTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void Assembling_hundreds_of_shapes_keeps_the_window_drawing_and_the_progress_text_moving()
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        var canvas = UIBuilder.Canvas();
        UIBuilder.Panel(canvas.transform, AppTheme.Default.Palette.Surface, "Background");
        var status = UIBuilder.Label(canvas.transform, "", AppTheme.Default.Text.Title);
        UIBuilder.Place(status.node, new Vector2(0.5f, 0.5f), new Vector2(1000, 160));

        var node = new Node("ExperienceData");
        var data = node.AddComponent<ExperienceDataInterfaceManager>();
        data.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
        data.m_CrossApplicationLibraryPrefab = CrossApplicationLibraryTemplate.Build();
        bool prepared = false;
        data.LoadExperienceEditor(_ => prepared = true, null);
        // The library must be ready before anything is assembled. The limit of 100 frames turns a
        // preparation that never finishes into a failed assertion instead of a hang.
        for (int i = 0; i < 100 && !prepared; i++) host.Step();
        Assert.True(prepared);

        string[] shapes = { "Cube", "Sphere", "Cylinder", "Cone" };
        var objects = Enumerable.Range(0, 600).Select(i => new ExpObject
        {
            ExpObjectId = "shape-" + i,
            ExpObjectName = "Shape " + i,
            ExpObjectType = CrossApplicationConstants.ASSET_TYPE_3D,
            ExpObjectAssetData = new ExpObjectAssetData
            {
                ExpAssetId = shapes[i % shapes.Length], ExpAssetType = CrossApplicationConstants.ASSET_TYPE_3D,
                ExpAssetMimeType = CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT, ExpAssetIsDefault = true,
            },
        }).ToList();
        // Counts only callbacks that bring an object, so a null result shows up later as a total
        // below 600.
        int made = 0;
        bool completed = false;
        data.AsyncManageAssembleExperienceObject(objects, o => { if (o != null) made++; },
            (text, _) => status.text = "(3/4) - Assembling Content..." + text, null, ok => completed = ok);

        var frames = new List<(int frame, string text, int made)>();
        Platform.Images.ImageData shot = null;
        // The loop ends only when the completion callback reports true; a load reporting false
        // runs on to the 5000-frame limit and fails below.
        while (!completed && frames.Count < 5000)
        {
            // With 600 objects the picture is taken once, on the first pass after more than 200
            // are made. The capture takes the place of Step in that pass, so the load is still
            // under way when the label is photographed.
            if (shot == null && made > objects.Count / 3) shot = _window.Capture("loading", frames: 1);
            else host.Step();
            frames.Add((host.FramesRun, status.text, made));
        }

        Assert.True(completed, $"{made} of {objects.Count} objects after {frames.Count} frames");
        Assert.Equal(objects.Count, made);
        // the load spread over frames that were drawn, nearly every one moving it on and its text with it (a
        // frame that only looked a shape up makes none)
        Assert.True(frames.Count >= 3, $"the load took {frames.Count} frames");
        // Compares each frame with the one before it, and counts it only if both the object count
        // rose and the text changed.
        int moved = Enumerable.Range(1, frames.Count - 1).Count(i => frames[i].made > frames[i - 1].made && frames[i].text != frames[i - 1].text);
        // Three quarters of the frame-to-frame steps must move: 41 recorded frames give 40 steps,
        // of which 30 must count.
        Assert.True(moved >= (frames.Count - 1) * 3 / 4, $"the text moved in {moved} of {frames.Count} frames");
        Assert.NotNull(shot);
        var area = RectTransform.Of(status.node).ScreenRect;
        Assert.True(InkPixels(shot, area, 128) > 200, "the loading text does not show mid-load");
    }
}
