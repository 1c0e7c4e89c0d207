/*
 * Checks what the editor does when a library asset is added to the shown slide. The constructor
 * builds an editor with two slides and keeps the first in _slide. Most tests make a tile, pass it
 * to AddAndWait, which pumps until the load has ended in success or a popup, and then compare the
 * slide's objects, the undo history and the unsaved flag. The cancel test raises the loading
 * screen itself and adds nothing. Editor statics and the surface flag outlive a test, so they are
 * put back afterwards.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Tests.Content;
using Miravex.Tests.ExperienceScene;

namespace Miravex.Tests.Editor;

/// <summary>Library assets added to the shown slide by the editor, fetched through the real data manager from the stand-in services.</summary>
[Collection("backend")]
public class LibraryAddingTests : EditorDataInterfaceTestBase
{
    private readonly CreatorProduct_MainScene _editor;
    private readonly WorkSpace _slide;

    public LibraryAddingTests()
    {
        var cam = new Node("Main Camera") { tag = "MainCamera" };
        var view = cam.AddComponent<Camera>();
        _editor = AppComposition.BuildEditorController(new SceneCanvases(), view, _data);
        Host.Step();
        // The first slide is the one the tests watch; the second is there because the duplicate
        // panel is offered only when there is another slide to copy to.
        _slide = _editor.AsyncAddNewWorkSpace(true, null, null, null, false);
        _editor.AsyncAddNewWorkSpace(false, null, null, null, false);
        _editor.isExpLoaded = true;
        // Cleared after the slides are made, so that HasUnsavedChanges in a test tells of the
        // asset added there and not of this setup.
        _editor.m_HasUnsavedExperienceModifications = false;
    }

    public override void Dispose()
    {
        EditorStatics.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The name is "tile " plus the id, and the failure test looks for exactly that text in the
    /// popup.
    /// </summary>
    private static NewObjectData Tile(string type, string id, string mime) => new()
    {
        assetUUID = id, assetName = "tile " + id, assetType = type, assetMimeType = mime,
    };

    private UndoRedoHandler History => _editor.m_UndoRedoHandler;

    /// <summary>
    /// A failed load leaves the loading screen up with its popup showing, so waiting only for the
    /// screen to hide would miss that ending; either one stops the pump.
    /// </summary>
    private void AddAndWait(NewObjectData tile)
    {
        _editor.AddNewObjectDataAssetToWorkSpace(tile);
        Pump(() => !_editor.m_AssemblingAssetLoadingScreen.activeSelf || _editor.m_AssemblingAssetLoadingScreenPopupHandler.node.activeSelf);
    }

    [Theory]
    [InlineData("2DImage")]
    [InlineData("TextMesh")]
    public void An_asset_becomes_a_selected_object_on_the_shown_slide_under_the_grid_as_one_step(string type)
    {
        var tile = type == "TextMesh" ? Tile(type, "TextMesh42Object", "TextMesh") : Tile(type, StandInContent.Sunset.Id, StandInContent.Sunset.MimeType);
        int before = _slide.Objects.Count;
        AddAndWait(tile);

        Assert.Equal(before + 1, _slide.Objects.Count);
        // New objects go to the end of the slide's list, so the last entry is the one just added.
        var added = _slide.Objects[^1];
        Assert.True(added.activeSelf);
        Assert.Same(_editor.ParentGrid, added.transform.parent);
        Assert.Equal(_editor.ParentGrid.position, added.transform.position);
        Assert.Same(added.GetComponent<AllObjectData>(), _editor.CurrentSelectedAllObjectData);
        Assert.False(added.GetComponent<SC_Selectable>().enabled);
        var step = History.availableUndos.Peek();
        // The step holds the change from inactive to active, so undoing it applies the From value,
        // false.
        Assert.Equal((UndoableActionType.SetActive, false, true), (step.Type, step.From[0], step.To[0]));
        Assert.True(_editor.HasUnsavedChanges);
        Assert.True(_editor.ContinuedDuplicateItemPanel.activeSelf); // offered: there are two slides

        // Undo does more than hide the object: it also takes it out of the slide's list.
        _editor.Undo();
        Assert.False(added.activeSelf);
        Assert.DoesNotContain(added, _slide.Objects);
    }

    [Fact]
    public void A_voice_over_asset_becomes_the_slides_voice_over_and_no_object()
    {
        // The count must stay the same, since the clip is held by the slide itself; the single
        // undo step has its own type for this.
        int before = _slide.Objects.Count;
        var tile = Tile("Voiceover", StandInContent.Chime.Id, StandInContent.Chime.MimeType);
        AddAndWait(tile);

        Assert.Equal(before, _slide.Objects.Count);
        Assert.Equal(StandInContent.Chime.Id, _slide.WorkspaceVoiceOverObject.ExpObjectAssetData.ExpAssetId);
        Assert.NotNull(_slide.WorkspaceVoiceOverAudioClip);
        Assert.Equal(UndoableActionType.WorkspaceVoiceOver, Assert.Single(History.availableUndos).Type);
    }

    [Theory]
    [InlineData("2DImage", "Could not load")]
    [InlineData("Voiceover", "Could not set")]
    public void An_asset_that_cannot_be_fetched_shows_one_popup_and_changes_nothing(string type, string text)
    {
        // The id matches no content, so the fetch fails for both types and only the opening words
        // of the popup differ.
        int before = _slide.Objects.Count;
        AddAndWait(Tile(type, "MiravexSample_NoSuchAsset", "image/png"));

        var popup = _editor.m_AssemblingAssetLoadingScreenPopupHandler;
        Assert.True(popup.node.activeSelf);
        Assert.StartsWith(text + " <color=blue>tile MiravexSample_NoSuchAsset</color>", popup.Content.text);
        Assert.Equal(before, _slide.Objects.Count);
        Assert.Equal(0, History.UndoCount);
        Assert.False(_editor.HasUnsavedChanges);
        // The loading screen stays up behind the popup until its button is clicked.
        popup.Btn.onClick.Invoke();
        Assert.False(_editor.m_AssemblingAssetLoadingScreen.activeSelf);
    }

    [Fact]
    public void Cancelling_an_asset_load_says_so_on_the_asset_popup_whose_button_hides_the_assembling_screen()
    {
        // No load is running here, so the screen is raised by hand to give the popup's button
        // something to hide.
        _editor.m_AssemblingAssetLoadingScreen.SetActive(true);

        _editor.CancelLoadAsset("lamp");

        var popup = _editor.m_AssemblingAssetLoadingScreenPopupHandler;
        Assert.True(popup.node.activeSelf);
        Assert.Equal("Cancelled loading <color=blue>lamp</color> ?.", popup.Content.text);
        Assert.True(_editor.m_AssemblingAssetLoadingScreen.activeSelf);
        popup.Btn.onClick.Invoke();
        Assert.False(_editor.m_AssemblingAssetLoadingScreen.activeSelf);
    }

    [Fact]
    public void In_a_surface_experience_a_new_object_waits_unselected_and_only_the_last_of_two_waits_for_placing()
    {
        // The flag sits on a shared singleton, so the finally block restores it even when an
        // assertion fails; otherwise later tests would run as surface experiences.
        ResourceManager.getInstance.IsSurfaceBasedExperience = true;
        try
        {
            AddAndWait(Tile("TextMesh", "TextMesh42Object", "TextMesh"));
            var first = _slide.Objects[^1];
            AddAndWait(Tile("TextMesh", "TextMesh42Object", "TextMesh"));
            var second = _slide.Objects[^1];

            Assert.NotSame(first, second);
            Assert.False(first.activeSelf || second.activeSelf);
            // Both objects stay inactive and each has its undo step, but the second add replaces
            // the first as the object to be placed.
            Assert.Same(second, _editor.NewSurfaceGameobject);
            Assert.Null(_editor.CurrentSelectedAllObjectData);
            Assert.Equal(2, History.UndoCount);
            // the AR overlay now waits for a tap that places the new object, not the experience's root
            var ar = _editor.m_CameraViewController.m_EditorSceneARUI;
            Assert.True(ar.IsSearchingReferencePlane && !ar.IsResetingARAnchorZero);
        }
        finally
        {
            ResourceManager.getInstance.IsSurfaceBasedExperience = false;
        }
    }
}
