#nullable enable
namespace Miravex.Platform.Files;

/// <summary>A named set of file extensions (without dots) that a file-open panel offers; an empty set shows every file.</summary>
public sealed class FileExtensionFilter
{
    public FileExtensionFilter(string name, params string[] extensions)
    {
        Name = name ?? "";
        Extensions = extensions ?? Array.Empty<string>();
    }

    public string Name { get; }
    public IReadOnlyList<string> Extensions { get; }

    /// <summary>Whether a file name has one of the extensions, ignoring letter case; every name matches an empty set.</summary>
    public bool Matches(string fileName)
    {
        if (Extensions.Count == 0) return true;
        string ext = Path.GetExtension(fileName ?? "");
        if (ext.Length < 2) return false;
        ext = ext.Substring(1);
        foreach (var e in Extensions)
            if (string.Equals(e?.TrimStart('.'), ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

/// <summary>Lets the user choose files from the device; the answer comes later on the main thread.</summary>
public interface IFileOpenPanel
{
    /// <summary>
    /// Shows the panel with a title, the folder it opens in (null or empty: the user's home), the filters the
    /// user may switch between and whether several files may be chosen. <paramref name="picked"/> receives the
    /// chosen files, or an empty list when the user cancels.
    /// </summary>
    void OpenFilePanel(string title, string? startFolder, IReadOnlyList<FileExtensionFilter> filters, bool multiple,
        Action<IReadOnlyList<PickedFileItem>> picked);
}

/// <summary>The device's file-open panel as the application reaches it: the one the window supplies.</summary>
public static class FileOpenPanel
{
    /// <summary>The panel of this run; null where the window offers none.</summary>
    public static IFileOpenPanel? Current { get; set; }

    /// <summary>Opens the panel. Without one the request fails at once with an exception, which callers log.</summary>
    public static void Open(string title, string? startFolder, IReadOnlyList<FileExtensionFilter> filters, bool multiple,
        Action<IReadOnlyList<PickedFileItem>> picked)
    {
        ArgumentNullException.ThrowIfNull(picked);
        var panel = Current ?? throw new InvalidOperationException("No file panel is available.");
        panel.OpenFilePanel(title, startFolder, filters ?? Array.Empty<FileExtensionFilter>(), multiple, picked);
    }
}
