using System.Diagnostics.CodeAnalysis;

namespace Miravex.Platform.Preferences;

/// <summary>
/// The user's preference store: text, integer and float values with has-key and delete-key,
/// kept in "preferences.json" under the application's persistent data folder.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly DataFolderStore Slot = new(FileName, ownerOnly: false);

    /// <summary>The store for the current data folder (re-opened when the folder changes).</summary>
    public static KeyValueFileStore Store => Slot.Current;

    public static bool HasKey(string? key) => Store.HasKey(key);
    public static bool DeleteKey(string? key) => Store.DeleteKey(key);
    public static bool DeleteAll() => Store.DeleteAll();
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(string? key, string? defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string? key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string? key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <summary>False when the value was not saved; <see cref="LastError"/> says why.</summary>
    public static bool SetString(string? key, string? value) => Store.SetString(key, value);
    public static bool SetInt(string? key, int value) => Store.SetInt(key, value);
    public static bool SetFloat(string? key, float value) => Store.SetFloat(key, value);

    /// <summary>Why the last change was not saved; null when it was.</summary>
    public static string? LastError => Store.LastError;

    /// <summary>Forgets the open store so the next call reads the file again.</summary>
    public static void Reload() => Slot.Reload();
}

/// <summary>
/// Secrets (tokens, the stored login answer) kept apart from ordinary preferences in "secrets.json",
/// readable only by the user (file mode 0600). Values never go to the log.
/// </summary>
public static class SecretStore
{
    public const string FileName = "secrets.json";

    private static readonly DataFolderStore Slot = new(FileName, ownerOnly: true);

    public static KeyValueFileStore Store => Slot.Current;

    public static bool HasKey(string? key) => Store.HasKey(key);
    public static bool DeleteKey(string? key) => Store.DeleteKey(key);
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(string? key, string? defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool SetString(string? key, string? value) => Store.SetString(key, value);
    public static string? LastError => Store.LastError;

    public static void Reload() => Slot.Reload();
}

/// <summary>One store file under the persistent data folder, re-opened when that folder changes.</summary>
internal sealed class DataFolderStore
{
    private readonly string _fileName;
    private readonly bool _ownerOnly;
    private readonly object _gate = new();
    private KeyValueFileStore? _store;

    public DataFolderStore(string fileName, bool ownerOnly)
    {
        _fileName = fileName;
        _ownerOnly = ownerOnly;
    }

    public KeyValueFileStore Current
    {
        get
        {
            lock (_gate)
            {
                string path = Path.GetFullPath(Path.Combine(App.PersistentDataPath, _fileName));
                if (_store == null || _store.FilePath != path)
                    _store = new KeyValueFileStore(path, _ownerOnly);
                return _store;
            }
        }
    }

    public void Reload()
    {
        lock (_gate) _store = null;
    }
}
