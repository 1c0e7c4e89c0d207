/*
 * Runs the in-window file dialog over a small folder tree that the constructor writes to disk.
 * Open shows the dialog with that tree as its root and stores the answer in _picked; tests then
 * click rows or send keys, each followed by a step, and compare the listed names through Shown.
 * _picked stays null until the dialog answers, which tells a dialog that has not answered from one
 * that was cancelled with an empty list. The gallery test goes through InWindowFilePanel instead
 * and has to find the dialog which that creates.
 */
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Files;
using Miravex.Platform.Testing;

namespace Miravex.Tests.Panels;

/// <summary>The in-window file dialog over a home folder of the test's own, driven by clicks and keys.</summary>
public sealed class FileOpenDialogTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "miravex-home-" + Guid.NewGuid().ToString("N"));
    private readonly UiHarness _ui;
    private FileOpenDialog _dialog;
    private IReadOnlyList<PickedFileItem> _picked;

    private static readonly FileExtensionFilter Models = new("Accepted Files", "fbx", "obj", "glb", "gltf", "stl");

    public FileOpenDialogTests()
    {
        Directory.CreateDirectory(Path.Combine(_home, "Models", "Chairs"));
        Directory.CreateDirectory(Path.Combine(_home, ".hidden"));
        // The names are chosen to catch mistakes: an upper-case extension, a material file beside
        // models, a hidden file with a model's extension, and b.stl written before a.stl so that
        // sorted order differs from creation order.
        foreach (var f in new[] { "Models/chair.GLB", "Models/lamp.obj", "Models/lamp.mtl", "Models/Chairs/stool.fbx", "notes.txt", "b.stl", "a.stl", ".secret.obj" })
            File.WriteAllText(Path.Combine(_home, f.Replace('/', Path.DirectorySeparatorChar)), "x");
        _ui = new UiHarness(540, 960, c => _dialog = FileOpenDialogLayout.Build(c.transform));
    }

    public void Dispose()
    {
        // The interface goes before the folder it lists.
        _ui.Dispose();
        Directory.Delete(_home, true);
    }

    /// <summary>
    /// Passes the test's own folder as the root, so the real home folder is not involved, and steps
    /// once so that the rows are ready for clicks. The same dialog can be opened again within a
    /// test.
    /// </summary>
    private void Open(bool multiple, string start = null, params FileExtensionFilter[] filters)
    {
        _dialog.Open("Select Model Assets", start, filters, multiple, files => _picked = files, _home);
        _ui.Step();
    }

    /// <summary>
    /// Marks folders with a slash, so one comparison checks names, order and kind together.
    /// </summary>
    private string[] Shown() => _dialog.Entries.Select(e => Path.GetFileName(e.Path) + (e.IsFolder ? "/" : "")).ToArray();

    /// <summary>
    /// Steps after each key so that it is handled before the next one. Since this method hides the
    /// enum's name inside the class, the tests have to write Platform.Key.
    /// </summary>
    private void Key(Key k)
    {
        Engine.Current.Input.PressKey(k);
        _ui.Step();
    }

    [Fact]
    public void Folders_come_first_then_the_files_the_filter_lets_through_and_hidden_ones_never()
    {
        Open(false, null, Models);
        Assert.Equal(new[] { "Models/", "a.stl", "b.stl" }, Shown());
        Assert.Equal("Accepted Files (.fbx, .obj, .glb, .gltf, .stl)", _ui.Text("FileOpenDialog/Card/m_FilterDropdown"));
        // The listing starts at the root, so there is nowhere to go up to.
        Assert.False(_dialog.m_UpButton.interactable);

        _ui.Click(_dialog.Entries[0].Button);
        // the extension check ignores letter case; a material file is no model
        Assert.Equal(new[] { "Chairs/", "chair.GLB", "lamp.obj" }, Shown());
        // The root is shown as "Home" and not by its real path.
        Assert.Equal("Home" + Path.DirectorySeparatorChar + "Models", _dialog.m_FolderText.text);

        // An empty filter list lets every extension through, yet the hidden names still stay out.
        _dialog.Open("Any", null, Array.Empty<FileExtensionFilter>(), false, _ => { }, _home);
        Assert.Equal(new[] { "Models/", "a.stl", "b.stl", "notes.txt" }, Shown());
    }

    [Fact]
    public void The_dialog_never_shows_a_folder_above_the_home_folder()
    {
        Open(false, Path.Combine(_home, ".."), Models);
        Assert.Equal(Path.GetFullPath(_home).TrimEnd(Path.DirectorySeparatorChar), _dialog.CurrentFolder);
        // This path begins with the home folder's text but leads to its parent, so the dialog has
        // to resolve the dots before comparing; a check of the raw prefix would let it pass.
        _dialog.ShowFolder(Path.Combine(_home, "Models", "..", ".."));
        Assert.Equal(_dialog.RootFolder, _dialog.CurrentFolder);
        _dialog.GoUp();
        Assert.Equal(_dialog.RootFolder, _dialog.CurrentFolder);

        Open(false, Path.Combine(_home, "Models", "Chairs"), Models);
        Assert.Equal(new[] { "stool.fbx" }, Shown());
        _dialog.m_UpButton.Press();
        Assert.Equal(new[] { "Chairs/", "chair.GLB", "lamp.obj" }, Shown());
    }

    [Fact]
    public void Several_files_are_picked_in_the_order_clicked_and_a_second_click_lets_one_go()
    {
        Open(true, Path.Combine(_home, "Models"), Models);
        var chair = _dialog.Entries.Single(e => e.Path.EndsWith("chair.GLB"));
        var lamp = _dialog.Entries.Single(e => e.Path.EndsWith("lamp.obj"));
        // The picks run: lamp; lamp, chair; chair; chair, lamp. Letting a file go loses its place,
        // and picking it again puts it at the end.
        _ui.Click(lamp.Button);
        _ui.Click(chair.Button);
        _ui.Click(lamp.Button);
        _ui.Click(lamp.Button);
        _ui.Click(_dialog.m_OpenButton);
        // The name of a picked item holds its full path.
        Assert.Equal(new[] { chair.Path, lamp.Path }, _picked.Select(p => p.name));
        Assert.False(_dialog.node.activeSelf);
    }

    [Fact]
    public void With_one_file_allowed_a_new_click_replaces_the_pick_and_Open_without_one_says_so()
    {
        Open(false, Path.Combine(_home, "Models"), Models);
        _ui.Click(_dialog.m_OpenButton); // the focused row is a folder: nothing to open
        // Still null, so the dialog has not answered: it only shows the status text and waits for
        // a pick.
        Assert.Null(_picked);
        Assert.Equal(FileOpenDialog.NothingChosenText, _dialog.m_StatusText.text);
        // Row 0 is the folder, so rows 1 and 2 are chair.GLB and lamp.obj, and only the later
        // click counts.
        _ui.Click(_dialog.Entries[1].Button);
        _ui.Click(_dialog.Entries[2].Button);
        _ui.Click(_dialog.m_OpenButton);
        Assert.Equal(new[] { _dialog.Entries[2].Path }, _picked.Select(p => p.name));
    }

    [Fact]
    public void The_keyboard_moves_through_the_rows_opens_folders_picks_files_and_goes_back()
    {
        Open(true, null, Models);
        Key(Platform.Key.Return); // opens the focused folder
        Assert.Equal(new[] { "Chairs/", "chair.GLB", "lamp.obj" }, Shown());
        Key(Platform.Key.DownArrow);
        Key(Platform.Key.Space);
        Key(Platform.Key.DownArrow);
        Key(Platform.Key.Space);
        Key(Platform.Key.Backspace);
        Assert.Equal(new[] { "Models/", "a.stl", "b.stl" }, Shown());
        Assert.Equal(0, _dialog.FocusIndex); // back on the folder it came from
        Key(Platform.Key.Return);
        Key(Platform.Key.UpArrow); // stays on the first row
        // The focus is still on row 0, the Chairs folder, so Return goes down a second level.
        Key(Platform.Key.Return);
        Assert.Equal(new[] { "stool.fbx" }, Shown());
        Key(Platform.Key.Backspace);
        Assert.Equal(0, _dialog.FocusIndex);
        // the picks made in a folder stay picked when the user looks elsewhere; Enter on a file confirms them
        Key(Platform.Key.DownArrow);
        // The focus is on chair.GLB, which is already picked. Return does not let it go as a
        // second click would, and the answer still holds lamp.obj, in the order of picking.
        Key(Platform.Key.Return);
        Assert.Equal(new[] { "chair.GLB", "lamp.obj" }, _picked.Select(p => Path.GetFileName(p.name)));
    }

    [Fact]
    public void Escape_cancels_with_an_empty_answer_and_the_presented_layer_goes_with_the_dialog()
    {
        Open(false, null, Models);
        Key(Platform.Key.Escape);
        // Not being null proves that the callback ran; the empty list is what marks a cancel.
        Assert.NotNull(_picked);
        Assert.Empty(_picked);
        Assert.False(_dialog.node.activeSelf);
    }

    [Fact]
    public void The_gallery_opens_the_dialog_in_the_pictures_folder_for_one_picture_and_a_cancel_answers_nothing()
    {
        Directory.CreateDirectory(Path.Combine(_home, "Pictures"));
        File.WriteAllText(Path.Combine(_home, "Pictures", "logo.png"), "x");
        File.WriteAllText(Path.Combine(_home, "Pictures", "photo.jpg"), "x");
        // PickImage takes no home folder, so the static one is swapped for the test and put back
        // in the finally block, even when an assert fails.
        string home = FileOpenDialog.HomeFolder;
        try
        {
            FileOpenDialog.HomeFolder = _home;
            var answers = new List<string>();
            new InWindowFilePanel().PickImage("Select a PNG image", "image/png", answers.Add);
            _ui.Step();
            // The panel makes a dialog of its own, so the one built by the constructor is left out
            // of the search.
            var dialog = EngineObject.FindObjectsOfType<FileOpenDialog>().Single(d => d != _dialog);
            // The requested type "image/png" becomes the filter, which keeps photo.jpg out.
            Assert.Equal(new[] { "logo.png" }, dialog.Entries.Select(e => Path.GetFileName(e.Path)));
            Assert.False(dialog.AllowsMultiple);
            _ui.Click(dialog.Entries[0].Button);
            _ui.Click(dialog.m_OpenButton);
            Assert.Equal(new[] { Path.Combine(_home, "Pictures", "logo.png") }, answers);

            new InWindowFilePanel().PickImage("Select a PNG image", "image/png", answers.Add);
            _ui.Step();
            // The first dialog may still exist although it is closed; without the test for an
            // active node, Single could find two and throw.
            dialog = EngineObject.FindObjectsOfType<FileOpenDialog>().Single(d => d != _dialog && d.node.activeSelf);
            _ui.Click(dialog.m_CancelButton);
            // A cancel reaches the gallery's caller as null, unlike the empty list that the dialog
            // itself answers with.
            Assert.Null(answers[^1]);
        }
        finally
        {
            FileOpenDialog.HomeFolder = home;
        }
    }
}
