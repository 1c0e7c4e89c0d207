/*
 * Drives the behaviour and interaction designers with real pointer input and compares both the
 * pictures and the data they leave behind. The single long test is a chain: the animation recorded
 * in the first half is the behaviour that the interaction picks in the second, so a failed step
 * stops the rest. Clicks go through the Click helper, which waits for its target to show before it
 * reads the target's position. Between clicks the test steps the window itself, because nothing in
 * the editor advances unless frames are run. The finally block undoes the overlay and the editor's
 * static instance, which would otherwise reach later tests in the shared window.
 */
using Miravex.AppFrame;
using Miravex.Desktop.Tests.Ui;
using Miravex.Desktop.Ui;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>
/// The designers in the editor's window, driven by clicks and drags through the X server: a two-frame animation
/// recorded by posing the planet, a touch on the sun that plays it, each previewed, with pictures of the rows and
/// of the preview while it plays.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesignerWindowTests
{
    private readonly WindowFixture _window;
    public DesignerWindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Read anew for each use, because rows and panels move as the editor's layout changes.
    /// </summary>
    private static Vector2 Centre(Component c) => RectTransform.Of(c.node).ScreenCenter;

    /// <summary>
    /// Steps frames until the target's node is active, failing after 5 seconds with the given name
    /// in the message, and then clicks its centre. It waits for visibility but not for a moving
    /// panel to come to rest, which is why the test adds StepFor pauses after opening panels.
    /// </summary>
    private void Click(DesktopHost host, Component c, string what)
    {
        _window.StepUntil(() => c.node.activeInHierarchy, () => what + " does not show", 5);
        XInput.Click(host, Centre(c));
    }

    [WindowFact]
    public void A_two_frame_animation_and_a_touch_that_plays_it_are_made_by_clicks_and_previewed()
    {
        var host = _window.Fresh();
        // Frames advance by a fixed thirtieth of a second, so how far the animation has come
        // depends on the number of steps and not on the speed of the machine.
        host.FixedFrameTime = 1f / 30f;
        AppComposition.Register(host.Engine);
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        try
        {
            _window.Resize(540, 960);
            Raylib_cs.Raylib.SetWindowPosition(0, 0);
            host.Engine.Scenes.LoadNow(SceneIndices.Editor);
            host.Step();
            var editor = CreatorProduct_MainScene.instance;
            EditorSample.TwoSlides(editor);
            var overlay = Node.Find("Transition Overlay");
            // Clicks sent while the overlay is up could land on it instead of the editor, so the
            // test waits for it to go.
            _window.StepUntil(() => !overlay.activeSelf, () => "the transition overlay is still up", 10);
            var view = Platform.Rendering.Camera.main;
            var planet = editor.ParentGrid.Find("Planet").node.GetComponent<AllObjectData>();
            var sun = editor.ParentGrid.Find("Sun").node.GetComponent<AllObjectData>();
            var behaviours = EditorObjectBehaviourDesignerUIHandler.Instance;
            var interactions = EditorInteractionDesignerUIHandler.Instance;

            // the planet picked in the view, its designer opened, a key-frame animation added
            var p = view.WorldToScreenPoint(planet.transform.position);
            XInput.Click(host, new Vector2(p.x, p.y));
            // The selection must have arrived before the designer is opened, since the designer
            // works on the selected object.
            _window.StepUntil(() => editor.CurrentSelectedAllObjectData == planet, () => $"selected: {editor.CurrentSelectedAllObjectData?.mObjectName}", 5);
            Click(host, editor.m_BehaviourDesignerEditButton, "the behave button");
            _window.StepFor(0.4);
            Click(host, behaviours.m_AddBehaviourButton, "the add button");
            Click(host, behaviours.m_ShowAnimationTypesButton, "the animation kinds");
            // Single makes the test fail if the list offers no button of this kind, or more than
            // one.
            Click(host, behaviours.m_AnimationTypeListPanel.GetComponentsInChildren<ObjectBehaviourTypeButton>()
                .Single(b => b.m_ObjectBehaviourType == ObjectBehaviourType.AnimationCustomBehaviour), "the key-frame kind");
            var row = (ObjectBehaviourAnimationHandlerItem)behaviours.m_CurrentBehaviourHandlerItem;
            Assert.Equal(ObjectBehaviourType.AnimationCustomBehaviour, row.ItemObjectBehaviourEntity.behaviourType);

            // two key frames: here, and raised and moved to the left
            Click(host, row.m_BehaviourAddPropertyButton, "the row's key-frame button");
            // Kept as the first key frame's pose and as the place to which the planet must return
            // after both previews.
            var start = planet.transform.localPosition;
            Click(host, behaviours.m_BetweenStateRecord, "the record button");
            // The planet is posed in code between two presses of the record button: the first
            // press stores the starting pose, the second the moved one, which gives the two key
            // frames asserted below.
            planet.transform.localPosition = start + new Vector3(-0.9f, 0.5f, 0);
            Click(host, behaviours.m_BetweenStateRecord, "the record button");
            Assert.Equal(2, row.AnimationKeyframeItemList.Count);
            _window.Capture("record-panel", frames: 3);
            // in reorder mode (a long press, whose hold the headless tests drive) the second is dragged before the first, and back
            var keys = row.AnimationKeyframeItemList.ToList();
            behaviours.OnEnableReorderKeyframeListItems(true);
            // Dropping 60 pixels left of the first item's centre puts the second one before it, so
            // the order becomes 1, 0.
            XInput.Drag(host, Centre(keys[1].m_KeframeNameText), Centre(keys[0]) - new Vector2(60, 0), 12);
            _window.StepFor(0.2);
            Assert.Same(keys[1], behaviours.m_KeyframeListParent.Children[0].node.GetComponent<BehaviourAnimationKeyframeListItem>());
            // Item 0 now stands second, so the same gesture on it restores the order 0, 1. The
            // later comparison with the copy relies on this second drag.
            XInput.Drag(host, Centre(keys[0].m_KeframeNameText), Centre(keys[1]) - new Vector2(60, 0), 12);
            _window.StepFor(0.2);
            Click(host, behaviours.m_SetKeyframeSequenceButton, "the set-order button");
            Assert.Equal(keys, row.AnimationKeyframeItemList);
            Click(host, behaviours.m_StopRecord, "the done button");
            // The planet still stands in the recorded second pose; it is put back so that the
            // preview starts from, and returns to, the starting place.
            planet.transform.localPosition = start;
            row.SpeedSlider.value = 0.25f; // slow enough to be seen on its way
            Assert.Equal(2, row.ItemObjectBehaviourEntity.BehaviourAnimationData.BehaviourAnimationDataKeyFramesData.Count);
            _window.StepFor(0.4);
            _window.Capture("behaviour-rows", frames: 3);

            // previewed: the planet on its way, the bar running
            Click(host, row.m_ObjectBehaviourPlayButton, "the row's play button");
            var player = behaviours.m_BehaviourPlayerUI;
            // Both conditions matter: the fill shows that playback is well under way, and the
            // hidden popup panel leaves the view free for the picture. One frame is captured so
            // that the animation does not run out meanwhile.
            _window.StepUntil(() => player.AnimationPlayingSlider.fillAmount > 0.3f && !behaviours.m_ClosePopupPanel.node.activeInHierarchy,
                () => $"fill {player.AnimationPlayingSlider.fillAmount}", 10);
            var playing = _window.Capture("behaviour-preview", frames: 1);
            Assert.False(editor.MainCanvasAnim.node.activeSelf);
            // The second key frame lies 0.9 to the left, so a shift of more than 0.05 proves
            // movement without asking for an exact moment.
            Assert.True(planet.transform.localPosition.x < start.x - 0.05f, $"the planet at {planet.transform.localPosition}");
            // Samples the strip 6 pixels above the window's bottom, in the back button's column.
            Assert.True(Near(At(playing, new Vector3(Centre(player.BackFromBehaviourPlayButton).x, 6, 0)), AppTheme.Default.Palette.Toast, 20), "the player's bar");
            Click(host, player.BackFromBehaviourPlayButton, "the back button");
            Assert.Equal(start, planet.transform.localPosition);
            Click(host, behaviours.m_ClosePopupButton, "the designer's close button");
            _window.StepFor(0.4);

            // a touch on the sun plays the planet's animation
            Click(host, editor.m_InteractionDesignerEditButton, "the interact button");
            _window.StepFor(0.4);
            Click(host, interactions.m_AddInteractionButton, "the add button");
            Click(host, interactions.m_InteractionTypeListPanel.GetComponentsInChildren<ObjectInteractionTypeButton>()
                .Single(b => b.m_ObjectInteractionType == ObjectInteractionType.Touch), "the touch kind");
            _window.StepFor(0.2);
            // The picker row is found by object identity, not by name. The same picker serves
            // twice: here for the object to be touched, and further down for the object whose
            // behaviour is to play.
            Click(host, interactions.m_ObjectPickerItemParent.GetComponentsInChildren<WorkspaceObjectListem>().Single(r => r.m_AllObjectData == sun).TargetItemSelectToggle, "the sun in the picker");
            Click(host, interactions.m_ActionTypeListPanel.GetComponentsInChildren<InteractionActionHandlerTypeButton>()
                .Single(b => b.m_ObjectInteractionType == InteractionActionHandlerType.CustomObjectBehaviour), "the play-a-behaviour kind");
            _window.StepFor(0.2);
            Click(host, interactions.m_ObjectPickerItemParent.GetComponentsInChildren<WorkspaceObjectListem>().Single(r => r.m_AllObjectData == planet).TargetItemSelectToggle, "the planet in the picker");
            _window.StepFor(0.2);
            // Single holds because the planet has just the one animation made above.
            Click(host, interactions.m_BehaviourPickerItemParent.GetComponentsInChildren<WorkspaceObjectBehaviourListem>().Single().BehaviorItemSelectToggle, "the animation in the picker");
            var interaction = editor.CurrentWorkSpace.m_CurrentWorkspaceInteractionEntity.Single();
            Assert.Same(sun, interaction.InteractiveObjectDataList.Single());
            // The interaction must point to the very entity that the row edits; an equal copy
            // would miss later changes to the animation.
            Assert.Same(row.ItemObjectBehaviourEntity, interaction.InteractionActionEntityList.Single().InteractionActionObjectBehaviourProperty);
            _window.StepFor(0.4);
            _window.Capture("interaction-rows", frames: 3);

            Click(host, interactions.m_PlayInteractionToggle.m_ToggleOffButton, "the interaction's play button");
            // No click on the sun is sent: the play button alone must set the planet moving. The
            // limit of 0.2 is again well short of the full 0.9.
            _window.StepUntil(() => planet.transform.localPosition.x < start.x - 0.2f && !interactions.m_ClosePopupPanel.node.activeInHierarchy,
                () => $"the planet at {planet.transform.localPosition}", 10);
            _window.Capture("interaction-preview", frames: 1);
            Click(host, interactions.m_BehaviourPlayerUI.BackFromBehaviourPlayButton, "the back button");
            Assert.Equal(start, planet.transform.localPosition);
            Assert.True(editor.MainCanvasAnim.node.activeSelf);
        }
        finally
        {
            // The overlay is taken off the host before the using declaration disposes the drawer,
            // so the host is not left holding a disposed one.
            host.Overlays.Remove(drawer);
            CreatorProduct_MainScene.m_CreatorProduct_MainScene = null;
            _window.Fresh();
        }
    }
}
