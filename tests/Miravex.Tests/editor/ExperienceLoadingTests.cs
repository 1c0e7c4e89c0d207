using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Tests.Content;

namespace Miravex.Tests.Editor;

/// <summary>
/// The editor scene opening the user's own experience, a template or a new experience through the real data
/// interface and the stand-in services: each stage's status, the slides with their objects and thumbnails, the
/// one error popup of a failed fetch, download or assembly, and a retry that starts from an empty editor.
/// </summary>
[Collection("backend")]
public class ExperienceLoadingTests : EditorSceneTestBase
{
    /// <summary>Opens the editor scene without loading (as a meeting's lobby would wait) and runs stages 1 to 4 with a recorder.</summary>
    private (List<(string text, float value)> progress, List<string> errors, Func<bool> completed) Stages(Action<ResourceManager> choose)
    {
        // The meeting flag holds back the scene's own load while it starts. It is cleared again
        // before the choice is made, so that the one load that runs is the call below, with the
        // recorder attached.
        State.isMultiplayermeeting = true;
        Host.LoadScene(SceneIndices.Editor);
        Host.Step(); // the editor has started and left loading to the lobby
        State.isMultiplayermeeting = false;
        choose(State);
        var progress = new List<(string, float)>();
        var errors = new List<string>();
        bool done = false;
        Editor.AsyncLoadExperience((t, f) => progress.Add((t, f)), errors.Add, () => done = true);
        // Waits for either outcome, so a failed load returns its errors to the test instead of
        // waiting for a completion that will not come.
        Pump(() => done || errors.Count > 0);
        return (progress, errors, () => done);
    }

    private static List<string> Texts(IEnumerable<(string text, float value)> progress) => progress.Select(p => p.text).ToList();

    [Fact]
    public void A_template_opens_through_the_four_stages_as_a_new_experience_with_one_slide_per_page_and_their_thumbnails()
    {
        // The expected document is read before the editor opens and serves as the measure for the
        // slides, objects and status lines below.
        var document = ExperienceDocument.Read(ShippedDocument(SolarSystem, isTest: false));
        var (progress, errors, completed) = Stages(s => s.SelectedTemplateExperienceID = SolarSystem);
        Assert.Empty(errors);
        Assert.True(completed());

        var texts = Texts(progress);
        Assert.Equal((CreatorProduct_MainScene.FetchingDetailsText, -1f), progress[0]);
        // Whatever was reported before the first download line must belong to the fetching stage.
        Assert.All(progress.TakeWhile(p => p.text != CreatorProduct_MainScene.DownloadingContentText), p => Assert.Equal(CreatorProduct_MainScene.FetchingDetailsText, p.text));
        // IndexOf gives -1 for a text that was not reported, so the comparison below fails for a
        // missing stage as well as for one out of order.
        int download = texts.IndexOf(CreatorProduct_MainScene.DownloadingContentText), assemble = texts.IndexOf(CreatorProduct_MainScene.AssemblingContentText);
        Assert.True(download > 0 && assemble > download, string.Join(" | ", texts));
        var pages = document.ExpPages.Select(p => p.ExpPageIndex).ToList();
        // Two reports for each page, one for its objects and one for its preview, and then the
        // closing one. A template of three pages gives 2 * 3 + 1 = 7 entries, which must be the
        // last seven recorded, in page order.
        var expectedTail = pages.SelectMany(i => new[]
        {
            (CreatorProduct_MainScene.AssemblingSlidePrefix + i, 0.1f),
            ("(3/4) - Assembling Content - Slide " + i + " - Setting Preview", 0.1f),
        }).Append(("(4/4) - Preparing Instructions...", -1f)).ToList();
        Assert.Equal(expectedTail, progress.Skip(progress.Count - expectedTail.Count));
        // The entries between the assembling line and the expected tail. With 20 reports, a tail
        // of 7 and the assembling line at 9, it skips 10 and takes 20 - 7 - 9 - 1 = 3, which are
        // entries 10 to 12, right before the tail at 13.
        Assert.All(progress.Skip(assemble + 1).Take(progress.Count - expectedTail.Count - assemble - 1),
            p => Assert.StartsWith(CreatorProduct_MainScene.AssemblingContentPrefix, p.text));

        var e = Editor;
        Assert.True(e.isExpLoaded);
        Assert.False(e.SavedByUser);
        // A template opens as a record that was never stored: it has no version and gets an id
        // other than the template's, so saving it cannot overwrite the template.
        Assert.Null(e.mServerExperienceDetailDataEntity.version);
        Assert.NotEqual(SolarSystem, e.mServerExperienceDetailDataEntity.uuid);
        Assert.StartsWith("Solar System Untitled ", e.ExpNameIF.text);
        Assert.Equal((e.ExpNameIF.text, e.ExpNameIF.text), (e.ExpNameSavepanelIF.text, e.ExperienceName.text));
        Assert.Equal("education,space", e.ExpTagsIF.text);
        // Compares whole tuples in sequence, so a wrong order of slides, or of objects within a
        // slide, fails just like a missing one.
        Assert.Equal(document.ExpPages.Select(p => (p.ExpPageId, p.ExpPageIndex, p.ExpPageDescription, PageIds(p))),
            e.AllWorkSpace.Select(s => (s.WorkspaceId, s.WorkspaceIndex, s.WorkspaceDescription, Ids(s))));
        Assert.All(e.AllWorkSpace, s => Assert.NotNull(s.workspaceIcon.sprite));
        Assert.Same(e.AllWorkSpace[0], e.CurrentWorkSpace);
        // Objects are counted once for the whole document, however many pages show them.
        Assert.Equal(document.ExpObjects.Count, ExperienceObjectsUnderGrid());
        Assert.All(e.AllWorkSpace.SelectMany(s => s.Objects), o => Assert.False(o.GetComponent<SC_Selectable>().enabled));
        Assert.False(e.HasUnsavedChanges);
    }

    [Fact]
    public void The_users_own_experience_opens_as_saved_by_the_user_with_its_record_and_its_assets_downloaded()
    {
        string id = OwnExperience("My tour", ShippedDocument(StandInContent.MixedMediaId, isTest: true));
        var (progress, errors, completed) = Stages(s => s.SelectedExperienceID = id);
        Assert.Empty(errors);
        Assert.True(completed());
        Assert.Contains(progress, p => p.text.StartsWith(CreatorProduct_MainScene.DownloadingContentPrefix + "asset ", StringComparison.Ordinal));
        var e = Editor;
        Assert.True(e.SavedByUser);
        Assert.Equal((id, "My tour"), (e.mServerExperienceDetailDataEntity.uuid, e.ExpNameIF.text));
        // The version comes with the stored record. Together with SavedByUser it sets this case
        // apart from a template, whose version is null.
        Assert.False(string.IsNullOrEmpty(e.mServerExperienceDetailDataEntity.version));
        Assert.Equal(3, e.AllWorkSpace.Count);
    }

    [Theory]
    [InlineData("simple", false, false)]
    [InlineData("marker", true, false)]
    [InlineData("surface", false, true)]
    public void A_new_experience_is_one_empty_slide_of_its_kind_without_the_fetching_downloading_and_assembling_stages(string kind, bool marker, bool surface)
    {
        // Sets both flags in one assignment; with no experience or template id chosen, they alone
        // decide the kind of the new experience.
        var (progress, errors, completed) = Stages(s => (s.IsMarkerBasedExperience, s.IsSurfaceBasedExperience) = (marker, surface));
        Assert.Empty(errors);
        Assert.True(completed());
        // A new experience has nothing to fetch, download or assemble, so the recorder must stay
        // empty although the load completed.
        Assert.Empty(progress);
        var e = Editor;
        Assert.Equal(kind, e.mServerExperienceDetailDataEntity.type);
        Assert.StartsWith("Untitled Experience ", e.ExperienceName.text);
        Assert.Single(e.AllWorkSpace);
        Assert.Empty(e.AllWorkSpace[0].Objects);
        Assert.Null(e.AllWorkSpace[0].workspaceIcon.sprite);
        Assert.False(e.SavedByUser);
        // The marker list may be null when the kind has no marker, and that counts as zero here.
        Assert.Equal(marker ? 1 : 0, e.m_MarkerExperienceManager.ExperienceMarkerList?.Count ?? 0);
        e.ResetEditorExperience(); // as before a retry: the experience's marker goes with it
        Assert.Empty(e.m_MarkerExperienceManager.ExperienceMarkerList ?? new List<ExpMarker>());
    }

    [Fact]
    public void The_scenes_start_opens_the_template_behind_the_loading_screens_and_takes_them_down_when_done()
    {
        State.SelectedTemplateExperienceID = SolarSystem;
        // Holds the template's record back for a second, which leaves time to see the loading
        // screens before the load goes on.
        Services.Faults.DelayNext(TimeSpan.FromSeconds(1), SolarSystem);
        Host.LoadScene(SceneIndices.Editor);
        Host.Step(); // the editor has started and waits for the record
        var e = Editor;
        Assert.True(e.m_ExperienceLoadingScreen.activeSelf);
        Assert.True(e.m_SceneLoadingScreen.activeSelf);
        Assert.Equal(CreatorProduct_MainScene.FetchingDetailsText, e.m_ExperienceLoadingStatusText.text);
        WaitForLoad();
        Assert.False(ErrorPopup.node.activeSelf);
        Assert.False(e.m_ExperienceLoadingScreen.activeSelf);
        Assert.False(e.m_SceneLoadingScreen.activeSelf);
        Assert.Equal("1 / 3", e.showSelectedSlideNo.text);
        Assert.Equal(0f, e.TumbnailScrollbar.horizontalNormalizedPosition);
    }

    /// <summary>
    /// The two halves tell the rounding rules apart: 12.5 goes down to 12 and 13.5 up to 14.
    /// Rounding halves up would give 13 for the first, and cutting off the decimals would give 13
    /// for the second.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "text(50%)")]
    [InlineData(0.125f, "text(12%)")] // halves go to the even neighbour
    [InlineData(0.135f, "text(14%)")]
    [InlineData(-1f, "text")]
    [InlineData(99f, "text(100%)")] // a report past its end shows as done
    public void A_status_line_shows_the_percent_after_the_text_unless_the_fraction_is_minus_one(float fraction, string line)
    {
        Assert.Equal(line, CreatorProduct_MainScene.StatusLine("text", fraction));
    }

    /// <summary>An own experience's document: the tour's objects, the last of which names a picture as its model.</summary>
    private string TourWithAnUnreadableModel()
    {
        var document = ExperienceDocument.Read(ShippedDocument(StandInContent.MixedMediaId, isTest: true));
        var bad = new ExpObject
        {
            ExpObjectId = "picture-as-model", ExpObjectName = "Broken", ExpObjectType = CrossApplicationConstants.ASSET_TYPE_3D,
            ExpObjectAssetData = new ExpObjectAssetData
            {
                ExpAssetId = StandInContent.Sunset.Id, ExpAssetName = "Sunset", ExpAssetType = CrossApplicationConstants.ASSET_TYPE_3D,
                ExpAssetMimeType = "model/gltf-binary",
            },
        };
        // The object has to be entered twice: in the document's list, which holds its data, and on
        // the first page, which refers to it by id.
        document.AddExperienceObject(bad, false);
        document.ExpPages[0].ExpPageContent.AddExperiencePageObject(new ExpPageObject { ExpPageObjectId = bad.ExpObjectId }, false);
        return ExperienceDocument.Write(document);
    }

    /// <summary>
    /// Pairs the key by which the test decides how to provoke the failure with the popup text
    /// expected for it.
    /// </summary>
    public static IEnumerable<object[]> Failures => new[]
    {
        new object[] { "fetch", CreatorProduct_MainScene.FetchFailureText },
        new object[] { "download", CreatorProduct_MainScene.DownloadFailureText },
        new object[] { "assembly", CreatorProduct_MainScene.AssemblyFailureText },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_stage_ends_in_one_error_popup_and_retry_loads_again_from_an_empty_editor(string stage, string text)
    {
        // Both experiences are stored before a fault is queued, so the setup's own requests cannot
        // use it up. Fetch and download fail through a single faulty answer to a sound experience;
        // assembly needs a broken one.
        string good = OwnExperience("Tour", ShippedDocument(StandInContent.MixedMediaId, isTest: true));
        string failing = stage == "assembly" ? OwnExperience("Broken tour", TourWithAnUnreadableModel()) : good;
        if (stage == "fetch") Services.Faults.FailNext(500, "{\"message\":\"down\"}", "/experience/get");
        if (stage == "download") Services.Faults.FailNext(500, "{\"message\":\"down\"}", "/asset/download");
        State.SelectedExperienceID = failing;

        // OpenEditor returns once the popup shows, since its wait ends on a failure as well as on
        // a finished load.
        var e = OpenEditor();
        Assert.True(ErrorPopup.node.activeSelf);
        Assert.Equal((text, "Error"), (ErrorPopup.Content.text, ErrorPopup.Title.text));
        Assert.Equal(("Cancel", "Retry"), (ErrorPopup.BtnLeftTxt.text, ErrorPopup.BtnRightTxt.text));
        Assert.False(e.isExpLoaded);
        Assert.Equal("", e.m_ExperienceLoadingStatusText.text);
        // The experience loading screen stays up behind the popup, while the scene's own loading
        // screen must be gone.
        Assert.True(e.m_ExperienceLoadingScreen.activeSelf);
        Assert.False(e.m_SceneLoadingScreen.activeSelf);
        // the chain stopped: what was still under way adds no slide, no object, no status and no second popup
        Host.StepSeconds(2);
        Assert.Empty(e.AllWorkSpace);
        Assert.Equal(0, ExperienceObjectsUnderGrid());
        Assert.Equal("", e.m_ExperienceLoadingStatusText.text);
        Assert.Equal(text, ErrorPopup.Content.text);

        // For fetch and download this is the same id, whose one queued fault is spent by now. A
        // broken document would fail again on every attempt, so the assembly case switches to the
        // sound one before pressing Retry.
        State.SelectedExperienceID = good;
        ErrorPopup.BtnRight.Press();
        Assert.False(ErrorPopup.node.activeSelf);
        WaitForLoad();
        Assert.False(ErrorPopup.node.activeSelf);
        var document = ExperienceDocument.Read(ShippedDocument(StandInContent.MixedMediaId, isTest: true));
        Assert.Equal(document.ExpPages.Select(PageIds), e.AllWorkSpace.Select(Ids));
        Assert.Equal(document.ExpObjects.Count, ExperienceObjectsUnderGrid());
        // Reads the number label on each slide in the thumbnail list, passing over children that
        // are no slide. Anything left from the failed attempt would show up as an extra or
        // repeated number next to 1, 2 and 3.
        Assert.Equal(Enumerable.Range(1, 3).Select(i => i.ToString()), e.contentParent.Children.Select(t => t.node.GetComponent<WorkSpace>()).Where(s => s).Select(s => s.NoOfIndx.text));
    }

    [Fact]
    public void Cancel_on_the_popup_and_on_the_loading_screen_leave_for_home()
    {
        Services.Faults.FailNext(500, "{\"message\":\"down\"}", "/experience/get");
        // An empty document is enough, because the fetch fails before its content matters.
        State.SelectedExperienceID = OwnExperience("Tour", "{}");
        // Set so that the check after Cancel can show that leaving clears the chosen kind;
        // otherwise it would colour the next experience.
        State.IsSurfaceBasedExperience = true;
        OpenEditor();
        ErrorPopup.BtnLeft.Press();
        Assert.False(Editor.m_ExperienceLoadingScreen.activeSelf);
        Assert.False(State.IsSurfaceBasedExperience);
        Host.StepSeconds(1.1f);
        Assert.Equal(SceneIndices.Home, Host.Engine.Scenes.ActiveScene.buildIndex);

        // The failed choice is cleared so that the template alone names what to open in the second
        // half.
        State.SelectedExperienceID = null;
        State.SelectedTemplateExperienceID = SolarSystem;
        // The delay is longer than the 1.1 seconds stepped below, so Cancel is pressed and the
        // scene is left while the record is still under way.
        Services.Faults.DelayNext(TimeSpan.FromSeconds(5), SolarSystem);
        Host.LoadScene(SceneIndices.Editor);
        Host.Step();
        var e = Editor;
        e.m_ExperienceLoadingCancelButton.Press();
        Host.StepSeconds(1.1f);
        Assert.Equal(SceneIndices.Home, Host.Engine.Scenes.ActiveScene.buildIndex);
        Assert.False(e); // the editor went with its scene
    }

    [Fact]
    public void An_editor_that_cannot_be_prepared_shows_the_error_popup()
    {
        // Same order as in Stages: the scene starts without loading, and the flag is cleared
        // before the load is called by hand.
        State.isMultiplayermeeting = true;
        Host.LoadScene(SceneIndices.Editor);
        Host.Step();
        State.isMultiplayermeeting = false;
        var e = Editor;
        // Taking the data interface away makes the preparation fail before a request can go out.
        // The popup is checked without waiting, so it must be up when LoadExperience returns.
        e.m_ExperienceDataInterfaceManager = null;
        e.LoadExperience();
        Assert.True(ErrorPopup.node.activeSelf);
        Assert.Equal(CreatorProduct_MainScene.PreparationFailureText, ErrorPopup.Content.text);
        Assert.False(e.m_SceneLoadingScreen.activeSelf);
    }

    /// <summary>An own experience created straight through the API client with an icon and a kind.</summary>
    private string OwnExperienceWith(string document, string icon, string type)
    {
        string id = Guid.NewGuid().ToString();
        Ok<ServerUpdateExperienceRootResponse>(Call<string>((r, e) => Client.AsyncSaveExperience("", id, "With details", document,
            new List<string> { "a", "b" }, "general", "Details", icon, new List<string>(), type, "", Tenant, Project, null, r, e)));
        return id;
    }

    [Fact]
    public void A_marker_experience_shows_its_stored_offset_in_millimetres_whatever_the_culture()
    {
        // Offsets are stored in metres and shown in millimetres: 0.0125 becomes 12.5 and -0.25
        // becomes -250. The document has no pages, since only its marker matters.
        var document = new CrossApplicationExperienceDetailData { ExpUUID = "m" };
        document.AddExperienceMarker(new ExpMarker
        {
            ExpMarkerId = "marker-1", ExpMarkerIndex = 0, ExpMarkerPositionOffset = new VectorParamDefinition(0.0125f, 0f, -0.25f),
        }, false);
        State.SelectedExperienceID = OwnExperienceWith(ExperienceDocument.Write(document), "", CrossApplicationConstants.MARKERBASEDEXPERIENCE);
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture itself is read-only; its clone can be changed. With a comma as
            // decimal mark, formatting by the current culture would show "12,5" and fail the
            // check.
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            System.Globalization.CultureInfo.CurrentCulture = comma;
            var e = OpenEditor();
            Assert.True(e.isExpLoaded);
            Assert.Equal(("12.5", "0", "-250"), (e.ExpARPositioningOffsetXInputField.text, e.ExpARPositioningOffsetYInputField.text,
                e.ExpARPositioningOffsetZInputField.text));
            Assert.True(e.ExpMarkerExperienceTypePanelHolder.activeSelf && e.ExpMarkerExperienceOffsetPanelHolder.activeSelf);
            Assert.Equal(new Vector3(0.0125f, 0f, -0.25f), e.m_CurrentExpPositionOffset);
            Assert.Equal(0, e.m_MarkerExperienceManager.CurrentExperienceMarkerIndex);
            Assert.Equal("marker-1", e.m_MarkerExperienceManager.ExperienceMarkerList.Single().ExpMarkerId);
        }
        finally
        {
            // Restored even when a check fails, because the culture belongs to the thread and
            // would otherwise reach later tests.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("picture", true)]
    [InlineData("not Base64 at all!", false)]
    [InlineData("too large", false)]
    [InlineData("Base64 of no picture", false)]
    public void The_records_icon_shows_when_it_is_a_picture_within_the_size_cap_and_is_skipped_otherwise(string icon, bool shown)
    {
        // Two by two pixels of four bytes each make the 16 bytes.
        byte[] png = Miravex.Platform.Images.ImageCodec.EncodePng(new Miravex.Platform.Images.ImageData(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()));
        // Each bad icon fails for a reason of its own. The oversized one begins with the valid
        // picture and is padded by as many bytes as the cap allows, so that its size is what rules
        // it out; the 64 zero bytes decode from Base64 but are no image; the default text is no
        // Base64 at all.
        string text = icon switch
        {
            "picture" => Convert.ToBase64String(png),
            "too large" => Convert.ToBase64String(png.Concat(new byte[CreatorProduct_MainScene.MaxIconBytes]).ToArray()),
            "Base64 of no picture" => Convert.ToBase64String(new byte[64]),
            _ => string.Concat(Enumerable.Repeat(icon, 4)), // longer than an icon's name
        };
        State.SelectedExperienceID = OwnExperienceWith("{}", text, "simple");
        var e = OpenEditor();
        Assert.True(e.isExpLoaded); // a bad icon never stops the load
        Assert.Equal(shown, e.prevIconImg.node.activeSelf);
        Assert.Equal(!shown, e.prevIconImgAddPanel.activeSelf);
        // The record keeps the icon text as it came, even when it cannot be shown.
        Assert.Equal(text, e.mServerExperienceDetailDataEntity.icon);
    }
}
