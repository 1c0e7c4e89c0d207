/*
 * Tests the editor's texture panel: which option rows show for a selection and a search, what a
 * tap or a reset does to the model, and when an upload is offered. The constructor makes two
 * models and fills the shared ExperienceDataCacheManager with their associated assets, from which
 * the panel builds its rows. Tests change the selection, let a frame pass and then read the rows
 * or the model's texture data. The cache is a singleton, so it is reset before the rig is made and
 * again after it is disposed.
 */
using Miravex.Backend;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Tests.Editor;

namespace Miravex.Tests.Panels;

/// <summary>The texture options of the selected model in the editor, and what undo, redo and a save make of a texture choice.</summary>
public sealed class TextureOptionsTests : IDisposable
{
    private readonly EditorRig _rig;
    private readonly AllObjectData _lamp, _chair;

    public TextureOptionsTests()
    {
        ExperienceDataCacheManager.ResetInstance();
        _rig = new EditorRig(sample: true);
        _lamp = _rig.TwoPartModel();
        _chair = _rig.TwoPartModel();
        // Both models come from the same helper, so the chair needs an asset id of its own before
        // it can have options of its own.
        _chair.ExpModelComponent.mExpModelAssetData.ExpAssetId = "chair";
        var cache = ExperienceDataCacheManager.getInstance();
        // Every record carries an image mime type, the sound included, so a panel that filtered by
        // mime type and not by type would wrongly show HUM.
        foreach (var (parent, id, type) in new[] { ("lamp", "oak", "2DImage"), ("lamp", "hum", "Audio"), ("lamp", "marble", "2DImage"), ("chair", "linen", "2DImage") })
        {
            // An asset has to be registered twice: its id under the parent, and its record in the
            // list that the id is looked up in.
            cache.AddAssociatedAssetMetaDataToAssetDictionary(parent, id);
            cache.AddAssociatedAssetMetaDataToList(new ServerAssetMetaDataEntity { uuid = id, name = id.ToUpperInvariant(), type = type, parent_id = parent, mime_type = "image/png" });
        }
    }

    public void Dispose()
    {
        _rig.Dispose();
        ExperienceDataCacheManager.ResetInstance();
    }

    private CreatorProduct_MainScene Editor => _rig.Editor;
    private AllObjectDataCustomisationUI Textures => Editor.m_AllObjectDataCustomisationUI;

    /// <summary>Opens the panel as the style panel's Textures button does.</summary>
    private void Open()
    {
        Textures.GetComponent<Miravex.Platform.UI.PanelAnimator>().Play(Miravex.Panels.AllObjectDataCustomisationUILayout.OpenState);
        _rig.Ui.StepSeconds(0.5f);
    }

    private void Select(params AllObjectData[] objects)
    {
        // The list is set directly on the editor; the step lets the panel take notice of it.
        Editor.SelectedObject = objects.ToList();
        _rig.Ui.Step();
    }

    /// <summary>
    /// Rows of other models stay in the list but inactive, so the active ones are what the user
    /// sees.
    /// </summary>
    private string[] ShownNames() => Textures.m_ObjectTextureOptionGameobjectList.Where(r => r.node.activeSelf).Select(r => r.ExpAssetMetaData.name).ToArray();

    [Fact]
    public void The_single_selected_models_images_show_and_come_back_as_the_same_rows_after_another_selection()
    {
        Select(_lamp);
        Assert.Equal(new[] { "OAK", "MARBLE" }, ShownNames());
        var oak = Textures.ShownRows[0];
        // Set by hand to mark this row: if it were rebuilt on the way back, the texture would be
        // gone.
        oak.CurrentItemTexture = new Texture2D(2, 2) { name = "oak" };

        // Two objects have no common set of options, so no row shows.
        Select(_lamp, _chair);
        Assert.Empty(ShownNames());
        Select(_chair);
        Assert.Equal(new[] { "LINEN" }, ShownNames());
        Select(_lamp);
        Assert.Equal(new[] { "OAK", "MARBLE" }, ShownNames());
        Assert.Same(oak, Textures.ShownRows[0]);
        Assert.Equal("oak", oak.CurrentItemTexture.name); // kept: no second fetch
        // OAK, MARBLE and LINEN: coming back to the lamp added no further rows, and the sound
        // never got one.
        Assert.Equal(3, Textures.m_ObjectTextureOptionGameobjectList.Count);

        Open();
        Textures.m_AssociatedAssetSearchInputField.text = "MAR";
        Assert.Equal(new[] { "MARBLE" }, ShownNames());
        Assert.Equal("Showing result for ' MAR '", Textures.m_AssociatedAssetSearchShowText.text);
        Textures.m_AssociatedAssetClearSearchButton.Press();
        Assert.Equal(new[] { "OAK", "MARBLE" }, ShownNames());
    }

    [Fact]
    public void A_texture_choice_is_one_step_whose_undo_and_redo_keep_its_asset_record_for_the_save_and_reset_is_none()
    {
        Select(_lamp);
        var oak = Textures.ShownRows[0];
        var picture = new Texture2D(2, 2) { name = "oak" };
        oak.CurrentItemTexture = picture;
        Editor.m_HasUnsavedExperienceModifications = false;
        // The count and the cleared flag are the baseline, so that what follows can be put down to
        // the tap alone.
        int steps = Editor.m_UndoRedoHandler.UndoCount;

        oak.Tap();
        Assert.Same(picture, _lamp.GetObjectCurrentMainTexture());
        Assert.Equal("oak", _lamp.GetObjectMainTextureData()?.ExpAssetId);
        Assert.Equal(steps + 1, Editor.m_UndoRedoHandler.UndoCount);
        Assert.True(Editor.HasUnsavedChanges);

        Editor.Undo();
        Assert.Null(_lamp.GetObjectMainTextureData());
        Editor.Redo();
        Assert.Same(picture, _lamp.GetObjectCurrentMainTexture());
        Assert.Equal("oak", _lamp.GetObjectMainTextureData()?.ExpAssetId);
        // what the next save writes of the model's materials
        var saved = _lamp.GetComponentsInChildren<ExperienceEntityModelPartsMeshData>(true)
            .SelectMany(p => p.GetModelProperties()).Select(m => m.ExpTextureData_maintexture?.ExpTextureData?.ExpAssetId).Distinct().ToArray();
        // A part without the texture would add a null to the distinct ids, so a lone "oak" means
        // that every material of the model carries the record.
        Assert.Equal(new[] { "oak" }, saved);

        // Undo and redo have touched both the flag and the history, so the baseline is taken
        // afresh before the reset.
        Editor.m_HasUnsavedExperienceModifications = false;
        steps = Editor.m_UndoRedoHandler.UndoCount;
        // undo and redo empty the selection, so the model is chosen again as a user would
        Select(_lamp);
        Open();
        Textures.m_ResetObjectTextureButton.Press();
        Assert.Null(_lamp.GetObjectMainTextureData());
        Assert.NotSame(picture, _lamp.GetObjectCurrentMainTexture());
        // The reset takes the texture off without an entry in the history and without marking the
        // experience as changed.
        Assert.Equal(steps, Editor.m_UndoRedoHandler.UndoCount);
        Assert.False(Editor.HasUnsavedChanges);
    }

    [Fact]
    public void A_built_in_shape_offers_no_upload_of_a_texture()
    {
        // Set before the selection, because the upload button is judged when the model is
        // selected.
        _chair.mObjectMimeType = "DefaultShapes";
        Select(_chair);
        Assert.False(Textures.m_AddNewObjectTextureOptionButton.interactable);
        Select(_lamp);
        Assert.True(Textures.m_AddNewObjectTextureOptionButton.interactable);
    }
}
