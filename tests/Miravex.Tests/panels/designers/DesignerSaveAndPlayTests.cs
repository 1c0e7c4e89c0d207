/*
 * Drives the editor's behaviour and interaction designers through their handlers, saves to the
 * backend, and checks both the stored document and what plays afterwards. The tests open an
 * experience with OpenOwn, find objects by name, edit them, and three of them then call Save and
 * read the result back through Stored. Opening the experience again replaces the editor's objects,
 * so tests carry ids across a reload and look the objects up anew. Asynchronous work is waited for
 * with Pump, while Host.Step and Host.StepSeconds advance frames and playing time.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Tests.Content;
using Miravex.Tests.Editor;

namespace Miravex.Tests.Panels;

/// <summary>
/// What the designers make is saved with the experience to the stand-in backend and plays the same after a
/// reload and in the standalone player: an animation of recorded key frames, a touch interaction on a model
/// part with two actions, and an action whose behaviour was deleted.
/// </summary>
[Collection("backend")]
public class DesignerSaveAndPlayTests : EditorSceneTestBase
{
    /// <summary>
    /// Read through Instance on each use, so a test that has reopened the editor gets the current
    /// handler and not one held from before.
    /// </summary>
    private static EditorObjectBehaviourDesignerUIHandler Behaviours => EditorObjectBehaviourDesignerUIHandler.Instance;
    private static EditorInteractionDesignerUIHandler Interactions => EditorInteractionDesignerUIHandler.Instance;

    /// <summary>
    /// Null until the first OpenOwn. xUnit builds a new instance of the class for each test, so the
    /// id is shared between the opens of one test but not between tests.
    /// </summary>
    private string _id;

    private CreatorProduct_MainScene OpenOwn()
    {
        // Only the first call creates the experience; a later call in the same test reopens the
        // same id, which is what makes it a reload of what was saved.
        _id ??= OwnExperience("Designed tour", ShippedDocument(StandInContent.MixedMediaId, isTest: true));
        State.SelectedExperienceID = _id;
        State.SelectedExperienceVersion = null;
        var e = OpenEditor();
        Assert.True(e.isExpLoaded);
        return e;
    }

    /// <summary>
    /// Single makes a missing or duplicated name fail here. The result belongs to the workspace
    /// open now, so look it up again after OpenOwn.
    /// </summary>
    private static AllObjectData Named(string name) => Editor.CreateListOfSelectableObjectInWorkspace().Single(o => o.mObjectName == name);

    /// <summary>
    /// Needs a pending edit: it fails at once if nothing has changed since the last save.
    /// </summary>
    private void Save()
    {
        Assert.True(Editor.HasUnsavedChanges); // the designers' edits count as changes
        // Three states: null while the save is unanswered, then true or false. Pump ends on either
        // answer, so a refused save fails at the assertion after it.
        bool? saved = null;
        Editor.SaveExperience(ok => saved = ok, false);
        Pump(() => saved != null);
        Assert.True(saved);
        Assert.False(Editor.HasUnsavedChanges);
    }

    /// <summary>
    /// Fetches the document through the client instead of asking the editor, so assertions see what
    /// the backend holds and not what is still in memory.
    /// </summary>
    private CrossApplicationExperienceDetailData Stored()
    {
        var answer = Ok<ServerExperienceDetailDataResponse>(Call<MiravexRequestResultResponse>((r, e) =>
            Client.AsyncGetExperience(_id, null, Tenant, Project, null, null, r, e)));
        return ExperienceDocument.Read(answer.data.json_data);
    }

    /// <summary>
    /// The index counts from zero, and each call fetches the document again.
    /// </summary>
    private ExpPage StoredPage(int index) => Stored().ExpPages[index];

    /// <summary>The behaviours the stored document gives the objects on a page.</summary>
    private List<ExpObjectInteractionBehaviourData> StoredSlideBehaviours(int index)
    {
        // Behaviours hang on the objects, grouped by page: the ExpObjectBehaviourId of a group
        // holds a page id, while the same-named field on the entries inside holds the behaviour's
        // own id. Missing lists count as empty, so an object without behaviours adds nothing.
        var document = Stored();
        var page = document.ExpPages[index].ExpPageId;
        return document.ExpObjects
            .SelectMany(o => o.ExpObjectBehaviouralProperties ?? new())
            .Where(p => p.ExpObjectBehaviourId == page)
            .SelectMany(p => p.ExpObjectProperty?.ExpObjectInteractionObjects ?? new())
            .ToList();
    }

    /// <summary>
    /// Switches on the one picker row that stands for the object; no row, or two, throws. What the
    /// pick means depends on what was added just before it: after an interaction it is the touched
    /// object, after an action the object acted upon.
    /// </summary>
    private static void Pick(Transform pickerRows, AllObjectData obj) =>
        pickerRows.GetComponentsInChildren<WorkspaceObjectListem>().Single(r => r.m_AllObjectData == obj).TargetItemSelectToggle.isOn = true;

    [Fact]
    public void Three_key_frames_recorded_by_posing_reordered_and_one_deleted_are_saved_reloaded_and_played()
    {
        var e = OpenOwn();
        var crate = Named("Crate");
        var start = crate.transform.localPosition;
        // The crate is made the gizmo's target before the designer opens, so that the behaviour
        // added next goes to it.
        e.transformGizmo.ClearAndAddTarget(new List<Transform> { crate.transform });
        e.OpenBehaviourDesigner();
        Behaviours.OnAddBehaviour(ObjectBehaviourType.AnimationCustomBehaviour);
        var row = (ObjectBehaviourAnimationHandlerItem)Behaviours.m_CurrentBehaviourHandlerItem;
        Behaviours.OnEditSelectedBehaviourAnimationProperty(row);
        foreach (var x in new[] { 0f, 0.4f, 0.8f })
        {
            crate.transform.localPosition = start + new Vector3(x, 0, 0);
            Behaviours.OnAddObjectTransformAnimationKeyFrame();
        }
        // the last is moved to the front, as a drag does, and the one recorded second deleted
        var rows = row.AnimationKeyframeItemList.ToList();
        // The copied list keeps recording order, so rows[1] is still the frame at 0.4 after the
        // move. The sequence goes from 0, 1, 2 to 2, 0, 1, and the deletion leaves 2, 0: first x +
        // 0.8, then x.
        rows[2].transform.SetSiblingIndex(0);
        Behaviours.SetKeyframeSequence();
        Behaviours.DeleteKeyframe(rows[1]);
        Behaviours.OnSaveBehaviourToObject(false);
        // Posing left the crate at x + 0.8. It is put back before saving so that the reloaded
        // crate rests at start, which the last assertion relies on.
        crate.transform.localPosition = start;
        string behaviourId = row.ItemObjectBehaviourEntity.BehaviourId;
        Save();

        var stored = StoredSlideBehaviours(0).Single(b => b.ExpObjectBehaviourId == behaviourId);
        var keys = stored.ExpObjectBehaviourAnimationData.ActiveInteractionsAllKeyframe.AnimationCurveValues;
        Assert.Equal(new[] { "Keyframe 2", "Keyframe 0" }, keys.Select(k => k.CurveKeyFrameName));
        Assert.Equal(start.x + 0.8f, keys[0].CurveKeyFrameKeyPosition.x, 3);

        // reloaded, the behaviour is there with its key frames and plays from the first to the second
        OpenOwn();
        crate = Named("Crate");
        var loaded = crate.Behaviours.Single(b => b.BehaviourId == behaviourId);
        Assert.Equal(new[] { start.x + 0.8f, start.x }, loaded.BehaviourAnimationData.BehaviourAnimationDataKeyFramesData.Select(k => k.ObjectPositionDataInAnimationKeyFrame.x));
        // saved again before anything has played, the slide keeps it
        Editor.SaveNewEdits();
        Save();
        Assert.Contains(StoredSlideBehaviours(0), b => b.ExpObjectBehaviourId == behaviourId);
        Editor.transformGizmo.ClearAndAddTarget(new List<Transform> { crate.transform });
        Editor.OpenBehaviourDesigner();
        var shown = Behaviours.m_AllObjectBehaviorHandlerItemList.Single(r => r.node.activeSelf && r.ItemObjectBehaviourEntity == loaded);
        Behaviours.OnPlaySelectedBehaviour(shown);
        Host.StepSeconds(0.1f);
        // Playing runs from x + 0.8 towards x, so shortly after the start the crate must be well
        // to the right of its resting place.
        Assert.True(crate.transform.localPosition.x > start.x + 0.05f);
        Behaviours.m_BehaviourPlayerUI.BackFromBehaviourPlayButton.onClick.Invoke();
        Assert.Equal(start, crate.transform.localPosition);

    }

    [Fact]
    public void A_touch_on_a_model_part_with_two_actions_is_previewed_saved_and_played_in_the_standalone_player()
    {
        var e = OpenOwn();
        // Slide 2 here is index 1 in the stored pages and in the player's page list.
        e.ShowInWorkSpace(2, false, true);
        var house = Named("House");
        var sunset = Named("Sunset");
        // With more than one entry there is sure to be a part other than the house for the lookup
        // below.
        Assert.True(house.EditableObjects is { Length: > 1 });
        house.IsObjectUngrouped = true; // its parts are offered one by one
        var part = house.EditableObjects.First(p => p != house);

        e.OpenInteractionDesigner();
        Interactions.OnAddInteraction(ObjectInteractionType.Touch);
        Pick(Interactions.m_ObjectPickerItemParent, part);
        house.IsObjectUngrouped = false; // and then the house as a whole
        Host.Step();
        Interactions.AddInteractionActionHandlerItem(InteractionActionHandlerType.Jump);
        Pick(Interactions.m_ObjectPickerItemParent, house);
        Host.Step();
        Interactions.AddInteractionActionHandlerItem(InteractionActionHandlerType.Disable);
        Pick(Interactions.m_ObjectPickerItemParent, sunset);
        var interaction = e.CurrentWorkSpace.m_CurrentWorkspaceInteractionEntity.Single(i => i.PageInteractionName == "Interaction 0");
        Assert.Equal(2, interaction.InteractionActionEntityList.Count);

        // previewed: both move, and back puts them as they were
        var housePose = house.transform.localPosition;
        // Despite its name, clicking this button starts the preview, as the movement checked next
        // shows.
        Interactions.m_PlayInteractionToggle.m_ToggleOffButton.onClick.Invoke();
        Host.StepSeconds(0.4f);
        Assert.NotEqual(housePose, house.transform.localPosition);
        Interactions.m_BehaviourPlayerUI.BackFromBehaviourPlayButton.onClick.Invoke();
        Assert.Equal(housePose, house.transform.localPosition);
        Assert.True(sunset.node.activeSelf);
        Save();

        var stored = StoredPage(1).ExpPageContent.ExpPageInteractionData.Single(i => i.ExpPageInteractionId == interaction.PageInteractionId);
        // The touch must be stored against the part's own id, not the id of the house it belongs
        // to.
        Assert.Equal(part.mObjectId, stored.ExpPageInteractiveObjectData.Single());
        Assert.Equal(new[] { house.mObjectId, sunset.mObjectId }, stored.ExpPageInteractionActionData.Select(a => a.ExpObjectDataId));

        // the standalone player: a touch on the part plays both
        State.SelectedExperienceID = _id;
        Host.LoadScene(SceneIndices.Player);
        var screen = EngineObject.FindObjectOfType<ExperiencePlayerScreen>();
        // Stops on a load error too, so a failed load is reported by the next assertion.
        Pump(() => screen.IsPlaying || screen.LoadError != null);
        Assert.Null(screen.LoadError);
        screen.ShowNextSlide();
        Host.StepSeconds(1f); // the slide's glide
        var slide = screen.Player.m_ExperienceWorkspacePageList[1];
        var playedHouse = slide.getObjectData(house.mObjectId);
        var playedSunset = slide.getObjectData(sunset.mObjectId);
        var playedPart = slide.getObjectData(part.mObjectId);
        Assert.NotNull(playedPart);
        var before = playedHouse.transform.localPosition;
        // Calls the handler directly in place of a real touch on the part.
        playedPart.OnMouseDown();
        Host.StepSeconds(0.4f);
        Assert.NotEqual(before, playedHouse.transform.localPosition);
        Host.StepSeconds(3f);
        // Either way of vanishing is accepted: an inactive node, or an active one with no enabled
        // renderer.
        Assert.False(playedSunset.node.activeInHierarchy && playedSunset.GetComponentsInChildren<Miravex.Platform.Rendering.Renderer>().Any(r => r.enabled));
    }

    [Fact]
    public void Deleting_a_behaviour_an_action_plays_leaves_a_valid_action_and_the_save_works()
    {
        var e = OpenOwn();
        var crate = Named("Crate");
        var title = Named("Title");
        e.OpenInteractionDesigner();
        Interactions.OnAddInteraction(ObjectInteractionType.Touch);
        Pick(Interactions.m_ObjectPickerItemParent, title);
        Interactions.AddInteractionActionHandlerItem(InteractionActionHandlerType.Spin);
        Pick(Interactions.m_ObjectPickerItemParent, crate);
        var interaction = e.CurrentWorkSpace.m_CurrentWorkspaceInteractionEntity[^1];
        // Keeps the behaviour entity the action refers to, so that the same one can be found in
        // the crate's rows and deleted.
        var spin = interaction.InteractionActionEntityList.Single().InteractionActionObjectBehaviourProperty;

        e.transformGizmo.ClearAndAddTarget(new List<Transform> { crate.transform });
        e.OpenBehaviourDesigner();
        var row = Behaviours.m_AllObjectBehaviorHandlerItemList.Single(r => r.node.activeSelf && r.ItemObjectBehaviourEntity == spin);
        Behaviours.OnDeleteBehaviourConfirm(row);
        // The deletion is completed by the popup's left button, so the crate's behaviours are
        // checked only after this click.
        Behaviours.m_AnimatedPopUpHandler.BtnLeft.onClick.Invoke();
        Assert.DoesNotContain(spin, crate.Behaviours);
        Save();

        var stored = StoredPage(0).ExpPageContent.ExpPageInteractionData.Single(i => i.ExpPageInteractionId == interaction.PageInteractionId);
        var action = stored.ExpPageInteractionActionData.Single();
        // The action stays and still names the crate, but its behaviour id is blank; null and
        // empty are treated alike.
        Assert.Equal((crate.mObjectId, ""), (action.ExpObjectDataId, action.ExpObjectBehaviourId ?? ""));
        Assert.DoesNotContain(StoredSlideBehaviours(0), b => b.ExpObjectBehaviourId == spin.BehaviourId);

        OpenOwn(); // and it loads again
        Assert.Contains(Editor.CurrentWorkSpace.m_CurrentWorkspaceInteractionEntity, i => i.PageInteractionId == interaction.PageInteractionId);
    }

    [Fact]
    public void A_sound_row_is_listed_before_its_clip_arrives_once_however_often_shown_and_goes_when_the_clip_cannot_be_had()
    {
        var e = OpenOwn();
        var chime = Named("Chime");
        var ring = chime.Behaviours.Single(b => b.behaviourType == ObjectBehaviourType.SoundCustomBehaviour);
        e.transformGizmo.ClearAndAddTarget(new List<Transform> { chime.transform });
        e.OpenBehaviourDesigner();
        e.OpenBehaviourDesigner(); // shown again before the clip is in
        // Assert.Single proves that opening the designer twice did not list the sound twice.
        var row = (ObjectBehaviourSoundHandlerItem)Assert.Single(Behaviours.m_AllObjectBehaviorHandlerItemList, r => r.ItemObjectBehaviourEntity == ring);
        Assert.True(row.node.activeSelf);
        // Waits for both the label and the clip; the row must then still be listed.
        Pump(() => row.SoundAssetNameText.text.StartsWith(ObjectBehaviourSoundHandlerItem.AudioPrefix) && ring.SoundClip != null);
        Assert.Contains(row, Behaviours.m_AllObjectBehaviorHandlerItemList);

        // a sound whose asset is gone: its row is listed, then taken away when the clip cannot be had
        var lost = new CrossApplicationObjectBehaviourEntity
        {
            BehaviourId = "MiravexBehaviour_lost", BehaviourName = "Lost", behaviourType = ObjectBehaviourType.SoundCustomBehaviour,
            BehaviourSoundData = new BehaviourSoundDataEntity
            {
                BehaviourSoundAudioAssetData = new ExpObjectAssetData { ExpAssetId = "MiravexAsset_gone", ExpAssetName = "Gone.mp3", ExpAssetMimeType = "audio/mpeg" },
            },
        };
        chime.AddBehaviour(lost);
        e.OpenBehaviourDesigner();
        var lostRows = Behaviours.m_AllObjectBehaviorHandlerItemList.Where(r => r.ItemObjectBehaviourEntity == lost).ToList();
        var lostRow = Assert.Single(lostRows);
        // The row leaves the list only once the clip has failed to load, so this is waited for.
        // The chime's other sound row must stay visible.
        Pump(() => !Behaviours.m_AllObjectBehaviorHandlerItemList.Contains(lostRow));
        Assert.False(lostRow.node.activeSelf);
        Assert.True(row.node.activeSelf);
    }
}
