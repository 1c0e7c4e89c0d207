using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Files;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The window's own file-open panel, for a desktop that has none a phone's user would recognise: the folders and
/// files under the user's home folder (never above it), narrowed by the named filter chosen, one or several files
/// picked by click or keyboard. Up and Down move the focus, Space picks the focused file, Enter opens the
/// focused folder or confirms, Backspace goes to the folder above and Escape cancels.
/// </summary>
public class FileOpenDialog : Component
{
    public const string CannotReadFolderText = "This folder cannot be read.";
    public const string NothingChosenText = "Choose a file first.";
    public const string EmptyFolderText = "No matching files here.";

    public Label m_TitleText, m_FolderText, m_StatusText;
    public Button m_UpButton, m_HomeButton, m_OpenButton, m_CancelButton;
    public Dropdown m_FilterDropdown;
    public ScrollRect m_EntryScrollView;
    /// <summary>Where the rows of the folder shown stand.</summary>
    public Transform m_EntryListHolder;
    /// <summary>Makes one row under the holder: the row's button and its name label.</summary>
    public Func<Transform, (Button button, Image background, Label name)> MakeRow;
    public Color RowColor, SelectedRowColor, FocusedRowColor;

    /// <summary>One folder or file shown.</summary>
    public sealed class Entry
    {
        public string Path;
        public bool IsFolder;
        public Button Button;
        public Image Background;
        public Label Name;
    }

    private readonly List<Entry> m_Entries = new();
    private readonly List<string> m_Selected = new();
    private IReadOnlyList<FileExtensionFilter> m_Filters = Array.Empty<FileExtensionFilter>();
    private Action<IReadOnlyList<PickedFileItem>> m_OnPicked;
    private bool m_Wired;

    public string RootFolder { get; private set; }
    public string CurrentFolder { get; private set; }
    public bool AllowsMultiple { get; private set; }
    public int FocusIndex { get; private set; } = -1;
    public IReadOnlyList<Entry> Entries => m_Entries;
    /// <summary>The files picked so far, in the order they were picked.</summary>
    public IReadOnlyList<string> Selected => m_Selected;

    /// <summary>Raised once the user confirmed or cancelled.</summary>
    public event Action Closed;

    /// <summary>The home folder the dialog shows; a test may point it elsewhere.</summary>
    public static string HomeFolder = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private void Wire()
    {
        if (m_Wired) return;
        m_Wired = true;
        m_UpButton?.onClick.AddListener(GoUp);
        m_HomeButton?.onClick.AddListener(() => ShowFolder(RootFolder));
        m_OpenButton?.onClick.AddListener(Confirm);
        m_CancelButton?.onClick.AddListener(Cancel);
        m_FilterDropdown?.onValueChanged.AddListener(_ => ShowFolder(CurrentFolder));
    }

    /// <summary>Shows the dialog in the start folder (the root when it is missing or lies outside it).</summary>
    public void Open(string title, string startFolder, IReadOnlyList<FileExtensionFilter> filters, bool multiple,
        Action<IReadOnlyList<PickedFileItem>> picked, string root = null)
    {
        Wire();
        RootFolder = Normal(string.IsNullOrEmpty(root) ? HomeFolder : root);
        m_Filters = filters ?? Array.Empty<FileExtensionFilter>();
        AllowsMultiple = multiple;
        m_OnPicked = picked;
        m_Selected.Clear();
        if (m_TitleText) m_TitleText.text = title ?? "";
        if (m_FilterDropdown)
        {
            m_FilterDropdown.ClearOptions();
            m_FilterDropdown.AddOptions(m_Filters.Count == 0 ? new[] { "All files" } : m_Filters.Select(FilterCaption));
            m_FilterDropdown.SetValueWithoutNotify(0);
        }
        node.SetActive(true);
        ShowFolder(string.IsNullOrEmpty(startFolder) ? RootFolder : startFolder);
    }

    private static string FilterCaption(FileExtensionFilter f) =>
        f.Extensions.Count == 0 ? f.Name : f.Name + " (" + string.Join(", ", f.Extensions.Select(e => "." + e.TrimStart('.'))) + ")";

    private static string Normal(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    /// <summary>Whether a path is the root or lies below it (after resolving "..").</summary>
    public bool IsInsideRoot(string path)
    {
        if (string.IsNullOrEmpty(path) || RootFolder == null) return false;
        string full;
        try { full = Normal(path); }
        catch (Exception) { return false; }
        return full == RootFolder || full.StartsWith(RootFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private FileExtensionFilter CurrentFilter =>
        m_Filters.Count == 0 ? null : m_Filters[Math.Clamp(m_FilterDropdown ? m_FilterDropdown.value : 0, 0, m_Filters.Count - 1)];

    /// <summary>Lists a folder: its folders, then the files the filter lets through, each by name; hidden ones are left out.</summary>
    public void ShowFolder(string folder)
    {
        if (!IsInsideRoot(folder) || !Directory.Exists(folder)) folder = RootFolder;
        folder = Normal(folder);
        List<string> folders, files;
        try
        {
            var filter = CurrentFilter;
            folders = Directory.EnumerateDirectories(folder).Where(p => !Hidden(p)).OrderBy(Path.GetFileName, StringComparer.OrdinalIgnoreCase).ToList();
            files = Directory.EnumerateFiles(folder).Where(p => !Hidden(p) && (filter == null || filter.Matches(p)))
                .OrderBy(Path.GetFileName, StringComparer.OrdinalIgnoreCase).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("FileOpenDialog: " + ex.Message);
            SetStatus(CannotReadFolderText);
            return;
        }
        CurrentFolder = folder;
        foreach (var e in m_Entries)
            if (e.Button) EngineObject.DestroyImmediate(e.Button.node);
        m_Entries.Clear();
        foreach (var p in folders) AddEntry(p, true);
        foreach (var p in files) AddEntry(p, false);
        FocusIndex = m_Entries.Count > 0 ? 0 : -1;
        if (m_FolderText)
        {
            m_FolderText.text = FolderCaption(RootFolder, folder);
        }
        if (m_UpButton) m_UpButton.interactable = folder != RootFolder;
        SetStatus(m_Entries.Count == 0 ? EmptyFolderText : "");
        if (m_EntryScrollView) m_EntryScrollView.verticalNormalizedPosition = 1;
        Refresh();
    }

    /// <summary>"Home", the folder's name under it, or for a deeper one "Home/…/" and its name, so that it fits one line.</summary>
    public static string FolderCaption(string root, string folder)
    {
        string relative = Path.GetRelativePath(root, folder);
        if (relative == ".") return "Home";
        char sep = Path.DirectorySeparatorChar;
        return relative.Contains(sep) ? "Home" + sep + "\u2026" + sep + Path.GetFileName(folder) : "Home" + sep + relative;
    }

    private static bool Hidden(string path)
    {
        string name = Path.GetFileName(path);
        if (name.StartsWith('.')) return true;
        try { return (File.GetAttributes(path) & FileAttributes.Hidden) != 0; }
        catch (Exception) { return true; }
    }

    private void AddEntry(string path, bool folder)
    {
        if (MakeRow == null || !m_EntryListHolder) return;
        var (button, bg, label) = MakeRow(m_EntryListHolder);
        var entry = new Entry { Path = path, IsFolder = folder, Button = button, Background = bg, Name = label };
        label.text = Path.GetFileName(path) + (folder ? Path.DirectorySeparatorChar.ToString() : "");
        button.node.name = (folder ? "Folder " : "File ") + Path.GetFileName(path);
        button.onClick.AddListener(() => Press(entry));
        m_Entries.Add(entry);
    }

    /// <summary>A click on a row: a folder opens; a file is picked (or, when several may be picked, picked or let go).</summary>
    public void Press(Entry entry)
    {
        FocusIndex = m_Entries.IndexOf(entry);
        if (entry.IsFolder)
        {
            ShowFolder(entry.Path);
            return;
        }
        Pick(entry);
    }

    private void Pick(Entry entry)
    {
        if (AllowsMultiple)
        {
            if (!m_Selected.Remove(entry.Path)) m_Selected.Add(entry.Path);
        }
        else
        {
            m_Selected.Clear();
            m_Selected.Add(entry.Path);
        }
        SetStatus("");
        Refresh();
    }

    public void GoUp()
    {
        if (CurrentFolder == null || CurrentFolder == RootFolder) return;
        string from = CurrentFolder;
        ShowFolder(Path.GetDirectoryName(CurrentFolder));
        int back = m_Entries.FindIndex(e => e.Path == from);
        if (back >= 0) FocusIndex = back;
        Refresh();
    }

    /// <summary>Hands the picked files on and closes; with none picked the dialog stays and says so.</summary>
    public void Confirm()
    {
        if (m_Selected.Count == 0)
        {
            var focused = FocusIndex >= 0 && FocusIndex < m_Entries.Count ? m_Entries[FocusIndex] : null;
            if (focused != null && !focused.IsFolder) m_Selected.Add(focused.Path);
        }
        if (m_Selected.Count == 0)
        {
            SetStatus(NothingChosenText);
            return;
        }
        Finish(m_Selected.Select(p => new PickedFileItem(p)).ToList());
    }

    public void Cancel() => Finish(new List<PickedFileItem>());

    private void Finish(IReadOnlyList<PickedFileItem> result)
    {
        var answer = m_OnPicked;
        m_OnPicked = null;
        node.SetActive(false);
        Closed?.Invoke();
        answer?.Invoke(result);
    }

    private void SetStatus(string text)
    {
        if (m_StatusText) m_StatusText.text = text;
    }

    private void Refresh()
    {
        for (int i = 0; i < m_Entries.Count; i++)
        {
            var e = m_Entries[i];
            if (!e.Background) continue;
            e.Background.color = m_Selected.Contains(e.Path) ? SelectedRowColor : i == FocusIndex ? FocusedRowColor : RowColor;
        }
        if (m_OpenButton) m_OpenButton.interactable = true;
    }

    protected override void Update()
    {
        if (!node.activeInHierarchy || m_OnPicked == null) return;
        if (UISystem.Current?.selected?.GetComponent<InputField>() != null) return;
        if (Input.GetKeyDown(Key.DownArrow)) MoveFocus(1);
        else if (Input.GetKeyDown(Key.UpArrow)) MoveFocus(-1);
        else if (Input.GetKeyDown(Key.Space)) PickFocused();
        else if (Input.GetKeyDown(Key.Return)) EnterFocused();
        else if (Input.GetKeyDown(Key.Backspace)) GoUp();
        else if (Input.GetKeyDown(Key.Escape)) Cancel();
    }

    public void MoveFocus(int by)
    {
        if (m_Entries.Count == 0) return;
        FocusIndex = Math.Clamp(FocusIndex + by, 0, m_Entries.Count - 1);
        Refresh();
        if (m_EntryScrollView && m_Entries.Count > 1)
            m_EntryScrollView.verticalNormalizedPosition = 1f - FocusIndex / (float)(m_Entries.Count - 1);
    }

    private void PickFocused()
    {
        if (FocusIndex < 0 || FocusIndex >= m_Entries.Count) return;
        var e = m_Entries[FocusIndex];
        if (!e.IsFolder) Pick(e);
    }

    private void EnterFocused()
    {
        var e = FocusIndex >= 0 && FocusIndex < m_Entries.Count ? m_Entries[FocusIndex] : null;
        if (e != null && e.IsFolder) ShowFolder(e.Path);
        else Confirm();
    }
}
