/*
 * Sets up an editor by hand on a bare canvas, with thumbnails, a confirmation popup and a strip
 * handler, and tests how slides are shown, left, edited and deleted. Slides clones the thumbnail
 * template once per list of objects and saves each object's pose for its slide, after which a test
 * shows a slide, acts and steps the host so that timed work can finish. ShowInWorkSpace takes
 * slide numbers from 1, while DeleteSlide and SelectedIdx count from 0. The editor is also
 * reachable through static state, so that is reset both before building and on Dispose.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using Miravex.Tests.ExperienceScene;

namespace Miravex.Tests.Editor;

/// <summary>
/// The editor's slide strip on a canvas: showing slides (with their voice-overs), a thumbnail's click, the
/// long press into edit mode, the delete confirmation and deleting slides.
/// </summary>
public class SlideStripTests : ObjectTestBase
{
    private readonly Canvas _canvas;
    private readonly Node _template;
    private readonly CreatorProduct_MainScene _editor;
    private readonly WorkspaceInteractionHandler _strip;
    /// <summary>
    /// Two distinct sprites, so a test can tell the chosen thumbnail from the rest by reference.
    /// </summary>
    private readonly Sprite _chosen = WorkSpaceLayout.BackgroundSprite(Color.white, "chosen");
    private readonly Sprite _other = WorkSpaceLayout.BackgroundSprite(Color.black, "other");

    public SlideStripTests()
    {
        // Runs before anything is built, so that the new editor does not meet static state from an
        // earlier test.
        EditorStatics.Reset();
        _canvas = UIBuilder.Canvas();
        var row = UIBuilder.Row(_canvas.transform, 10, "Strip");
        UIBuilder.Place(row.node, new Vector2(0.5f, 0f), new Vector2(540, WorkSpaceLayout.Height), new Vector2(0, 200));
        // Kept under a separate template node; Slides clones it for each slide, so it does not
        // count as one itself.
        _template = WorkSpaceLayout.Build(Node.NewTemplate("Templates").transform).node;

        // as in a meeting, the editor waits to be asked to load: the slides are the tests' own
        ResourceManager.getInstance.isMultiplayermeeting = true;
        _editor = new Node("Editor").AddComponent<CreatorProduct_MainScene>();
        _editor.m_ExperienceDataInterfaceManager = DataInterface;
        _editor.NewDenotion = _template;
        _editor.contentParent = row.transform;
        _editor.WorkspaceSelectedBgImg = _chosen;
        _editor.WorkspaceDefaultBgImg = _other;
        _editor.LoadingScreen = new Node("Loading");
        // Starts hidden, so a test that finds it hidden after showing a slide knows it was not
        // left up.
        _editor.LoadingScreen.SetActive(false);
        _editor.showSelectedSlideNo = UIBuilder.Label(_canvas.transform, "", AppTheme.Default.Text.Caption, name: "Slide number");
        _editor.descTextFieldAR = UIBuilder.Label(_canvas.transform, "", AppTheme.Default.Text.Caption, name: "Description");
        _editor.m_InputTextStyleManager = InputTextStyleManagerLayout.Build(_canvas.transform);
        _editor.DuplicateInfo = UIBuilder.Label(_canvas.transform, "", AppTheme.Default.Text.Caption, name: "Paste hint");
        _editor.m_VoiceOverAudioSource = new Node("Voice-over").AddComponent<AudioSource>();
        _editor.m_VoiceoverSlideSprite = new Node("Voice-over indicator");
        _editor.SlideAnimator = new Node("Slide animator").AddComponent<PanelAnimator>();
        // The state has to be registered under the editor's own name for it, since the showing
        // test asks the animator whether it is in that state.
        _editor.SlideAnimator.AddState(CreatorProduct_MainScene.SlideTransitionState, 0.3f);

        _strip = new Node("Strip handler").AddComponent<WorkspaceInteractionHandler>();
        _strip.PopUpHandler = PopUpHandlerLayout.Build(_canvas.transform);
    }

    public override void Dispose()
    {
        // Static editor state is cleared first, while the scene it refers to still exists, and
        // then the base class cleans up.
        EditorStatics.Reset();
        base.Dispose();
    }

    /// <summary>Slides as the loader leaves them: one per list of objects, each object's present pose saved for it.</summary>
    private WorkSpace[] Slides(params (AllObjectData obj, Vector3 at)[][] slides)
    {
        foreach (var objects in slides)
        {
            var slide = EngineObject.Instantiate(_template, _editor.contentParent).GetComponent<WorkSpace>();
            // The editor's WorkspaceIndex is a running count of slides, so the clones are numbered
            // 1, 2, 3 in the order of the lists.
            _editor.WorkspaceIndex += 1;
            slide.WorkspaceIndex = _editor.WorkspaceIndex;
            slide.WorkspaceDescription = "About slide " + slide.WorkspaceIndex;
            foreach (var (obj, at) in objects)
            {
                // An object may appear in several lists. It is moved and saved for one slide
                // before the next list moves it again, so with x at 1 and then -1 each slide keeps
                // its own value. Saving after the loop would give both slides the last pose.
                obj.transform.localPosition = at;
                slide.AddObjectToWorkspace(obj.node);
            }
            slide.SaveCurrentWorkspace();
            _editor.AllWorkSpace.Add(slide);
        }
        // Set by hand in place of a load, once all slides are in the list.
        _editor.isExpLoaded = true;
        Host.Step(); // the strip lays its thumbnails out
        return _editor.AllWorkSpace.ToArray();
    }

    private static (AllObjectData, Vector3) At(AllObjectData o, float x) => (o, new Vector3(x, 0, 0));

    /// <summary>
    /// Checks the whole chain of parents, so an object under a hidden parent counts as not shown.
    /// </summary>
    private static bool Shows(AllObjectData o) => o.node.activeInHierarchy;

    private static string Number(WorkSpace slide) => slide.NoOfIndx.text;

    /// <summary>
    /// Edit mode is read from the thumbnail's delete button, which is visible only in that mode.
    /// </summary>
    private static bool InEditMode(WorkSpace slide) => slide.DeleteBtn.activeSelf;

    [Fact]
    public void Showing_a_slide_hides_the_others_shows_its_objects_number_description_and_voice_over()
    {
        var shared = Picture("shared", Vector3.zero);
        var first = Picture("first", Vector3.zero);
        var second = Picture("second", Vector3.zero);
        // The shared object stands at a different x on each slide, which proves that a slide
        // restores its own pose and does not merely switch objects on. The third slide gets no
        // voice-over.
        var slides = Slides(new[] { At(shared, 1), At(first, 2) }, new[] { At(shared, -1), At(second, 3) }, new[] { At(shared, 0) });
        // The clips last 30 seconds, far longer than the waits, so a clip that is no longer
        // playing was stopped and did not just run out.
        var hello = AudioClip.Tone("hello", 300, 30f);
        var bye = AudioClip.Tone("bye", 500, 30f);
        slides[0].SetVoiceOverInWorkspace(new ExpObject(), hello);
        slides[1].SetVoiceOverInWorkspace(new ExpObject(), bye);
        var source = _editor.m_VoiceOverAudioSource;

        _editor.ShowInWorkSpace(1, true, false);
        // Gives the transition and the voice-over's start time to finish before the state is read.
        Host.StepSeconds(7);
        Assert.Equal((true, true, false), (Shows(shared), Shows(first), Shows(second)));
        Near(new Vector3(1, 0, 0), shared.transform.localPosition);
        // The number uses the total count, and the description appears both in the AR text and in
        // the input field's manager.
        Assert.Equal(("1 / 3", "About slide 1", "About slide 1"), (_editor.showSelectedSlideNo.text, _editor.descTextFieldAR.text, _editor.m_InputTextStyleManager.Text));
        Assert.Same(hello, source.PlayingClip);
        Assert.True(_editor.m_VoiceoverSlideSprite.activeSelf);
        Assert.False(_editor.LoadingScreen.activeSelf);
        Assert.True(_editor.SlideAnimator.IsInState(CreatorProduct_MainScene.SlideTransitionState));

        _editor.ShowInWorkSpace(2, true, false);
        Host.StepSeconds(7);
        Assert.Equal((true, false, true), (Shows(shared), Shows(first), Shows(second)));
        Near(new Vector3(-1, 0, 0), shared.transform.localPosition);
        Assert.Same(slides[1], _editor.CurrentWorkSpace);
        // Zero-based, so slide 2 gives 1.
        Assert.Equal(1, _editor.SelectedIdx);
        Assert.Same(bye, source.PlayingClip); // the first slide's voice-over stopped, the second's started
        Assert.Equal((_chosen, _other, _other), (slides[1].workspaceBg.sprite, slides[0].workspaceBg.sprite, slides[2].workspaceBg.sprite));

        // No host step follows, so stopping the sound, clearing the clip and hiding the indicator
        // must all happen within the call itself.
        _editor.ShowInWorkSpace(3, true, false);
        Assert.False(source.isPlaying);
        Assert.Null(source.clip);
        Assert.False(_editor.m_VoiceoverSlideSprite.activeSelf);
        Assert.Equal("3 / 3", _editor.showSelectedSlideNo.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_a_slide_saves_what_was_changed_on_it_only_when_asked(bool save)
    {
        var lamp = Picture("lamp", Vector3.zero);
        // The lamp is saved at x 1 for the first slide and x 2 for the second.
        Slides(new[] { At(lamp, 1) }, new[] { At(lamp, 2) });
        _editor.ShowInWorkSpace(1, false, false);
        Host.StepSeconds(7);

        lamp.transform.localPosition = new Vector3(5, 0, 0); // the user moves it on slide 1
        // The last argument decides whether the slide being left is saved before the next one puts
        // the lamp at its own pose.
        _editor.ShowInWorkSpace(2, false, save);
        Host.StepSeconds(7);
        // Goes back without saving, so what shows is what slide 1 held. With save the lamp returns
        // to 5; without it the move is lost and it returns to 1.
        _editor.ShowInWorkSpace(1, false, false);
        Host.StepSeconds(7);

        Near(new Vector3(save ? 5 : 1, 0, 0), lamp.transform.localPosition);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_AR_view_flag_decides_whether_the_shown_slide_arms_its_triggers(bool ar, int runs)
    {
        var lamp = Picture("lamp", Vector3.zero);
        var slides = Slides(new[] { At(lamp, 0) });
        var opening = Interaction(ObjectInteractionType.OnEnable, (lamp, Behaviour("glow")));
        // The lamp is both the object that triggers the interaction and the one that plays the
        // behaviour.
        opening.AddInteractiveObject(lamp);
        slides[0].AddInteraction(opening);
        // Set before the slide is shown, because the triggers are armed during that call. With the
        // flag off the opening trigger does not run, hence 0 runs; with it on, 1.
        ResourceManager.getInstance.cameraViewState = ar;

        _editor.ShowInWorkSpace(1, false, false);

        Assert.Equal(runs, Runs(lamp));
    }

    private static CrossApplicationObjectBehaviourEntity Fade(string id, Color from, Color to, float seconds)
    {
        var b = Behaviour(id, seconds);
        b.m_BehaviourScriptData.fromColor = from;
        b.m_BehaviourScriptData.toColor = to;
        return b;
    }

    /// <summary>
    /// Includes inactive renderers, so the colour can still be read after the object's slide has
    /// been left and the object hidden.
    /// </summary>
    private static Color Shade(AllObjectData o) => o.GetComponentInChildren<Renderer>(true).sharedMaterials[0].color;

    [Fact]
    public void Switching_slides_mid_run_stops_the_runs_sounds_fades_triggers_and_voice_over_of_the_slide_left()
    {
        ResourceManager.getInstance.cameraViewState = true; // triggers are armed in the AR view
        var button = Picture("button", Vector3.zero);
        var lamp = Picture("lamp", Vector3.zero);
        var shared = Picture("shared", Vector3.zero);
        var bell = Picture("bell", Vector3.zero);
        // The lamp belongs to the first slide only, the bell to the second only, and the shared
        // object to both, so leaving the slide hides one, shows another and keeps the third.
        var slides = Slides(new[] { At(button, 0), At(lamp, 1), At(shared, 2) }, new[] { At(shared, 2), At(bell, 3) });
        var white = new Color(1, 1, 1, 1);
        var red = new Color(1, 0, 0, 1);
        var buzz = new CrossApplicationObjectBehaviourEntity
        {
            BehaviourId = "buzz", BehaviourName = "buzz", behaviourType = ObjectBehaviourType.SoundCustomBehaviour,
            m_BehaviourSoundData = new BehaviourSoundDataEntity { BehaviourSoundClip = AudioClip.Tone("buzz", 200, 3f) },
        };
        // Queued behind the 3 second buzz on the same lamp. The slide is left after 1 second, so
        // this fade should not have begun, and the lamp must stay white.
        var lampLater = Fade("lamp later", white, red, 1f);
        var touch = Interaction(ObjectInteractionType.Touch, (lamp, buzz), (lamp, lampLater), (shared, Fade("shared fade", white, red, 4f)));
        touch.AddInteractiveObject(button);
        // The shared object is a trigger as well as a target, which lets the end of the test check
        // that its old trigger is gone.
        touch.AddInteractiveObject(shared);
        slides[0].AddInteraction(touch);
        var opening = Interaction(ObjectInteractionType.OnEnable, (bell, Fade("bell fade", white, red, 1f)));
        opening.AddInteractiveObject(bell);
        slides[1].AddInteraction(opening);
        slides[0].SetVoiceOverInWorkspace(new ExpObject(), AudioClip.Tone("hello", 300, 30f));
        slides[1].SetVoiceOverInWorkspace(new ExpObject(), AudioClip.Tone("bye", 500, 30f));

        _editor.ShowInWorkSpace(1, false, false);
        button.OnMouseDown();
        Host.StepSeconds(1f);
        var lampSound = lamp.BehaviourInteractionComponent.BehaviourAudioSource;
        Assert.True(lampSound.isPlaying);
        var halfway = Shade(shared);
        // One second into a 4 second fade from white to red, green has gone from 1 to about 0.75.
        // The range of 0.6 to 0.9 leaves room for the frames around the start.
        Assert.True(halfway.g < 0.9f && halfway.g > 0.6f, $"the shared fade is at {halfway}");

        _editor.ShowInWorkSpace(2, false, true);
        // Longer than what was left of the buzz (about 2 seconds) and of the shared fade (about
        // 3), so anything still running would have shown itself by now.
        Host.StepSeconds(5f);

        // the lamp left with its slide: its sound stopped and the rest of its run never came
        Assert.False(lampSound.isPlaying);
        Assert.Equal(0, lamp.BehaviourInteractionComponent.RunningCount);
        Assert.Equal(white, Shade(lamp));
        // the shared object was hidden and shown again: its run and fade stopped where they were
        Assert.Equal(0, shared.BehaviourInteractionComponent.RunningCount);
        // Exactly the colour read just before the switch: the fade neither ran on to red nor
        // jumped back to white.
        Assert.Equal(halfway, Shade(shared));
        // the left slide's triggers are gone from the shared object; the new slide's opening trigger played
        int sharedRuns = Runs(shared);
        // A press on the shared object would have started the first slide's interaction; the run
        // count must stay the same.
        shared.OnMouseDown();
        Assert.Equal(sharedRuns, Runs(shared));
        // The bell ran once on opening, and its 1 second fade has reached full red within the 5
        // seconds.
        Assert.Equal((1, red), (Runs(bell), Shade(bell)));
        Assert.Equal("bye", _editor.m_VoiceOverAudioSource.PlayingClip.name);
    }

    [Fact]
    public void A_slide_number_outside_the_list_changes_nothing()
    {
        var lamp = Picture("lamp", Vector3.zero);
        var slides = Slides(new[] { At(lamp, 0) });
        _editor.ShowInWorkSpace(1, false, false);

        // With one slide only number 1 is valid, so 2 lies past the end and 0 before the start.
        // Both must return before the loading screen is raised or the current slide is changed.
        _editor.ShowInWorkSpace(2, true, true);
        _editor.ShowInWorkSpace(0, true, true);

        Assert.Same(slides[0], _editor.CurrentWorkSpace);
        Assert.False(_editor.LoadingScreen.activeSelf);
    }

    [Fact]
    public void A_thumbnail_click_leaves_paste_mode_and_shows_its_slide_saving_the_one_shown()
    {
        var lamp = Picture("lamp", Vector3.zero);
        var slides = Slides(new[] { At(lamp, 1) }, new[] { At(lamp, 2) });
        _editor.ShowInWorkSpace(1, false, false);
        Host.StepSeconds(7);
        // Puts the editor in paste mode by hand, as if the user had armed a copy and then chosen
        // another slide.
        _editor.m_IsToBeDuplicated = true;
        _editor.DuplicateInfo.text = "Tap anywhere on the screen to paste.";
        lamp.transform.localPosition = new Vector3(7, 0, 0);

        // Sends a real click through the canvas, so the thumbnail's own handler is tested and not
        // just the editor method.
        Host.Click(slides[1].SelectWorkSpaceButton);

        Assert.Same(slides[1], _editor.CurrentWorkSpace);
        Assert.False(_editor.IsToBeDuplicated);
        Assert.Equal("", _editor.DuplicateInfo.text);
        // Reads the pose saved under the first slide's id. It is 7 and not the 1 it was set up
        // with, so the click saved the slide being left.
        Near(new Vector3(7, 0, 0), lamp.GetCurrentObjectProperty(slides[0].m_WorkspaceId).ExpObjectTransformProperties.ObjectTransformPosition.ToVectorData());

        // The thumbnail reaches the editor through this static reference. With it cleared, a click
        // must be ignored and not throw.
        CreatorProduct_MainScene.m_CreatorProduct_MainScene = null;
        Host.Click(slides[0].SelectWorkSpaceButton);
        Assert.Same(slides[1], _editor.CurrentWorkSpace); // no editor, no change
    }

    [Fact]
    public void Deleting_the_only_slide_leaves_one_new_empty_slide_numbered_1_and_shown()
    {
        var lamp = Picture("lamp", Vector3.zero);
        var old = Slides(new[] { At(lamp, 0) })[0];
        _editor.ShowInWorkSpace(1, false, false);
        _editor.m_HasUnsavedExperienceModifications = false;

        // Index 0 is the only slide. The editor needs one to show, so it makes an empty slide in
        // its place.
        _editor.DeleteSlide(0);
        Host.Step();

        var fresh = Assert.Single(_editor.AllWorkSpace);
        Assert.NotSame(old, fresh);
        // The reference is not null in C#, but a destroyed engine object converts to false.
        Assert.False(old);
        // The numbering starts over at 1 both on the thumbnail and in the editor's running count.
        Assert.Equal((1, "1", 1), (fresh.WorkspaceIndex, Number(fresh), _editor.WorkspaceIndex));
        Assert.Same(fresh, _editor.CurrentWorkSpace);
        Assert.Empty(fresh.Objects);
        Assert.False(Shows(lamp)); // the old slide's object stays in the scene, out of view
        Assert.True(_editor.HasUnsavedChanges);
    }

    [Fact]
    public void Deleting_another_slide_renumbers_the_rest_and_keeps_the_shown_slide_and_its_shared_objects()
    {
        var shared = Picture("shared", Vector3.zero);
        var only = Picture("only on 1", Vector3.zero);
        var slides = Slides(new[] { At(shared, 1), At(only, 0) }, new[] { At(shared, 2) }, new[] { At(shared, 3) });
        // Shows the last slide, so that deleting the first one shifts the shown slide's index.
        _editor.ShowInWorkSpace(3, false, false);

        _editor.DeleteSlide(0);
        Host.Step(); // the deleted thumbnail goes at the end of the frame

        Assert.Equal(new[] { slides[1], slides[2] }, _editor.AllWorkSpace);
        Assert.Equal(new[] { "1", "2" }, _editor.AllWorkSpace.Select(Number));
        // The shown slide was at index 2 and moves to 1 as the list closes up, and the count falls
        // from 3 to 2. The index has to follow the slide, not keep its old value.
        Assert.Equal((1, 2), (_editor.SelectedIdx, _editor.WorkspaceIndex));
        Assert.Same(slides[2], _editor.CurrentWorkSpace);
        Assert.False(slides[0]);
        Assert.True(Shows(shared)); // shown on the slide in view, so deleting slide 1 leaves it there
        Assert.False(Shows(only));

        // An index past the end is ignored and leaves both slides in place.
        _editor.DeleteSlide(5);
        Assert.Equal(2, _editor.AllWorkSpace.Count);
    }

    [Fact]
    public void Deleting_the_shown_slide_shows_the_previous_one_as_it_was_saved()
    {
        var shared = Picture("shared", Vector3.zero);
        var only = Picture("only on 2", Vector3.zero);
        // The shared object has a pose on slides 1 and 2, and the empty third slide makes sure
        // there is also a following slide that could wrongly be picked.
        var slides = Slides(new[] { At(shared, 1) }, new[] { At(shared, 2), At(only, 0) }, Array.Empty<(AllObjectData, Vector3)>());
        _editor.ShowInWorkSpace(2, false, false);
        Host.StepSeconds(7);

        _editor.DeleteSlide(1);
        Host.StepSeconds(7);

        Assert.Same(slides[0], _editor.CurrentWorkSpace);
        // Index 0 is the slide before the deleted one, and the total now counts the two that
        // remain.
        Assert.Equal((0, "1 / 2"), (_editor.SelectedIdx, _editor.showSelectedSlideNo.text));
        Assert.True(Shows(shared));
        Assert.False(Shows(only));
        // slide 1 keeps its own pose: the deleted slide's pose was not saved into it
        Near(new Vector3(1, 0, 0), shared.transform.localPosition);
        Near(new Vector3(1, 0, 0), shared.GetCurrentObjectProperty(slides[0].m_WorkspaceId).ExpObjectTransformProperties.ObjectTransformPosition.ToVectorData());
    }

    /// <summary>Holds the pointer down on the widget for the given time (press frame included), then lets go only when asked.</summary>
    private void Hold(Component widget, float seconds)
    {
        // Presses the widget's centre and returns with the pointer still down, so the caller has
        // to release it. The press itself uses one frame, which is taken off the wait.
        Host.PointerDown(RectTransform.Of(widget.node).ScreenCenter);
        Host.StepSeconds(seconds - Host.FrameTime);
    }

    [Fact]
    public void Holding_a_thumbnail_two_seconds_puts_every_enabled_slide_in_edit_mode_and_a_release_elsewhere_ends_it()
    {
        var slides = Slides(Array.Empty<(AllObjectData, Vector3)>(), Array.Empty<(AllObjectData, Vector3)>(), Array.Empty<(AllObjectData, Vector3)>());
        // Disabled before the hold, so that it can be seen to stay out of edit mode.
        slides[2].node.SetActive(false);

        // Just short of the 2 second threshold. The next 0.15 seconds bring the hold to 2.05 and
        // edit mode starts while the pointer is still down.
        Hold(slides[0].SelectWorkSpaceButton, 1.9f);
        Assert.False(InEditMode(slides[0]));
        Host.StepSeconds(0.15f);
        Assert.True(InEditMode(slides[0]) && InEditMode(slides[1]));
        Assert.False(InEditMode(slides[2]));
        // Thumbnails can be reordered only in edit mode, so this switches on and off along with
        // the delete button.
        Assert.True(slides[1].mReorderableListElement.enabled);
        Assert.True(slides[1].DenotionAnim.IsInState(WorkSpace.EditModeState));

        Host.PointerUp(); // on the thumbnail: edit mode stays
        Assert.True(InEditMode(slides[1]));
        // A press and release on empty canvas, clear of every thumbnail, is what ends edit mode.
        Host.Click(new Vector2(270, 900)); // nothing there
        Assert.False(InEditMode(slides[0]) || InEditMode(slides[1]));
        Assert.False(slides[1].mReorderableListElement.enabled);
        Assert.True(slides[1].DenotionAnim.IsInState(WorkSpace.NormalState));
    }

    [Fact]
    public void A_delete_button_asks_first_and_yes_deletes_that_slide_while_edit_mode_stays()
    {
        var slides = Slides(Array.Empty<(AllObjectData, Vector3)>(), Array.Empty<(AllObjectData, Vector3)>());
        _editor.ShowInWorkSpace(1, false, false);
        // Past the 2 second threshold, so the delete buttons are visible and can be clicked.
        Hold(slides[0].SelectWorkSpaceButton, 2.1f);
        Host.PointerUp();
        var popup = _strip.PopUpHandler;

        // Opens the confirmation only; the slide goes when the right-hand button is pressed.
        Host.Click(slides[1].DeleteBtn);
        Assert.True(popup.node.activeSelf);
        Assert.Equal((WorkspaceInteractionHandler.DeleteConfirmationTitle, WorkspaceInteractionHandler.DeleteConfirmationText),
            (popup.Title.text, popup.Content.text));
        Assert.Equal(("No", "Yes"), (popup.BtnLeftTxt.text, popup.BtnRightTxt.text));

        Host.Step(); // the popup lays itself out
        Host.Click(popup.BtnRight);
        Assert.False(popup.node.activeSelf);
        // The second slide is the one whose button was clicked, though the first is on show, so
        // the popup must remember which slide it asked about.
        Assert.Equal(new[] { slides[0] }, _editor.AllWorkSpace);
        Assert.True(InEditMode(slides[0])); // the release of "Yes" does not end edit mode
        // Edit mode was kept through the popup and still ends the usual way, by a click elsewhere.
        Host.Click(new Vector2(270, 900));
        Assert.False(InEditMode(slides[0]));
    }

    [Fact]
    public void No_closes_the_confirmation_and_keeps_the_slide()
    {
        var slides = Slides(Array.Empty<(AllObjectData, Vector3)>(), Array.Empty<(AllObjectData, Vector3)>());
        // Shows the delete button directly, without the long press, since only the popup's answer
        // matters here.
        slides[1].ToggleDeleteBtn(true);

        Host.Click(slides[1].DeleteBtn);
        Host.Step();
        // The left button is No. It has to close the popup without touching the list of slides.
        Host.Click(_strip.PopUpHandler.BtnLeft);

        Assert.False(_strip.PopUpHandler.node.activeSelf);
        Assert.Equal(2, _editor.AllWorkSpace.Count);
    }
}
