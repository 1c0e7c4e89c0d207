/*
 * Builds the file dialog's node tree in code, assigns its parts to a FileOpenDialog and shows it
 * on a canvas made for that one request. Present creates the canvas, Build fills it and returns
 * the dialog inactive, and Open then lists the start folder and activates it. When the dialog
 * raises Closed, the canvas is destroyed with everything on it. InWindowFilePanel sends file and
 * picture requests alike through Present, and turns the picture answer from a list into a single
 * name.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Files;
using Miravex.Platform.Gallery;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>The file dialog: a card over a shade with the title, the folder with Up and Home, the filter, the list, a status line and the buttons.</summary>
public static class FileOpenDialogLayout
{
    public const int SortingOrder = SceneCanvases.PopupsSortingOrder + 90;
    public const float CardWidth = 900, CardPadding = 36, CardGap = 16;
    /// <summary>
    /// The list shows at most five and a half rows at once (440 / 80), fewer once row gaps count;
    /// the rest is reached by scrolling.
    /// </summary>
    public const float BarHeight = 90, ListHeight = 440, RowHeight = 80, StatusHeight = 44, NavButtonWidth = 150;

    private static float Inner => CardWidth - 2 * CardPadding;

    /// <summary>Returned hidden; <see cref="FileOpenDialog.Open"/> fills and shows it.</summary>
    public static FileOpenDialog Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("FileOpenDialog", parent);
        RectTransform.Of(root).Stretch();
        root.AddComponent<ModalBackdrop>().color = t.Palette.Backdrop;
        // The component is added before its buttons exist. That works because the dialog attaches
        // its listeners in Open, so every field must be assigned before Open is called.
        var d = root.AddComponent<FileOpenDialog>();
        d.RowColor = t.Palette.Surface;
        d.SelectedRowColor = t.Palette.Selection;
        d.FocusedRowColor = t.Palette.Field;

        var card = UIBuilder.Card(root.transform, t, "Card", CardWidth, CardGap, CardPadding);

        d.m_TitleText = UIBuilder.Label(card.transform, "Open", t.Text.Title, TextAnchor.MiddleLeft, "m_TitleText");
        d.m_TitleText.wordWrap = false;
        UIBuilder.Prefer(d.m_TitleText.node, height: 64);

        var nav = UIBuilder.Row(card.transform, t.Spacing.Inset, "Navigation", TextAnchor.MiddleLeft, fillHeight: false);
        UIBuilder.Prefer(nav.node, height: BarHeight);
        d.m_UpButton = Button(nav.transform, "Up", "m_UpButton", NavButtonWidth, t.Palette.Neutral);
        d.m_HomeButton = Button(nav.transform, "Home", "m_HomeButton", NavButtonWidth, t.Palette.Neutral);
        d.m_FolderText = UIBuilder.Label(nav.transform, "Home", t.Text.Caption, TextAnchor.MiddleLeft, "m_FolderText");
        // Folder names come from the disk, so markup characters in them must show as plain text.
        d.m_FolderText.richText = false;
        d.m_FolderText.wordWrap = false;
        // Zero preferred width plus flexible width gives the caption what the two 150-wide buttons
        // leave over, instead of letting a long name widen the row.
        UIBuilder.Prefer(d.m_FolderText.node, width: 0, height: BarHeight).flexibleWidth = 1;

        // A placeholder option; Open replaces the list with the request's filters.
        d.m_FilterDropdown = UIBuilder.Dropdown(card.transform, new[] { "All files" }, t, "m_FilterDropdown");
        UIBuilder.Prefer(d.m_FilterDropdown.node, height: BarHeight);

        d.m_EntryScrollView = UIBuilder.ScrollView(card.transform, t, out var content, "m_EntryScrollView", 4);
        UIBuilder.Prefer(d.m_EntryScrollView.node, height: ListHeight);
        d.m_EntryScrollView.GetComponent<Image>()!.color = t.Palette.Field;
        d.m_EntryListHolder = content.transform;
        // Runs once per entry each time a folder is listed. The button must sit on the row's own
        // node, because the dialog removes a row by destroying its button's node.
        d.MakeRow = holder =>
        {
            var row = UIBuilder.Node("Row", holder);
            UIBuilder.Prefer(row, height: RowHeight);
            var rowBg = row.AddComponent<Image>();
            // Only the starting colour: the dialog recolours this image for selection and focus.
            rowBg.color = t.Palette.Surface;
            rowBg.cornerRadius = t.Radii.Field;
            var b = row.AddComponent<Button>();
            b.targetGraphic = rowBg;
            var l = UIBuilder.Label(row.transform, "", t.Text.Body, TextAnchor.MiddleLeft, "Name");
            l.richText = false;
            l.wordWrap = false;
            RectTransform.Of(l.node).Stretch(t.Spacing.Inset, 0, t.Spacing.Inset, 0);
            return (b, rowBg, l);
        };

        d.m_StatusText = UIBuilder.Label(card.transform, "", t.Text.Caption with { Color = t.Palette.InkMuted }, TextAnchor.MiddleLeft, "m_StatusText");
        UIBuilder.Prefer(d.m_StatusText.node, height: StatusHeight);

        var buttons = UIBuilder.Row(card.transform, t.Spacing.Inset, "Buttons", TextAnchor.MiddleRight, fillHeight: false);
        UIBuilder.Prefer(buttons.node, height: BarHeight);
        d.m_CancelButton = Button(buttons.transform, "Cancel", "m_CancelButton", 220, t.Palette.Neutral);
        d.m_OpenButton = Button(buttons.transform, "Open", "m_OpenButton", 220, null);
        root.SetActive(false);
        return d;
    }

    private static Button Button(Transform parent, string text, string name, float width, Color? background)
    {
        var t = AppTheme.Default;
        var b = UIBuilder.Button(parent, text, t, name, background);
        UIBuilder.Prefer(b.node, width, BarHeight);
        return b;
    }

    /// <summary>Opens a dialog on a layer of its own in the active scene; the layer goes when the dialog closes.</summary>
    public static FileOpenDialog Present(string title, string startFolder, IReadOnlyList<FileExtensionFilter> filters, bool multiple,
        Action<IReadOnlyList<PickedFileItem>> picked)
    {
        var canvas = UIBuilder.Canvas("File Dialog Canvas", SortingOrder);
        var dialog = Build(canvas.transform);
        // Subscribed before Open so that no close is missed. The dialog raises Closed before it
        // calls picked, so the canvas is already given up when the caller gets its answer.
        dialog.Closed += () => EngineObject.Destroy(canvas.node);
        // No root is passed, so browsing is bounded by HomeFolder, and a start folder outside it
        // falls back to that.
        dialog.Open(title, startFolder, filters, multiple, picked);
        return dialog;
    }

    /// <summary>The dialog with a folder of sample files, for a look.</summary>
    public static void ShowSample(FileOpenDialog d)
    {
        string folder = Path.Combine(Path.GetTempPath(), "miravex-dialog-sample");
        Directory.CreateDirectory(Path.Combine(folder, "Models"));
        Directory.CreateDirectory(Path.Combine(folder, "Pictures"));
        foreach (var f in new[] { "chair.glb", "lamp.obj", "table.fbx", "notes.txt" })
            if (!File.Exists(Path.Combine(folder, f))) File.WriteAllText(Path.Combine(folder, f), "");
        // The sample folder is passed as root, which keeps Up and Home inside it. The callback
        // does nothing but must not be null, since the dialog ignores keys without one.
        d.Open("Select Model Assets", null, new[] { new FileExtensionFilter("Accepted Files", "fbx", "obj", "glb", "gltf", "stl") }, true, _ => { }, folder);
        // Open has just cleared the selection, so this press picks the file; a second press would
        // let it go.
        d.Press(d.Entries.First(e => e.Path.EndsWith("chair.glb")));
    }
}

/// <summary>The file-open panel and picture gallery of the window: each request opens a <see cref="FileOpenDialog"/>.</summary>
public sealed class InWindowFilePanel : IFileOpenPanel, IGalleryPicker
{
    public void OpenFilePanel(string title, string startFolder, IReadOnlyList<FileExtensionFilter> filters, bool multiple,
        Action<IReadOnlyList<PickedFileItem>> picked) =>
        FileOpenDialogLayout.Present(title, startFolder, filters, multiple, picked);

    /// <summary>One picture, starting in the user's pictures folder when there is one.</summary>
    public void PickImage(string title, string mimeType, Action<string> picked)
    {
        string pictures = Path.Combine(FileOpenDialog.HomeFolder, "Pictures");
        var filter = mimeType switch
        {
            "image/png" => new FileExtensionFilter("PNG images", "png"),
            "image/jpeg" => new FileExtensionFilter("JPEG images", "jpg", "jpeg"),
            _ => new FileExtensionFilter("Images", "png", "jpg", "jpeg"),
        };
        // Without a pictures folder the dialog starts in the home folder. Cancelling yields an
        // empty list, which reaches the caller as null.
        FileOpenDialogLayout.Present(title, Directory.Exists(pictures) ? pictures : null, new[] { filter }, false,
            files => picked(files.Count > 0 ? files[0].name : null));
    }
}
