/*
 * Runs the whole path of a model from disk to slide in the editor window: the file dialog,
 * packing, upload to embedded services, the new library tile and the placed object. The test signs
 * in a guest of its own, loads the editor, then clicks through the panels, waiting on visible
 * state between steps because loading and uploading take many frames. Pictures of the slide before
 * and after are compared to prove that the model is really drawn. Preferences, the dialog's home
 * folder, the current file panel and the editor reference are process-wide, so they are saved or
 * cleared and the services stopped at the end.
 */
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Desktop.Services;
using Miravex.Desktop.Tests.Ui;
using Miravex.Desktop.Ui;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.UI;

namespace Miravex.Desktop.Tests;

/// <summary>
/// The asset library in the editor window: a model of the shared fixtures uploaded through the in-window file
/// dialog with real clicks, to the embedded services, then put on the slide by a click on its new tile.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AssetLibraryWindowTests
{
    private readonly WindowFixture _window;
    public AssetLibraryWindowTests(WindowFixture window) => _window = window;

    private void Click(Component widget)
    {
        // Input goes to a screen position, not to the widget, so a click on a hidden one would
        // land on whatever lies there; the check makes that fail by name.
        Assert.True(widget.node.activeInHierarchy, widget.node.name + " is not shown");
        XInput.Click(_window.Host, RectTransform.Of(widget.node).ScreenCenter);
    }

    /// <summary>
    /// Counts changed pixels on a sample. Four bytes make a pixel, so a step of 16 looks at every
    /// fourth one, and alpha is ignored. Channel differences of 30, 20 and 11 sum to 61 and count,
    /// while three of 20 sum to 60 and do not. Both pictures must have the same size.
    /// </summary>
    private static int Differing(ImageData a, ImageData b)
    {
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 16)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 60) n++;
        return n;
    }

    [WindowFact]
    public void A_model_uploaded_through_the_file_dialog_shows_as_a_tile_and_a_click_on_it_puts_it_on_the_slide()
    {
        // Three steps up from the file drop BoxTextured.glb, its own folder and glTF2, leaving the
        // models folder that the dialog opens in.
        string models = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(SharedFixtures.Model("glTF2/BoxTextured-glTF-Binary/BoxTextured.glb"))));
        // The random part gives each run its own service data, so nothing uploaded by an earlier
        // run can appear in the library.
        string dir = Path.Combine(Path.GetTempPath(), "mx-library-window-" + Guid.NewGuid().ToString("N"));
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        string home = FileOpenDialog.HomeFolder;
        var panelBefore = Miravex.Platform.Files.FileOpenPanel.Current;
        // a tenant and project chosen by an earlier test belong to services that are gone: this guest has its own
        string tenant = Miravex.Platform.Preferences.Preferences.GetString(ExperienceDataInterfaceManager.m_CurrentTenantSlugCache, "");
        string project = Miravex.Platform.Preferences.Preferences.GetString(ExperienceDataInterfaceManager.m_CurrentProjectIdCache, "");
        try
        {
            Miravex.Platform.Preferences.Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentTenantSlugCache, "");
            Miravex.Platform.Preferences.Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentProjectIdCache, "");
            FileOpenDialog.HomeFolder = models;
            Miravex.Platform.Files.FileOpenPanel.Current = new InWindowFilePanel();
            // The services must be running before the guest signs in, and the sign-in must succeed
            // before the editor scene loads its experience.
            EmbeddedServices.Start(dir, serverUrl: "", contentUrl: "", identityUrl: "");
            Assert.True(Program.SignInGuest(host));
            _window.Resize(540, 960);
            Raylib_cs.Raylib.SetWindowPosition(0, 0);
            AppComposition.Register(host.Engine);
            host.Engine.Scenes.LoadNow(SceneIndices.Editor);
            host.Step();
            var editor = CreatorProduct_MainScene.instance;
            // The error popup also ends this wait, so a failed load is not held until the time
            // limit.
            _window.StepUntil(() => editor.isExpLoaded || editor.m_ErrorLoadingExperiencePopupHandler.node.activeSelf,
                () => "still loading: " + editor.m_ExperienceLoadingStatusText.text);
            var overlay = Node.Find("Transition Overlay");
            // A scene without the overlay node counts as uncovered. Clicks sent while either cover
            // is up would not reach the editor.
            _window.StepUntil(() => (overlay == null || !overlay.activeSelf) && !editor.m_SceneLoadingScreen.activeSelf, () => "a cover is still up");
            var library = editor.m_ExperienceDataAssetManagerUI;
            _window.StepUntil(() => !library.AssetObjectListLoadingPanel.activeSelf, () => "the library is still loading");
            _window.StepFor(0.3);
            // The reference picture is taken before any panel opens, so the later comparison shows
            // the change on the slide and not a panel.
            var empty = _window.Capture("empty-slide");

            Click(editor.AddObjectButton);
            _window.StepFor(0.5);
            Click(editor.m_AddNewAssetButton);
            _window.StepFor(0.5);
            Click(library.m_BrowseLocalSystemAndAddNewAssetButton);
            var dialog = Assert.Single(EngineObject.FindObjectsOfType<FileOpenDialog>(includeInactive: false));
            Assert.Equal("Select Model Assets", dialog.m_TitleText.text);
            foreach (var step in new[] { "glTF2", "BoxTextured-glTF-Binary" })
            {
                // Entries is read afresh in each round because opening a folder replaces the list;
                // the short wait after the click lets the new folder show.
                Click(dialog.Entries.Single(e => e.IsFolder && Path.GetFileName(e.Path) == step).Button);
                _window.StepFor(0.1);
            }
            Click(dialog.Entries.Single(e => Path.GetFileName(e.Path) == "BoxTextured.glb").Button);
            _window.Capture("file-dialog");
            Click(dialog.m_OpenButton);
            // Opening the file starts packing, and the result text doubles as the progress signal:
            // only ReadyText means that the upload can begin.
            _window.StepUntil(() => library.m_UploadNewAssetResultTextUI.text == ExperienceDataAssetManagerUI.ReadyText,
                () => "packing: " + library.m_UploadNewAssetResultTextUI.text);
            Assert.Equal("BoxTextured.glb", library.m_BrowseFileNameTextMeshProGUI.text);

            Click(library.m_ModelAssetName);
            XInput.Type(host, "Textured box");
            _window.StepFor(0.1);
            Assert.Equal("Textured box", library.m_ModelAssetName.text);
            Click(library.m_UploadNewAssetButton);
            // The add-asset panel closes itself when the upload is done, so its disappearance is
            // the sign of success; the status texts explain a timeout.
            _window.StepUntil(() => !library.m_AddNewAssetUIPanel.node.activeSelf, () => "uploading: " + library.m_UploadNewAssetResultTextUI.text
                + " " + library.m_UploadingAssetLoadingScreen.m_LoadingUIText.text, 60);
            var tile = Assert.Single(library.LiveTiles, t => t.assetName == "Textured box");
            Assert.True(tile.node.activeInHierarchy, "the model category is not shown");
            _window.StepFor(0.3);
            _window.Capture("library");

            // The count is taken just before the click, so the wait asks for exactly one more
            // object and for the assembling screen to be gone.
            int before = editor.CurrentWorkSpace.Objects.Count;
            Click(tile);
            _window.StepUntil(() => editor.CurrentWorkSpace.Objects.Count == before + 1 && !editor.m_AssemblingAssetLoadingScreen.activeSelf,
                () => "adding: " + editor.m_AssemblingAssetLoadingScreenStatusText.text, 60);
            Assert.False(editor.m_AssemblingAssetLoadingScreenPopupHandler.node.activeSelf, editor.m_AssemblingAssetLoadingScreenPopupHandler.Content.text);
            var added = editor.CurrentWorkSpace.Objects[^1].GetComponent<AllObjectData>();
            // Matching the asset id with the tile's ties the last object on the slide to the
            // uploaded model, not merely to some new object.
            Assert.Equal(tile.assetUUID, added.mObjectAssetData?.ExpAssetId);
            // The panel is closed and given time to leave, so that this picture shows the same
            // view as the empty one.
            editor.SetAddItemPanel(false);
            _window.StepFor(0.8);
            var placed = _window.Capture("slide");
            // With one pixel in four sampled, 200 differences stand for about 800 changed pixels.
            Assert.True(Differing(empty, placed) > 200, "the slide looks as it did before the model was added");
        }
        finally
        {
            // Order matters here: the window is refreshed while the services still run, so the old
            // scene is gone before they stop, and the folder is deleted only after they have let
            // go of it.
            host.Overlays.Remove(drawer);
            FileOpenDialog.HomeFolder = home;
            Miravex.Platform.Preferences.Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentTenantSlugCache, tenant);
            Miravex.Platform.Preferences.Preferences.SetString(ExperienceDataInterfaceManager.m_CurrentProjectIdCache, project);
            Miravex.Platform.Files.FileOpenPanel.Current = panelBefore;
            CreatorProduct_MainScene.m_CreatorProduct_MainScene = null;
            _window.Fresh();
            EmbeddedServices.Stop();
            BackendSettings.ResetToDefaults();
            // A folder that cannot be deleted is left in the temp directory and does not turn a
            // passed test into a failed one.
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
