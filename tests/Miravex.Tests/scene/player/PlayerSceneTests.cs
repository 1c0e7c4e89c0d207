/*
 * Loads the player scene for a chosen experience id and checks the screen, the slides and the
 * camera that result. The constructor registers the application with the test engine, and each
 * test then goes through Open, which stores the id in the shared ResourceManager, loads the scene
 * and waits until the screen is playing or holds an error. From there the tests press buttons or
 * keys, step the host and read the screen back. The selected id is process-wide state, so it is
 * reset before and after each test.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Tests.Content;
using Miravex.Tests.Document.Manager;

namespace Miravex.Tests.ExperienceScene;

/// <summary>
/// The player's scene as the application builds it, playing what <see cref="ResourceManager"/> names through the
/// real data manager and the stand-in services with their shipped content.
/// </summary>
[Collection("backend")]
public class PlayerSceneTests : DataManagerTestBase
{
    public PlayerSceneTests() : base(signIn: true, shippedContent: true)
    {
        // The resource manager is a shared instance, so an id selected by another test would still
        // be there. The xUnit collection on the class keeps tests of the same collection from
        // changing it in parallel.
        ResourceManager.ResetForTests();
        AppComposition.Register(Host.Engine);
    }

    public override void Dispose()
    {
        ResourceManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// The id has to be stored before the scene loads, because nothing is passed to the scene
    /// itself. Waiting ends on success or on failure alike, so a caller must check LoadError or
    /// IsPlaying before relying on slides.
    /// </summary>
    private ExperiencePlayerScreen Open(string experienceId)
    {
        ResourceManager.getInstance.SelectedExperienceID = experienceId;
        Host.LoadScene(SceneIndices.Player);
        var screen = EngineObject.FindObjectOfType<ExperiencePlayerScreen>();
        Assert.NotNull(screen);
        Pump(() => screen.IsPlaying || screen.LoadError != null);
        return screen;
    }

    /// <summary>
    /// Each of the three low bits of i picks the min or max of one axis, which gives the eight
    /// corners. For example i = 5 (binary 101) yields max x, min y, max z.
    /// </summary>
    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.min.x : b.max.x, (i & 2) == 0 ? b.min.y : b.max.y, (i & 4) == 0 ? b.min.z : b.max.z);
    }

    [Fact]
    public void The_mixed_media_tour_plays_slide_by_slide_with_every_object_in_view()
    {
        var screen = Open(StandInContent.MixedMediaId);
        Assert.Null(screen.LoadError);
        Assert.False(screen.StatusPanel.activeSelf);
        Assert.True(screen.Controls.activeSelf);
        Assert.Equal("Test: Mixed Media Tour", screen.TitleText.text);
        Assert.True(screen.TitleStrip.activeSelf);
        Assert.Equal(("1 / 3", "Welcome"), (screen.SlideNumberText.text, screen.DescriptionText.text));
        Assert.Equal((false, true), (screen.PreviousButton.interactable, screen.NextButton.interactable));

        var camera = screen.ViewCamera;
        for (int slide = 1; slide <= 3; slide++)
        {
            Assert.Equal(slide + " / 3", screen.SlideNumberText.text);
            Host.StepSeconds(7); // every glide to the slide's pose has landed
            // Objects belonging to other slides may stay in the workspace while inactive, so the
            // view check is limited to those active in the hierarchy.
            var shown = screen.Player.CurrentWorkSpace.Objects.Where(o => o.activeInHierarchy).ToList();
            Assert.NotEmpty(shown);
            foreach (var r in shown.SelectMany(o => o.GetComponentsInChildren<Renderer>()).Where(r => r.enabled))
                foreach (var corner in Corners(r.bounds))
                {
                    // Viewport x and y run from 0 to 1 across the view, and 0.01 of slack absorbs
                    // rounding at the edges. The depth test is needed as well, since a point
                    // behind the camera can still project to x and y inside that range.
                    var v = camera.WorldToViewportPoint(corner);
                    Assert.True(v.z > camera.nearClipPlane && v.x is > -0.01f and < 1.01f && v.y is > -0.01f and < 1.01f,
                        $"slide {slide}: {r.name} reaches {v} of the view");
                }
            // The button moves from slide 1 and the right arrow from slide 2, so both inputs are
            // covered. On slide 3 the arrow is pressed once more, and the number after the loop
            // must still be 3 / 3.
            if (slide == 1) screen.NextButton.Press();
            else Host.Input.PressKey(Key.RightArrow);
            Host.Step();
        }
        Assert.Equal("3 / 3", screen.SlideNumberText.text);
        Assert.Equal((true, false), (screen.PreviousButton.interactable, screen.NextButton.interactable));

        // A key press is read during a frame, hence the step before the check, while Press on a
        // button below takes effect at once.
        Host.Input.PressKey(Key.LeftArrow);
        Host.Step();
        Assert.Equal(("2 / 3", "A house and a picture"), (screen.SlideNumberText.text, screen.DescriptionText.text));
        screen.PreviousButton.Press();
        Assert.Equal("1 / 3", screen.SlideNumberText.text);
        // This press comes on the first slide, where the index must stay at 0 and not go negative.
        screen.PreviousButton.Press();
        Assert.Equal(0, screen.Player.SelectedIdx);
    }

    /// <summary>The first slide shows its objects where they stand on it, not gliding in from where they were made.</summary>
    [Fact]
    public void Objects_stand_in_their_first_slides_pose_before_that_slide_shows()
    {
        var screen = Open(StandInContent.MixedMediaId);
        // One object can appear on several slides, so the flattened list is reduced to distinct
        // objects before the check.
        var objects = screen.Player.m_ExperienceWorkspacePageList.SelectMany(s => s.Objects).Distinct().Select(o => o.GetComponent<AllObjectData>());
        foreach (var o in objects)
        {
            // Takes the earliest slide in list order on which the object is active. A slide with
            // no stored property for the object gives null, which does not equal true and is
            // passed over; an object active on no slide would make First throw.
            var first = screen.Player.m_ExperienceWorkspacePageList.First(s => o.GetCurrentObjectProperty(s.WorkspaceId)?.ExpObjectIsActiveInHeirarchy == true);
            var stored = o.GetCurrentObjectProperty(first.WorkspaceId).ExpObjectTransformProperties.ObjectTransformPosition.ToVectorData();
            // No time is stepped after Open, so an object still gliding towards its stored
            // position would be caught by the 1e-4 tolerance.
            Assert.True((stored - o.transform.localPosition).magnitude < 1e-4f, $"{o.mObjectName} stands at {o.transform.localPosition}, not {stored}");
        }
    }

    /// <summary>An id that is neither content nor the user's is asked of the backend, which answers why it failed.</summary>
    [Theory]
    [InlineData("MiravexTest_NoSuchExperience", "Unable to fetch details..", " Please retry")]
    [InlineData("", ExperiencePlayerScreen.NothingChosenText, "")]
    public void A_load_that_fails_shows_why_with_a_retry_and_no_slide_controls(string id, string starts, string ends)
    {
        var screen = Open(id);
        // The loaded error text is handed to the assertion as its message, so a mismatch prints
        // what was really reported.
        Assert.True(screen.LoadError.StartsWith(starts, StringComparison.Ordinal) && screen.LoadError.EndsWith(ends, StringComparison.Ordinal), screen.LoadError);
        Assert.Equal(screen.LoadError, screen.StatusText.text);
        Assert.True(screen.StatusPanel.activeSelf);
        Assert.True(screen.RetryButton.node.activeSelf);
        Assert.False(screen.Controls.activeSelf);
        Assert.False(screen.TitleStrip.activeSelf);

        // Retry is expected to load the scene afresh: after one step the screen found must be a
        // different instance, so the old reference no longer stands for the current screen.
        screen.RetryButton.Press();
        Host.Step();
        var again = EngineObject.FindObjectOfType<ExperiencePlayerScreen>();
        Assert.NotSame(screen, again);
    }

    [Fact]
    public void Slides_without_objects_play_without_moving_the_view()
    {
        var screen = Open("MiravexTest_EmptySlides");
        Assert.True(screen.IsPlaying);
        // Taken after loading and compared exactly after the slide change, so even a small glide
        // towards an empty slide would fail.
        var camera = screen.ViewCamera.transform.position;
        screen.NextButton.Press();
        Assert.Equal("2 / 2", screen.SlideNumberText.text);
        Host.Step();
        Assert.Equal(camera, screen.ViewCamera.transform.position);
    }
}
