using System.Globalization;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Gallery;
using Miravex.Platform.UI;

namespace Miravex.Tests.Editor;

/// <summary>
/// Saving from the editor scene to the stand-in backend: a template saved as a new experience and then updated,
/// the record taking over id, version and fingerprint; a failed save; nothing to save; the name check, the
/// marker offset and the icon of the details panel; the leave panel and the way home.
/// </summary>
[Collection("backend")]
public class ExperienceSavingTests : EditorSceneTestBase
{
    /// <summary>
    /// Sets the template before the scene loads and insists on a finished load, because OpenEditor
    /// also returns when the error popup shows.
    /// </summary>
    private CreatorProduct_MainScene OpenTemplate()
    {
        State.SelectedTemplateExperienceID = SolarSystem;
        var e = OpenEditor();
        Assert.True(e.isExpLoaded);
        return e;
    }

    /// <summary>
    /// Looked up through the current editor on each use, so it follows a record that is replaced
    /// and an editor that is opened anew.
    /// </summary>
    private ServerExperienceDetailDataEntity Record => Editor.mServerExperienceDetailDataEntity;

    /// <summary>The experience as the backend stores it now.</summary>
    private ServerExperienceDetailDataEntity OnBackend(string id)
    {
        var answer = Ok<ServerExperienceDetailDataResponse>(Call<MiravexRequestResultResponse>((r, e) =>
            Client.AsyncGetExperience(id, null, Tenant, Project, null, null, r, e)));
        return answer.data;
    }

    private string Toast => Editor.m_ActionStatusToast.informationText.text;

    /// <summary>Types a name into the details panel and presses its save button; waits until the save answered.</summary>
    private void SaveFromDetails(string name)
    {
        var e = Editor;
        Assert.True(e.SaveDetailsPanel.activeSelf);
        e.ExpNameSavepanelIF.text = name;
        e.SaveExpButton.Press();
        Pump(() => !e.LoadingScreen.activeSelf && !e.m_SceneLoadingScreen.activeSelf);
    }

    [Fact]
    public void A_template_is_saved_as_a_new_experience_and_then_updated_with_the_version_and_fingerprint_taken_over()
    {
        var e = OpenTemplate();
        e.SaveData(); // not the user's own yet: the details panel asks for a name first
        Assert.True(e.isEditSave);
        Assert.Equal(e.ExpNameIF.text, e.ExpNameSavepanelIF.text);
        // Fixes the clock for the length of the save alone, so that the time in the status text is
        // known: five past nine reads "09:05", with the leading zero.
        using (Miravex.Platform.Clock.Use(Miravex.Platform.ManualClock.StandingAt(new DateTime(2026, 5, 4, 9, 5, 0))))
            SaveFromDetails("Planets for class");

        Assert.Equal("Saved at 09:05", e.LastEditText.text);
        Assert.False(e.SaveDetailsPanel.activeSelf);
        Assert.False(e.isEditSave);
        Assert.True(e.SavedByUser);
        Assert.False(e.HasUnsavedChanges);
        Assert.Equal(("Planets for class", "Planets for class"), (e.ExpNameIF.text, e.ExperienceName.text));
        // Copied now, because the second save replaces these values in the record; the id has to
        // survive it, the version and fingerprint must not.
        string id = Record.uuid, firstVersion = Record.version, firstPrint = Record.json_fingerprint;
        Assert.False(string.IsNullOrEmpty(firstVersion));
        var stored = OnBackend(id);
        Assert.Equal((firstVersion, firstPrint, "Planets for class"), (stored.version, stored.json_fingerprint, stored.name));
        var document = ExperienceDocument.Read(stored.json_data);
        Assert.Equal(e.AllWorkSpace.Select(s => s.WorkspaceId), document.ExpPages.Select(p => p.ExpPageId));
        Assert.Equal(e.AllWorkSpace.Select(Ids), document.ExpPages.Select(PageIds));

        // the second save updates the same experience
        e.CurrentWorkSpace.Objects[0].transform.localPosition = new Vector3(0.25f, 0.5f, 1f);
        e.SetDescription("The sun, moved");
        e.SaveData();
        // The experience has a name and an id by now, so the second save goes out without opening
        // the details panel.
        Assert.False(e.SaveDetailsPanel.activeSelf);
        Pump(() => !e.LoadingScreen.activeSelf);
        Assert.Equal(id, Record.uuid);
        Assert.NotEqual(firstVersion, Record.version);
        Assert.NotEqual(firstPrint, Record.json_fingerprint);
        Assert.False(e.HasUnsavedChanges);
        stored = OnBackend(id);
        Assert.Equal((Record.version, Record.json_fingerprint), (stored.version, stored.json_fingerprint));
        document = ExperienceDocument.Read(stored.json_data);
        Assert.Equal("The sun, moved", document.ExpPages[0].ExpPageDescription);
        // An object keeps its pose per slide: the entry is found by the slide's id, and Single
        // fails if the slide has none or more than one.
        var moved = document.ExpObjects.Find(e.CurrentWorkSpace.Objects[0].GetComponent<AllObjectData>().mObjectId);
        var pose = moved.ExpObjectBehaviouralProperties.Single(p => p.ExpObjectBehaviourId == e.CurrentWorkSpace.WorkspaceId)
            .ExpObjectProperty.ExpObjectTransformProperties.ObjectTransformPosition;
        Assert.Equal((0.25f, 0.5f, 1f), (pose.x, pose.y, pose.z));
    }

    [Fact]
    public void A_template_opens_and_saves_with_its_icon_as_a_picture_and_both_openings_log_no_icon_failure()
    {
        // Collects the log lines that report an icon failure. The lock keeps the list intact when
        // lines arrive from several threads at once.
        var failures = new List<string>();
        void Sink(LogLevel level, string line)
        {
            if (line.Contains(CreatorProduct_MainScene.IconFailureLine)) lock (failures) failures.Add(line);
        }
        // Added before the first opening, so that a failure during that load is caught too.
        Log.AddSink(Sink);
        try
        {
            var e = OpenTemplate();
            // The icon may appear only after the load has finished, so it gets its own wait.
            Pump(() => e.prevIconImg.node.activeSelf);
            Assert.False(e.prevIconImgAddPanel.activeSelf);
            // Checks the record's text in two steps, as Base64 within the size cap and then as a
            // decodable picture.
            Assert.True(Miravex.Platform.Images.Base64Images.TryDecode(Record.icon, CreatorProduct_MainScene.MaxIconBytes, out var png, out _));
            Assert.NotNull(Miravex.Platform.Images.TextureImages.Decode(png, out _));

            e.SaveData();
            SaveFromDetails("Planets with an icon");
            string id = Record.uuid;
            Assert.Equal(Record.icon, OnBackend(id).icon);

            // The template is cleared before the stored experience is chosen, so that the second
            // opening loads what was just saved.
            State.SelectedTemplateExperienceID = null;
            State.SelectedExperienceID = id;
            e = OpenEditor();
            Assert.True(e.isExpLoaded);
            Assert.True(e.prevIconImg.node.activeSelf);
            Assert.Empty(failures);
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
    }

    /// <summary>
    /// Status 422 applies unless a case names another. In the second case the reason comes from the
    /// first field error, its field and message joined to "name is too long"; the general message
    /// and the second error are not shown. The third answers 200 but with an empty id, which must
    /// count as a failure.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"Storage is full\"}", "Storage is full")]
    [InlineData("{\"message\":\"Fields validation fail!\",\"data\":{\"fields\":[{\"field\":\"name\",\"message\":\"is too long\"},{\"field\":\"icon\",\"message\":\"is bad\"}]}}", "name is too long")]
    // an answer that names no experience is no success: a record without an id would be created anew next time
    [InlineData("{\"message\":\"success\",\"data\":{\"uuid\":\"\",\"version\":\"9\",\"json_fingerprint\":\"f\"}}", CreatorProduct_MainScene.NoIdBackText, 200)]
    public void A_failed_save_keeps_the_unsaved_flag_the_id_and_the_version_and_says_why(string answer, string reason, int status = 422)
    {
        string id = OwnExperience("Mine", ShippedDocument(SolarSystem, isTest: false));
        State.SelectedExperienceID = id;
        var e = OpenEditor();
        string version = Record.version;
        // Marks the experience as changed; without a change the save would send nothing and never
        // meet the queued fault.
        e.SaveNewEdits();
        Services.Faults.FailNext(status, answer, "/experience/update");
        // Null means not answered yet, so the wait can tell a pending save from one that answered
        // false.
        bool? saved = null;
        e.SaveExperience(ok => saved = ok, false);
        Pump(() => saved != null);

        Assert.False(saved);
        Assert.True(e.HasUnsavedChanges);
        Assert.Equal((id, version), (Record.uuid, Record.version));
        Assert.Equal("Sorry, Could not save the experience. " + reason + ". Please retry!", Toast);
        Assert.False(e.LoadingScreen.activeSelf);
        Assert.False(e.m_SaveLoadingScreenStatusPanel.activeSelf);
        // The backend must still hold the old version, which shows that the failed save left the
        // stored record alone.
        Assert.Equal(version, OnBackend(id).version);
    }

    [Fact]
    public void An_interaction_whose_action_has_no_target_or_behaviour_yet_is_saved_with_empty_ids()
    {
        // The interaction has a real trigger object, but its action carries just an id and a name.
        // Saving has to cope with the missing target and behaviour instead of failing on them.
        var e = OpenTemplate();
        var slide = e.CurrentWorkSpace;
        var trigger = slide.Objects[0].GetComponent<AllObjectData>();
        var interaction = new CrossApplicationPageInteractionEntity
        {
            PageInteractionId = "unfinished", PageInteractionName = "Being designed", InteractionType = ObjectInteractionType.Touch,
        };
        interaction.AddInteractiveObject(trigger);
        interaction.AddActionEntityObject(new InteractionActionEntity { InteractionActionId = "empty action", InteractionActionName = "Nothing yet" });
        slide.AddInteraction(interaction);
        e.SaveData();
        SaveFromDetails("Half designed");

        Assert.True(e.SavedByUser);
        var page = ExperienceDocument.Read(OnBackend(Record.uuid).json_data).ExpPages[0];
        var stored = page.ExpPageContent.ExpPageInteractionData.Single(i => i.ExpPageInteractionId == "unfinished");
        Assert.Equal(trigger.mObjectId, stored.ExpPageInteractiveObjectData.Single());
        var action = stored.ExpPageInteractionActionData.Single();
        // Null and the empty string both count as no id here.
        Assert.True(string.IsNullOrEmpty(action.ExpObjectDataId) && string.IsNullOrEmpty(action.ExpObjectBehaviourId));
    }

    [Fact]
    public void A_save_with_nothing_to_save_sends_nothing_and_still_answers_its_callback()
    {
        string id = OwnExperience("Mine", ShippedDocument(SolarSystem, isTest: false));
        State.SelectedExperienceID = id;
        var e = OpenEditor();
        string version = Record.version;

        bool? saved = null;
        e.SaveExperience(ok => saved = ok, false);
        // Checked without a wait: with nothing to send, the callback has to run before
        // SaveExperience returns. True here means that nothing is left unsaved.
        Assert.True(saved);
        Assert.Equal(CreatorProduct_MainScene.AlreadySavedText, Toast);
        Assert.False(e.LoadingScreen.activeSelf);

        e.SaveData(); // the user's own experience without changes
        Assert.False(e.SaveDetailsPanel.activeSelf);
        Assert.False(e.LoadingScreen.activeSelf);
        Assert.Equal(version, OnBackend(id).version);

        // Without a record there is nothing that could be saved, and this time the callback must
        // answer false, again at once.
        e.mServerExperienceDetailDataEntity = null;
        saved = null;
        e.SaveExperience(ok => saved = ok, true);
        Assert.False(saved);
        Assert.Equal(CreatorProduct_MainScene.NoRecordText, Toast);
    }

    /// <summary>
    /// The second name differs from the stored "Taken name" only in its letter case, so the
    /// comparison has to ignore case. The first is nothing but blanks.
    /// </summary>
    [Theory]
    [InlineData("   ", "Invalid Name!!")]
    [InlineData("TAKEN NAME", "Name Already Exists!!")]
    public void An_invalid_name_keeps_the_details_panel_open_with_the_message_in_red(string name, string message)
    {
        var taken = CreateOnBackend("Taken name");
        var e = OpenTemplate();
        // Fills the experience list of the editor's own data interface, and the next line proves
        // that the taken name is in it before the name is tried.
        Run<List<Experience>>((r, err) => e.m_ExperienceDataInterfaceManager.GetAllExperienceList(true, 0, 20, null, r, err));
        Assert.Contains(e.m_ExperienceDataInterfaceManager.ExperienceList, x => x.uuid == taken.uuid);

        e.SaveData();
        e.ExpNameSavepanelIF.text = name;
        e.SaveExpButton.Press();

        Assert.Equal(message, e.ExperienceNameUpdateStatusText.text);
        Assert.Equal(new Color(1, 0, 0, 1), e.ExperienceNameUpdateStatusText.color);
        Assert.True(e.SaveDetailsPanel.activeSelf);
        Assert.False(e.LoadingScreen.activeSelf);
        // The record still has no version, so the refused name led to no save.
        Assert.Null(Record.version);
    }

    /// <summary>
    /// Typed millimetres are divided by 1000: 12.5 becomes 0.0125, -3 becomes -0.003, and an empty
    /// field counts as 0. With a point as the thousands mark, parsing by the current culture would
    /// read "12.5" as 125 and store 0.125.
    /// </summary>
    [Fact]
    public void The_marker_offset_typed_in_millimetres_is_stored_in_metres_in_any_culture()
    {
        State.IsMarkerBasedExperience = true;
        var e = OpenEditor();
        var marker = e.m_MarkerExperienceManager.ExperienceMarkerList.Single();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // a culture that writes a comma for the decimal mark and a point between thousands
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            e.ExpARPositioningOffsetXInputField.text = "12.5";
            e.ExpARPositioningOffsetYInputField.text = "";
            e.ExpARPositioningOffsetZInputField.text = "-3";
            e.SaveData();
            SaveFromDetails("Marker test");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        Assert.True(e.SavedByUser);
        // The marker was taken from the editor's list before the save, so this also shows that the
        // save wrote the offset into that same marker.
        var offset = marker.ExpMarkerPositionOffset;
        Assert.Equal((0.0125f, 0f, -0.003f), (offset.x, offset.y, offset.z));
        Assert.Equal(0, marker.ExpMarkerIndex);
    }

    [Fact]
    public void The_home_button_with_changes_asks_first_and_leaving_without_saving_goes_home_behind_the_transition()
    {
        var e = OpenTemplate();
        e.SaveNewEdits();
        e.OnHomeBtnPressed();
        Assert.True(e.SavePanel.IsInState(CreatorProduct_MainScene.SaveQuitOpen));
        Assert.Equal("Do you want to save " + e.ExperienceName.text + "?", e.SavedExperienceWarningText.text);

        e.OnCancelButtonPressed();
        Assert.True(e.SavePanel.IsInState(CreatorProduct_MainScene.SaveQuitClose));

        e.OnHomeBtnPressed();
        e.OnSaveButtonPress(); // the leave panel's save opens the details panel
        Assert.True(e.SaveDetailsPanel.activeSelf);
        e.OnSaveddDetailCancelButtonpressed();
        Assert.False(e.SaveDetailsPanel.activeSelf);

        // Set here to show that leaving for home clears the chosen kind.
        State.IsSurfaceBasedExperience = true;
        e.OnHomeBtnPressed();
        e.MainToHome(); // "Don't save"
        Assert.True(e.ScreenTransitionAnim.IsInState(ScreenTransition.CloseState));
        // Still in the editor after 0.9 seconds and at home after 1.1, so the scene changes behind
        // the closed transition and not at the press.
        Host.StepSeconds(0.9f);
        Assert.Equal(SceneIndices.Editor, Host.Engine.Scenes.ActiveScene.buildIndex);
        Host.StepSeconds(0.2f);
        Assert.Equal(SceneIndices.Home, Host.Engine.Scenes.ActiveScene.buildIndex);
        Assert.False(State.IsSurfaceBasedExperience);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saving_and_leaving_from_the_details_panel_goes_home_only_when_the_save_succeeded(bool succeeds)
    {
        var e = OpenTemplate();
        e.SaveNewEdits();
        e.OnHomeBtnPressed();
        e.OnSaveButtonPress();
        // The flag is true when the panel was opened by a plain save, as in the first test, and
        // false when it came from the leave panel; it tells the two uses of the same panel apart.
        Assert.False(e.isEditSave); // opened to save and leave
        // The fault sits on the add request because a template is first stored as a new
        // experience; an experience of the user's own goes through update instead.
        if (!succeeds) Services.Faults.FailNext(500, "{\"message\":\"down\"}", "/experience/add");
        SaveFromDetails("Leaving with a save");
        Assert.Equal(!succeeds, e.HasUnsavedChanges);
        // The same wait for both cases: long enough to reach home after a success, so still being
        // in the editor shows that the failed save did not start to leave.
        Host.StepSeconds(1.1f);
        Assert.Equal(succeeds ? SceneIndices.Home : SceneIndices.Editor, Host.Engine.Scenes.ActiveScene.buildIndex);
    }

    [Fact]
    public void Without_changes_the_home_button_leaves_at_once()
    {
        var e = OpenTemplate();
        e.OnHomeBtnPressed();
        // The leave panel must not open, because there is nothing to lose.
        Assert.False(e.SavePanel.IsInState(CreatorProduct_MainScene.SaveQuitOpen));
        Host.StepSeconds(1.1f);
        Assert.Equal(SceneIndices.Home, Host.Engine.Scenes.ActiveScene.buildIndex);
    }

    [Fact]
    public void Escape_does_what_the_home_button_does_and_closes_the_leave_panel_again()
    {
        var e = OpenTemplate();
        e.SaveNewEdits();
        Host.Step();
        Host.PressKey(Key.Escape);
        Assert.True(e.SavePanel.IsInState(CreatorProduct_MainScene.SaveQuitOpen));
        Host.StepSeconds(0.5f);
        Host.PressKey(Key.Escape);
        Assert.True(e.SavePanel.IsInState(CreatorProduct_MainScene.SaveQuitClose));
        Host.StepSeconds(0.5f);

        // a panel over the home button keeps it from being pressed, by a click or by its key
        e.SaveData();
        Assert.True(e.SaveDetailsPanel.activeSelf);
        Host.StepSeconds(0.5f);
        Host.PressKey(Key.Escape);
        // Waits as long as a departure takes, so a key press that wrongly started one would be
        // seen in the active scene.
        Host.StepSeconds(1.1f);
        Assert.False(e.SavePanel.IsInState(CreatorProduct_MainScene.SaveQuitOpen));
        Assert.Equal(SceneIndices.Editor, Host.Engine.Scenes.ActiveScene.buildIndex);
    }

    [Fact]
    public void Escape_without_changes_leaves_at_once()
    {
        OpenTemplate();
        Host.Step();
        Host.PressKey(Key.Escape);
        Host.StepSeconds(1.1f);
        Assert.Equal(SceneIndices.Home, Host.Engine.Scenes.ActiveScene.buildIndex);
    }

    /// <summary>
    /// Stands in for the system's file dialog: it notes what was asked for and hands over the
    /// preset path before PickImage returns, so the test needs no waiting.
    /// </summary>
    private sealed class FixedPicker : IGalleryPicker
    {
        public string Path;
        public (string title, string mime) Asked;

        public void PickImage(string title, string mimeType, Action<string> picked)
        {
            Asked = (title, mimeType);
            picked(Path);
        }
    }

    [Fact]
    public void An_icon_picked_from_the_gallery_is_kept_as_its_file_bytes_and_removing_it_clears_it()
    {
        var e = OpenTemplate();
        Assert.False(e.prevIconImg.node.activeSelf); // the template's icon is a media id, no picture
        string file = Path.Combine(DataDir, "icon.png");
        // Four by four pixels of four bytes each.
        byte[] png = Miravex.Platform.Images.ImageCodec.EncodePng(new Miravex.Platform.Images.ImageData(4, 4, new byte[4 * 4 * 4]));
        File.WriteAllBytes(file, png);
        var picker = new FixedPicker { Path = file };
        // The picker is shared by the whole process, so the former one is kept and put back even
        // if picking throws.
        var before = Gallery.Picker;
        Gallery.Picker = picker;
        try
        {
            e.PickIcon();
        }
        finally
        {
            Gallery.Picker = before;
        }
        Assert.Equal(("Select a PNG image", "image/png"), picker.Asked);
        // The icon is the file's own bytes in Base64; decoding and encoding the picture again
        // could give other bytes.
        Assert.Equal(Convert.ToBase64String(png), Record.icon);
        Assert.True(e.prevIconImg.node.activeSelf);
        Assert.False(e.prevIconImgAddPanel.activeSelf);
        Assert.True(e.m_RemoveExperienceThumbnailButton.node.activeSelf);
        // Picking an icon does not by itself mark the experience as changed.
        Assert.False(e.HasUnsavedChanges);

        e.SaveData(); // the details panel holds the icon's buttons
        e.m_RemoveExperienceThumbnailButton.Press();
        Assert.Null(Record.icon);
        Assert.False(e.prevIconImg.node.activeSelf);
        Assert.True(e.prevIconImgAddPanel.activeSelf);

        // A path that leads nowhere and a file that is no picture must both be turned down without
        // an exception, leaving the cleared icon as it was.
        e.OnIconPicked(Path.Combine(DataDir, "missing.png"));
        File.WriteAllText(file, "not a picture");
        e.OnIconPicked(file);
        Assert.Null(Record.icon);
    }
}
