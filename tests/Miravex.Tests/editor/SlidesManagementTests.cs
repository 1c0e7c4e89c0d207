/*
 * Tests slide handling by clicking, dragging and typing on a simulated editor screen, then
 * comparing the slide list, the thumbnail strip, the "n / count" label and the undo history. Each
 * test builds its own rig, either with the sample's two slides or with a chosen number of empty
 * ones, and disposes it at the end. Places in the list and SelectedIdx count from 0, while
 * WorkspaceIndex and the numbers on screen count from 1, so many checks add or subtract one.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Collaboration;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.Editor;

/// <summary>
/// Slides on the editor's screen, driven by name through the pointer: adding and continuing them with the
/// strip's button, stepping with wrap-around, reordering by a drag in edit mode, their thumbnails and notes.
/// </summary>
public class SlidesManagementTests
{
    /// <summary>An editor with that many empty slides, the one at <paramref name="shown"/> (1-based) in view.</summary>
    private static EditorRig EmptySlides(int count, int shown)
    {
        // Slides are added before the loaded flag is set, and only then is one shown, so the shown
        // slide does not depend on which was added last.
        var rig = new EditorRig();
        for (int i = 0; i < count; i++) rig.Editor.AsyncAddNewWorkSpace(false, null, null, null, false);
        rig.Editor.isExpLoaded = true;
        rig.Editor.ShowInWorkSpace(shown, false, false);
        rig.Ui.Step(); // the strip lays out its thumbnails
        return rig;
    }

    /// <summary>
    /// Names come in the slide's own order, so comparing them with an array checks order as well as
    /// content.
    /// </summary>
    private static string[] Objects(WorkSpace slide) => slide.Objects.Select(o => o.name).ToArray();

    [Theory]
    [InlineData(true, new[] { "Sun", "Planet", "Moon" })]
    [InlineData(false, new string[0])]
    public void The_strip_button_adds_a_slide_shown_at_once_that_continues_the_objects_when_the_setting_says_so(bool keep, string[] objects)
    {
        // The preference is written in the beforeStart hook, so it is in place before the editor
        // starts: 1 continues the objects, 0 leaves the new slide empty.
        using var rig = new EditorRig(sample: true, beforeStart: () => PrefsManager.getInstance().SetEditorDuplicateSlideOnAddition(keep ? 1 : 0));
        var e = rig.Editor;
        var sun = rig.Sample("Sun");
        sun.transform.localPosition = new Vector3(0.1f, 0.2f, 0.3f); // moved on slide 1 before adding
        e.m_HasUnsavedExperienceModifications = false;

        rig.Ui.Click("AddContinuedWorkSpaceButton");

        Assert.Equal((3, 3), (e.AllWorkSpace.Count, e.WorkspaceIndex));
        var added = e.AllWorkSpace[2];
        Assert.Same(added, e.CurrentWorkSpace);
        Assert.Equal(new[] { "1", "2", "3" }, rig.StripNumbers());
        Assert.Equal("3 / 3", rig.Ui.Text("showSelectedSlideNo"));
        Assert.Equal(objects, Objects(added));
        Assert.True(e.HasUnsavedChanges);
        Assert.False(e.LoadingScreen.activeSelf);
        // the slide left was stored first: its moved pose is its own and, continued, the new slide's
        var stored = sun.GetCurrentObjectProperty(e.AllWorkSpace[0].m_WorkspaceId).ExpObjectTransformProperties.ObjectTransformPosition;
        Assert.Equal((0.1f, 0.2f, 0.3f), (stored.x, stored.y, stored.z));
        // With the setting off, the sun must have no property record at all for the new slide, not
        // merely be missing from its object list.
        Assert.Equal(keep, sun.GetCurrentObjectProperty(added.m_WorkspaceId) != null);
    }

    [Fact]
    public void An_added_slide_is_scrolled_into_view_at_the_strips_end()
    {
        // Five slides are needed so that the strip overflows its window; without a scroll range
        // above zero, the position checks would prove nothing. Position 0 is the start of the
        // strip and 1 its end.
        using var rig = EmptySlides(5, 1);
        Assert.True(rig.Editor.TumbnailScrollbar.Range.x > 0, "the strip should be longer than the window");
        Assert.Equal(0f, rig.Editor.TumbnailScrollbar.horizontalNormalizedPosition);
        rig.Ui.Click("AddContinuedWorkSpaceButton");
        Assert.Equal(1f, rig.Editor.TumbnailScrollbar.horizontalNormalizedPosition);
        Assert.True(rig.Ui.Shows(rig.Editor.CurrentWorkSpace.node));
    }

    [Fact]
    public void Continuing_twice_puts_the_same_object_on_three_slides_but_never_a_part_of_a_model_on_its_own()
    {
        using var rig = new EditorRig(sample: true);
        var e = rig.Editor;
        rig.Ui.Click("AddContinuedWorkSpaceButton");
        rig.Ui.Click("AddContinuedWorkSpaceButton");
        // The two clicks make four slides. Planet is on slide 1 and is carried to 3 and then 4,
        // while the sample's slide 2 stays without it, which gives three.
        var planet = rig.Sample("Planet").node;
        Assert.Equal(3, e.AllWorkSpace.Count(s => s.Objects.Contains(planet)));
        Assert.Single(e.AllWorkSpace[3].Objects, o => o == planet); // once per slide

        var lamp = EditorSample.Shape("Lamp", Miravex.Resources.ShapeMeshes.Cube(0.2f), Color.white, e.ParentGrid);
        var part = new Node("Shade").AddComponent<AllObjectData>();
        // The part names the lamp as its original parent and comes first in the list, so leaving
        // it out cannot depend on the lamp having been handled before it.
        part.ObjectOriginalParent = lamp;
        e.ContinueItemsToWorkspace(new List<AllObjectData> { part, lamp }, e.AllWorkSpace[1]);
        Assert.Contains(lamp.node, e.AllWorkSpace[1].Objects);
        Assert.DoesNotContain(part.node, e.AllWorkSpace[1].Objects);
    }

    [Fact]
    public void A_continued_slide_takes_a_copy_of_the_group_records_not_the_same_list()
    {
        using var rig = new EditorRig(sample: true);
        var e = rig.Editor;
        var sun = rig.Sample("Sun");
        var planet = rig.Sample("Planet");
        var members = new List<AllObjectData> { sun, planet };
        // Each member is given the whole list together with itself, so both sun and planet know
        // the group.
        foreach (var m in members) m.GroupChildAllObjData(members, m);

        rig.Ui.Click("AddContinuedWorkSpaceButton");

        var first = e.AllWorkSpace[0].WorkspaceObjectGroupProperty;
        var copy = e.AllWorkSpace[2].WorkspaceObjectGroupProperty;
        Assert.NotEmpty(first);
        Assert.NotSame(first, copy);
        // The group ids and member ids must match even though the lists are separate objects.
        Assert.Equal(first.Select(g => g.ExpPageGroupId), copy.Select(g => g.ExpPageGroupId));
        Assert.Equal(first[0].ExpPageGroupedObjectData[0].ExpGroupedObjectIdList, copy[0].ExpPageGroupedObjectData[0].ExpGroupedObjectIdList);
        // Emptying the innermost id list shows that the copy goes all the way down: a copy of only
        // the outer list would empty slide 1's group too, and its count would drop from 2 to 0.
        copy[0].ExpPageGroupedObjectData[0].ExpGroupedObjectIdList.Clear(); // regrouping the new slide
        Assert.Equal(2, first[0].ExpPageGroupedObjectData[0].ExpGroupedObjectIdList.Count);
    }

    /// <summary>
    /// The two ways a template can fail: there is none, or its node carries no slide component.
    /// </summary>
    public static IEnumerable<object[]> BrokenTemplates => new[]
    {
        new object[] { "none" },
        new object[] { "without a slide" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_slide_that_cannot_be_made_leaves_the_list_and_the_count_as_they_were_and_says_so(string template)
    {
        using var rig = new EditorRig(sample: true);
        var e = rig.Editor;
        var good = e.NewDenotion;
        e.NewDenotion = template == "none" ? null : Node.NewTemplate("Not a slide");

        rig.Ui.Click("AddContinuedWorkSpaceButton");

        // A failed add must not use up a number: the count and the last index both stay at 2.
        Assert.Equal((2, 2), (e.AllWorkSpace.Count, e.WorkspaceIndex));
        Assert.True(rig.Ui.Shows("m_ActionStatusToast"));
        Assert.Equal(CreatorProduct_MainScene.AddSlideFailureText, rig.Ui.Text("m_ActionStatusToast/Text"));
        Assert.False(e.LoadingScreen.activeSelf);
        Assert.Equal(new[] { "1", "2" }, rig.StripNumbers());

        // With the working template back, the next slide gets number 3, so nothing of the failed
        // attempt is left behind.
        e.NewDenotion = good;
        rig.Ui.Click("AddContinuedWorkSpaceButton");
        Assert.Equal((3, "3 / 3"), (e.CurrentWorkSpace.WorkspaceIndex, rig.Ui.Text("showSelectedSlideNo")));
    }

    /// <summary>
    /// Each row gives the slide count, the slide shown, the button and the slide expected, the last
    /// two slides counted from 1. With a single slide, both buttons lead back to it.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "NextSlideButton", 1)]
    [InlineData(3, 1, "PreviousSlideButton", 3)]
    [InlineData(3, 2, "NextSlideButton", 3)]
    [InlineData(3, 2, "PreviousSlideButton", 1)]
    [InlineData(1, 1, "NextSlideButton", 1)]
    [InlineData(1, 1, "PreviousSlideButton", 1)]
    public void The_next_and_previous_buttons_wrap_around(int count, int shown, string button, int expected)
    {
        using var rig = EmptySlides(count, shown);
        rig.Ui.Click(button);
        Assert.Equal(expected, rig.Editor.SelectedIdx + 1);
        Assert.Same(rig.Slides[expected - 1], rig.Editor.CurrentWorkSpace);
        Assert.Equal(expected + " / " + count, rig.Ui.Text("showSelectedSlideNo"));
    }

    /// <summary>
    /// Overshooting lands on the nearest wrap target, not on a remainder. From slide 1 a step of 5
    /// gives index 5, past the end, so slide 1 is shown, where a modulo would give slide 3. From
    /// slide 3 a step of -4 gives index -2, so the last slide is shown, where a modulo would give
    /// slide 2.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(2, 2, 1)]
    [InlineData(1, -1, 3)]
    [InlineData(3, -4, 3)]
    [InlineData(1, 5, 1)]
    public void Stepping_several_places_wraps_to_the_first_or_the_last(int shown, int step, int expected)
    {
        using var rig = EmptySlides(3, shown);
        rig.Editor.SlideChangeAsync(step);
        Assert.Equal(expected, rig.Editor.SelectedIdx + 1);
    }

    [Fact]
    public void Dragging_a_thumbnail_in_edit_mode_moves_its_slide_renumbers_them_and_keeps_the_shown_one_chosen()
    {
        using var rig = EmptySlides(3, 1);
        var e = rig.Editor;
        // The slides are held by reference, because their places in the list change during the
        // drag.
        var (one, two, three) = (rig.Slides[0], rig.Slides[1], rig.Slides[2]);
        e.m_HasUnsavedExperienceModifications = false;

        // without edit mode a drag only scrolls the strip
        rig.Drag(one.node, RectTransform.Of(three.node).ScreenCenter + new Vector2(60, 0));
        Assert.Equal(new[] { one, two, three }, e.AllWorkSpace);

        // The same drag is repeated after entering edit mode, so the mode alone explains the
        // different result. The drop point lies 60 to the right of the third thumbnail's centre,
        // past its middle, which puts the slide last.
        rig.EnterEditMode(one);
        rig.Drag(one.node, RectTransform.Of(three.node).ScreenCenter + new Vector2(60, 0));

        Assert.Equal(new[] { two, three, one }, e.AllWorkSpace);
        // The strip's child nodes must follow the list's order, or the thumbnails would show a
        // different sequence from the slides.
        Assert.Equal(new[] { two, three, one }, e.contentParent.Children.Select(t => t.node.GetComponent<WorkSpace>()));
        Assert.Equal(new[] { "1", "2", "3" }, rig.StripNumbers());
        // The moved slide is now number 3 at index 2, and the selection follows the slide rather
        // than staying at index 0.
        Assert.Equal((3, 2), (one.WorkspaceIndex, e.SelectedIdx));
        Assert.Same(one, e.CurrentWorkSpace);
        Assert.Equal("3 / 3", rig.Ui.Text("showSelectedSlideNo"));
        Assert.True(e.HasUnsavedChanges);
    }

    /// <summary>
    /// Valid places are 0 to 2 here. The rows go one past the end and one before the start, for the
    /// source and for the target.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(0, -1)]
    [InlineData(3, 0)]
    [InlineData(-1, 1)]
    public void A_move_from_or_to_a_place_outside_the_list_changes_nothing(int from, int to)
    {
        using var rig = EmptySlides(3, 2);
        // A copy is taken so that a reordering of the list itself could not change the expectation
        // along with it.
        var before = rig.Slides.ToArray();
        rig.Editor.m_HasUnsavedExperienceModifications = false;

        rig.Editor.SwapWorkspaceSlides(from, to);

        Assert.Equal(before, rig.Slides);
        Assert.Equal(new[] { 1, 2, 3 }, rig.Slides.Select(s => s.WorkspaceIndex));
        Assert.Equal(1, rig.Editor.SelectedIdx);
        Assert.False(rig.Editor.HasUnsavedChanges);
    }

    /// <summary>Pixels of a picture that are near a colour.</summary>
    private static List<(int x, int y)> PixelsNear(Texture2D picture, Func<Color, bool> test)
    {
        // Scans the whole picture pixel by pixel and keeps the positions, so a test can use both
        // how many match and where they lie.
        var found = new List<(int, int)>();
        for (int y = 0; y < picture.height; y++)
            for (int x = 0; x < picture.width; x++)
                if (test(picture.GetPixel(x, y))) found.Add((x, y));
        return found;
    }

    /// <summary>
    /// Strong red, middling green and little blue. For example (1, 0.6, 0.1) passes, while white
    /// fails on green and blue, and pure red fails on green.
    /// </summary>
    private static bool Orange(Color c) => c.r > 0.6f && c.g > 0.3f && c.g < 0.85f && c.b < 0.4f;

    [Fact]
    public void Thumbnails_are_pictures_of_the_slide_and_a_changed_slide_left_gets_a_new_one()
    {
        using var rig = new EditorRig(sample: true);
        var e = rig.Editor;
        var first = e.AllWorkSpace[0];
        var picture = first.workspaceIcon.sprite.texture as Texture2D;
        Assert.Equal((ScreenShotHandler.ThumbnailWidth, ScreenShotHandler.ThumbnailHeight), (picture.width, picture.height));
        var sunBefore = PixelsNear(picture, Orange);
        // Requiring more than 20 matches keeps a few stray pixels from passing as the sun and
        // gives the later average something to work on.
        Assert.True(sunBefore.Count > 20, "slide 1's thumbnail shows no sun");
        Assert.True(rig.Ui.Shows(first.workspaceIcon.node));

        // the sun moves right on slide 1; leaving the slide takes a new picture of it before hiding it
        rig.Sample("Sun").transform.localPosition += new Vector3(0.6f, 0, 0);
        // The sun was moved through its transform and not by a pointer drag, so the edit is saved
        // by hand before the slide is left.
        e.SaveNewEdits();
        rig.Ui.Click("NextSlideButton");
        var after = first.workspaceIcon.sprite.texture as Texture2D;
        Assert.NotSame(picture, after);
        var sunAfter = PixelsNear(after, Orange);
        // The average column of the sun's pixels serves as its position, and it must shift by more
        // than 10 pixels. If the sun were gone, Average would throw on the empty list and the test
        // would still fail.
        Assert.True(sunAfter.Average(p => p.x) > sunBefore.Average(p => p.x) + 10, "the new thumbnail does not show the sun moved");

        bool? set = null;
        e.AsyncAddNewWorkSpace(false, null, null, null, false);
        // Index 2 is the empty slide just added. The variable starts as null, which Assert.False
        // rejects, so the callback must already have run with false when the call returns.
        e.AsyncSetSlidePreviewIcon(2, ok => set = ok); // a slide without objects gets no picture
        Assert.False(set);
        // Index 7 lies outside the list of three.
        e.AsyncSetSlidePreviewIcon(7, ok => set = ok);
        Assert.False(set);
    }

    [Fact]
    public void Slide_notes_are_edited_in_their_panel_and_the_change_is_one_undo_step()
    {
        using var rig = new EditorRig(sample: true);
        var e = rig.Editor;
        rig.Ui.Click("DescriptionHeader");
        rig.Ui.StepSeconds(0.3f);
        Assert.Equal("The sun and its planet", rig.Ui.Text("DescriptionHolder/Description"));

        rig.Ui.Click("DescriptionActivatebutton");
        rig.Ui.StepSeconds(0.3f);
        // Typing goes through the host and names no field, so the input field must hold the focus
        // first.
        Assert.True(e.descInptField.isFocused);
        Assert.Equal(EditorSample.Descriptions[0], e.descInptField.text);
        rig.Host.TypeText(" today");
        rig.Ui.Click("DoneButton");

        Assert.Equal(EditorSample.Descriptions[0] + " today", e.CurrentWorkSpace.WorkspaceDescription);
        Assert.Equal("The sun and its planet today", rig.Ui.Text("DescriptionHolder/Description"));
        // Six characters were typed, yet the history holds a single step, so one undo brings back
        // the whole earlier text.
        Assert.Equal(1, rig.History.UndoCount);
        rig.Ui.Click("m_UndoButton");
        Assert.Equal(EditorSample.Descriptions[0], e.CurrentWorkSpace.WorkspaceDescription);
        Assert.Equal("The sun and its planet", rig.Ui.Text("DescriptionHolder/Description"));
        Assert.Equal("Undo Change Description", rig.Notification);
    }

    [Fact]
    public void A_retry_starts_from_an_empty_editor_without_the_slides_and_objects_of_the_attempt_before()
    {
        using var rig = new EditorRig(sample: true);
        var e = rig.Editor;
        // The nodes are collected before the reset empties the list, so that they can still be
        // examined afterwards.
        var thumbnails = e.AllWorkSpace.Select(s => s.node).ToList();

        e.ResetEditorExperience();

        Assert.Empty(e.AllWorkSpace);
        Assert.Equal((0, 0), (e.WorkspaceIndex, e.contentParent.childCount));
        // The references are still held, but each node must convert to false, which shows that the
        // thumbnails were destroyed and not just detached.
        Assert.All(thumbnails, t => Assert.False(t));
        Assert.Equal(0, e.ParentGrid.childCount);
        Assert.Null(e.CurrentWorkSpace);
        Assert.False(e.isExpLoaded);

        // Numbering starts again at 1 after the reset, in the slide, on its thumbnail and in the
        // label.
        var fresh = e.AsyncAddNewWorkSpace(true, null, null, null, false);
        Assert.Equal((1, "1", "1 / 1"), (fresh.WorkspaceIndex, fresh.NoOfIndx.text, rig.Ui.Text("showSelectedSlideNo")));
    }
}
