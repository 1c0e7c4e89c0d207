/*
 * Drives the library's upload panel against the test backend, from picked files to the tile that
 * appears. A test first calls Choose, which opens the panel, answers the file request and leaves
 * the packed zip's path in Library.currentUploadAssetPath; UploadAndWait then presses Upload and
 * pumps until there is an outcome. Two signals decide that outcome: the panel closing means
 * success and the status text turning red means failure. The refusal and cancel tests use the same
 * state to check that no archive is left behind, while the last two theories only call static
 * helpers for the progress text and the extension check.
 */
using System.IO.Compression;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Tests.Panels;

/// <summary>Uploads through the library's upload panel, from picked files to the new tile, against the stand-in services.</summary>
[Collection("backend")]
public class AssetUploadTests : AssetLibraryTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so Start(0) runs again before each and
    /// _progress begins empty.
    /// </summary>
    public AssetUploadTests() => Start(0);

    private readonly List<string> _progress = new();

    /// <summary>
    /// Opens the panel, then sets the answer before pressing browse, because the press is what asks
    /// for files. Callers read the status and the archive path straight afterwards without
    /// stepping, so picking and packing have to be finished when the press returns.
    /// </summary>
    private void Choose(Button browse, params string[] files)
    {
        Library.HandleAddNewAssetButtonAction();
        Host.Step(30);
        Panel.Answer = files;
        browse.Press();
    }

    private string Status => Library.m_UploadNewAssetResultTextUI.text;
    private Color StatusColour => Library.m_UploadNewAssetResultTextUI.color;
    private bool PanelOpen => Library.m_AddNewAssetUIPanel.node.activeSelf;

    /// <summary>Presses Upload and pumps until the panel closed or showed a failure, noting the progress texts seen.</summary>
    private void UploadAndWait()
    {
        Library.m_UploadNewAssetButton.Press();
        Pump(() =>
        {
            string text = Library.m_UploadingAssetLoadingScreen.m_LoadingUIText.text;
            // The wait condition doubles as the sampler, since it runs on each check. Repeats in a
            // row are dropped, so the texts A, A, B are kept as A, B; the Count test keeps the
            // index from the end off an empty list.
            if (_progress.Count == 0 || _progress[^1] != text) _progress.Add(text);
            // Red also ends the wait, so a second upload after a failure works only if the press
            // has already taken the status out of red. Otherwise the wait would end at once with
            // the panel still open.
            return !PanelOpen || StatusColour == ExperienceDataAssetManagerUI.StatusRed;
        });
    }

    /// <summary>
    /// Each row holds the word that Pick switches on, the asset type expected on the tile, and the
    /// category, whose number is also the index of its view in m_AssetCategoryViews.
    /// </summary>
    public static IEnumerable<object[]> Kinds() => new[]
    {
        new object[] { "image", "2DImage", ExperienceDataAssetManagerUI.AssetCategory.Image },
        new object[] { "sound", "Audio", ExperienceDataAssetManagerUI.AssetCategory.Audio },
        new object[] { "voice-over", "Voiceover", ExperienceDataAssetManagerUI.AssetCategory.VoiceOver },
        new object[] { "video", "Video", ExperienceDataAssetManagerUI.AssetCategory.Video },
    };

    /// <summary>
    /// The last arm takes "video" and any other word, so a kind added to Kinds without an arm here
    /// would be sent through the video button.
    /// </summary>
    private (Button browse, string file) Pick(string kind) => kind switch
    {
        "image" => (Library.m_BrowseLocalSystemAndAddImageAssetButton, PictureFile("sunset.png")),
        "sound" => (Library.m_BrowseLocalSystemAndAddAudioAssetButton, SoundFile("bell.wav")),
        "voice-over" => (Library.m_BrowseLocalSystemAndAddVoiceoverAssetButton, SoundFile("welcome.wav")),
        _ => (Library.m_BrowseLocalSystemAndAddVideoAssetButton, AnyFile("clip.mp4", 4096)),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_goes_up_packed_with_its_progress_and_comes_back_as_a_tile_of_its_category(string kind, string type,
        ExperienceDataAssetManagerUI.AssetCategory category)
    {
        var (browse, file) = Pick(kind);
        Choose(browse, file);
        Assert.Equal(ExperienceDataAssetManagerUI.ReadyText, Status);
        Assert.Equal(Path.GetFileName(file), Library.m_BrowseFileNameTextMeshProGUI.text);
        string archive = Library.currentUploadAssetPath;
        Assert.Equal(Library.currentUploadAssetUniqueId + ".zip", Path.GetFileName(archive));
        Library.m_ModelAssetName.text = "My " + kind;
        // The icon goes straight to the pick callback, so no gallery has to be set up for it.
        Library.HandleAssetIconPickCallback(PictureFile("icon.png"));
        Assert.Equal("icon.png", Library.m_BrowseFileIconNameTextMeshProGUI.text);

        UploadAndWait();
        Assert.False(PanelOpen, Status);
        // Matches only the two ends of the text, because which percentages get sampled depends on
        // how the upload and the pumping fall together.
        Assert.Contains(_progress, p => p.StartsWith("Uploading Asset...           (") && p.EndsWith("%)"));
        // A finished upload removes its archive from disk and clears the path, so neither can be
        // used for a second upload.
        Assert.False(File.Exists(archive));
        Assert.Null(Library.currentUploadAssetPath);
        Assert.True(Library.m_AssetCategoryViews[(int)category].activeSelf);

        var tile = Assert.Single(UserTiles());
        Assert.Equal("My " + kind, tile.assetName);
        Assert.Equal(type, tile.assetType);
        Assert.True(tile.isMyAsset);
        Assert.NotNull(tile.IconSprite); // the chosen icon came back with the record
        Assert.Contains(Data.UserAssetList, r => r.uuid == tile.assetUUID && r.name == "My " + kind);
    }

    [FixtureFact]
    public void A_model_of_several_files_goes_up_as_one_archive_with_one_entry_per_file_name()
    {
        string glb = SharedFixtures.Model("glTF2/BoxTextured-glTF-Binary/BoxTextured.glb");
        // Has the same name as the first file except for the letter case of the extension, and
        // lies in another folder. Three picks therefore give two entries: names are compared
        // without regard to case and the first spelling stays.
        string copy = Path.Combine(Files, "other", "BoxTextured.GLB");
        Directory.CreateDirectory(Path.GetDirectoryName(copy));
        File.Copy(glb, copy);
        string obj = SharedFixtures.Model("OBJ/box_longline.obj");
        Choose(Library.m_BrowseLocalSystemAndAddNewAssetButton, glb, obj, copy);
        Assert.Equal(("Select Model Assets", "Accepted Files:fbx,obj,glb,gltf,stl", true), Panel.Asked[^1]);
        // The block closes the zip before the upload starts; a reader left open could stop the
        // archive from being deleted afterwards.
        using (var zip = ZipFile.OpenRead(Library.currentUploadAssetPath))
            Assert.Equal(new[] { "BoxTextured.glb", "box_longline.obj" }, zip.Entries.Select(e => e.FullName).ToArray());
        Assert.Equal("box_longline.obj", Library.m_BrowseFileNameTextMeshProGUI.text);

        Library.m_ModelAssetName.text = "Box";
        UploadAndWait();
        Assert.False(PanelOpen, Status);
        Assert.Equal("Box", Assert.Single(TilesUnder(Library.m_AssetListParentContentTect3D)).assetName);
    }

    [Fact]
    public void A_server_failure_shows_in_red_and_keeps_the_packed_archive_for_another_try()
    {
        Choose(Library.m_BrowseLocalSystemAndAddImageAssetButton, PictureFile("sunset.png"));
        string archive = Library.currentUploadAssetPath;
        Library.m_ModelAssetName.text = "Sunset";
        // The failure is queued after the pick and applies to the next upload request, which lets
        // the second attempt below go through.
        Services.Faults.FailNext(500, "{\"message\":\"disk full\"}", "/asset/upload");
        UploadAndWait();
        Assert.True(PanelOpen);
        Assert.StartsWith("Oops! ", Status);
        Assert.EndsWith(". Please try again", Status);
        Assert.Equal(ExperienceDataAssetManagerUI.StatusRed, StatusColour);
        Assert.True(File.Exists(archive));
        Host.Step(30);
        Assert.False(Library.m_UploadingAssetLoadingScreen.node.activeSelf);

        // Tries again without a new pick, so this passes only if the failed attempt left the
        // archive, its path and the typed name in place.
        UploadAndWait();
        Assert.False(PanelOpen, Status);
        Assert.Equal("Sunset", Assert.Single(UserTiles()).assetName);
    }

    [Fact]
    public void Wrong_files_missing_files_and_bad_names_are_refused_with_a_red_status()
    {
        Library.HandleAddNewAssetButtonAction();
        // Pressed with nothing picked yet, so the complaint is about the missing file.
        Library.m_UploadNewAssetButton.Press();
        Assert.Equal((ExperienceDataAssetManagerUI.NoFileText, ExperienceDataAssetManagerUI.StatusRed), (Status, StatusColour));

        Choose(Library.m_BrowseLocalSystemAndAddNewAssetButton, AnyFile("box.mtl"));
        Assert.Equal((ExperienceDataAssetManagerUI.NotSupportedText, ExperienceDataAssetManagerUI.StatusRed), (Status, StatusColour));
        Assert.Null(Library.currentUploadAssetPath);

        Choose(Library.m_BrowseLocalSystemAndAddImageAssetButton, PictureFile("sunset.png"));
        // A picture is already packed here, so the refusal can only come from the name, which is
        // nothing but blanks.
        Library.m_ModelAssetName.text = "  ";
        Library.m_UploadNewAssetButton.Press();
        Assert.Equal(("Invalid Name!!", ExperienceDataAssetManagerUI.StatusRed), (Status, StatusColour));

        Upload("Sunset", "2DImage");
        bool filled = false;
        // Loads the list again so that the library knows the record just added. The wait ends only
        // when the callback reports true, and the name then clashes although "SUNSET" and "Sunset"
        // differ in letter case.
        Library.FillAssetList(true, ok => filled = ok, 0);
        Pump(() => filled);
        Library.m_ModelAssetName.text = "SUNSET";
        Library.m_UploadNewAssetButton.Press();
        Assert.Equal(("Name Already Exists!!", ExperienceDataAssetManagerUI.StatusRed), (Status, StatusColour));
    }

    [Fact]
    public void A_file_past_the_size_cap_is_refused_before_anything_is_packed()
    {
        string big = Path.Combine(Files, "huge.mp4");
        // SetLength gives the file its size without writing content, here one byte more than the
        // cap allows.
        using (var f = File.Create(big)) f.SetLength(ExperienceDataAssetManagerUI.MaxUploadFileBytes + 1);
        Choose(Library.m_BrowseLocalSystemAndAddVideoAssetButton, big);
        Assert.Equal((ExperienceDataAssetManagerUI.FileTooLargeText, ExperienceDataAssetManagerUI.StatusRed), (Status, StatusColour));
        Assert.Null(Library.currentUploadAssetPath);
        // Looks at the disk as well as the path, since an archive could have been written and then
        // forgotten.
        Assert.DoesNotContain(Directory.GetFiles(DataDir, "*.zip", SearchOption.AllDirectories), z => Path.GetFileName(z).StartsWith("MiravexAsset_"));

        string icon = Path.Combine(Files, "huge.png");
        // Icons have a limit of their own, and passing it leaves the icon content null.
        using (var f = File.Create(icon)) f.SetLength(ExperienceDataAssetManagerUI.MaxUploadIconBytes + 1);
        Library.HandleAssetIconPickCallback(icon);
        Assert.Equal((ExperienceDataAssetManagerUI.IconTooLargeText, ExperienceDataAssetManagerUI.StatusRed), (Status, StatusColour));
        Assert.Null(Library.currentUploadAssetIconContentString);
    }

    [Fact]
    public void Cancelling_deletes_the_packed_archive_and_clears_the_choices()
    {
        Choose(Library.m_BrowseLocalSystemAndAddAudioAssetButton, SoundFile("bell.wav"));
        string archive = Library.currentUploadAssetPath;
        Assert.True(File.Exists(archive));
        Library.HandleAssetIconPickCallback(PictureFile("icon.png"));
        Library.m_CancelUploadNewAssetButton.Press();
        // Checked before any step: the archive and the choices go within the press, while the
        // panel itself is given thirty steps to close.
        Assert.False(File.Exists(archive));
        Assert.Null(Library.currentUploadAssetPath);
        Assert.Null(Library.currentUploadAssetIconContentString);
        Assert.Equal(ExperienceDataAssetManagerUI.BrowseIconText, Library.m_BrowseFileIconNameTextMeshProGUI.text);
        Host.Step(30);
        Assert.False(PanelOpen);

        // a new pick replaces the earlier archive on disk too
        Choose(Library.m_BrowseLocalSystemAndAddAudioAssetButton, SoundFile("bell.wav"));
        string first = Library.currentUploadAssetPath;
        Choose(Library.m_BrowseLocalSystemAndAddAudioAssetButton, SoundFile("bell.wav"));
        // Both checks can hold only if the second pick packs to a new path, even though the picked
        // file has the same name.
        Assert.False(File.Exists(first));
        Assert.True(File.Exists(Library.currentUploadAssetPath));
    }

    /// <summary>
    /// 0.125 gives exactly 12.5 and goes down to the even 12, where rounding halves up would give
    /// 13. 0.135 gives about 13.5 and goes up to 14.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "Uploading Asset...           (12%)")]
    [InlineData(0.135f, "Uploading Asset...           (14%)")]
    [InlineData(1f, "Uploading Asset...           (100%)")]
    public void The_progress_text_rounds_halves_to_the_even_percent(float fraction, string text) =>
        Assert.Equal(text, ExperienceDataAssetManagerUI.UploadProgressText(fraction));

    /// <summary>
    /// A name with no extension, or no name at all, is refused with false and must not throw.
    /// </summary>
    [Theory]
    [InlineData("chair.GLB", true)]
    [InlineData("chair.glb", true)]
    [InlineData("box.mtl", false)]
    [InlineData("", false)]
    [InlineData("noextension", false)]
    public void Model_files_are_told_by_their_extension_in_any_letter_case(string name, bool accepted) =>
        Assert.Equal(accepted, ExperienceDataAssetManagerUI.ValidateAcceptedFile(name, ExperienceDataAssetManagerUI.ModelKind.Extensions));
}
