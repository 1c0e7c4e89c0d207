using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Miravex.Platform.Files;

namespace Miravex.Platform.Preferences;

/// <summary>
/// Typed key-value pairs kept in one JSON file. Every change is written at once and atomically
/// (temp file in the same folder, flushed, renamed over). A file that cannot be read is moved aside
/// as "&lt;name&gt;.corrupt-&lt;time&gt;" and the store starts empty, so every getter answers its default.
/// A change that cannot be written answers false with <see cref="LastError"/>: a new value is then taken back,
/// so memory holds what the file holds and one failed value does not make every later save fail too.
/// </summary>
public sealed class KeyValueFileStore
{
    private enum Kind { String, Int, Float }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly string Text;
        public readonly int Int;
        public readonly float Float;
        public Entry(string s) { Kind = Kind.String; Text = s; Int = 0; Float = 0; }
        public Entry(int i) { Kind = Kind.Int; Text = ""; Int = i; Float = 0; }
        public Entry(float f) { Kind = Kind.Float; Text = ""; Int = 0; Float = f; }
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly bool _ownerOnly;

    public string FilePath { get; }
    private readonly string _folder;

    /// <summary>Longest text value the store keeps (characters).</summary>
    public const int MaxValueLength = 256 * 1024;

    public const string ErrorTooLong = "This setting is too long to be saved.";
    public const string ErrorNotSaved = "The settings could not be saved";

    /// <summary>Why the last change was not written (no value in it); null when it was.</summary>
    public string? LastError { get; private set; }

    /// <param name="ownerOnly">file mode 0600: for secrets.</param>
    public KeyValueFileStore(string filePath, bool ownerOnly)
    {
        FilePath = Path.GetFullPath(filePath);
        _folder = Path.GetDirectoryName(FilePath) ?? throw new ArgumentException("the store needs a file inside a folder", nameof(filePath));
        _ownerOnly = ownerOnly;
        SweepTemps();
        Load();
    }

    public bool HasKey(string? key)
    {
        if (key == null) return false;
        lock (_gate) return _entries.ContainsKey(key);
    }

    /// <summary>Removes a key; false when the file could not be written (the key stays gone for this run).</summary>
    public bool DeleteKey(string? key)
    {
        if (key == null) return true;
        lock (_gate)
        {
            LastError = null;
            return !_entries.Remove(key) || SaveRemoval();
        }
    }

    public bool DeleteAll()
    {
        lock (_gate)
        {
            LastError = null;
            _entries.Clear();
            return SaveRemoval();
        }
    }

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? GetString(string? key, string? defaultValue = "")
    {
        if (key == null) return defaultValue;
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;
    }

    public int GetInt(string? key, int defaultValue = 0)
    {
        if (key == null) return defaultValue;
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string? key, float defaultValue = 0f)
    {
        if (key == null) return defaultValue;
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    /// <summary>Stores a text; false (with <see cref="LastError"/>) when it is too long or could not be written.</summary>
    public bool SetString(string? key, string? value) => Set(key, new Entry(value ?? ""));
    public bool SetInt(string? key, int value) => Set(key, new Entry(value));
    public bool SetFloat(string? key, float value) => Set(key, new Entry(value));

    private bool Set(string? key, Entry entry)
    {
        if (key == null) return true;
        lock (_gate)
        {
            LastError = null;
            if (entry.Kind == Kind.String && entry.Text.Length > MaxValueLength)
            {
                LastError = ErrorTooLong;
                Log.Error("====== KeyValueFileStore.Set ====== " + Path.GetFileName(FilePath) + ": the value of " + key + " holds " +
                          entry.Text.Length + " characters, more than " + MaxValueLength + "; not saved ======");
                return false;
            }
            bool had = _entries.TryGetValue(key, out var before);
            _entries[key] = entry;
            if (Save()) return true;
            // Taken back: the file keeps the old value, and so does memory.
            if (had) _entries[key] = before;
            else _entries.Remove(key);
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the root is not an object");
            var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("kind", out var k) || !v.TryGetProperty("value", out var val))
                    throw new InvalidDataException("entry without kind and value");
                read[p.Name] = k.GetString() switch
                {
                    "string" => new Entry(val.GetString() ?? ""),
                    "int" => new Entry(val.GetInt32()),
                    "float" => new Entry(val.GetSingle()),
                    _ => throw new InvalidDataException("unknown entry kind"),
                };
            }
            foreach (var kv in read) _entries[kv.Key] = kv.Value;
        }
        catch (Exception ex)
        {
            MoveAside(ex);
        }
    }

    private void MoveAside(Exception reason)
    {
        // An earlier unreadable copy keeps its name: the new one gets a free name beside it.
        string? aside = AtomicFile.MoveAside(FilePath);
        if (aside != null)
            Log.Warning("====== KeyValueFileStore.Load ====== " + Path.GetFileName(FilePath) +
                        " could not be read (" + reason.GetType().Name + "); moved aside to " + Path.GetFileName(aside) +
                        ", defaults apply ======");
        else
            Log.Error("====== KeyValueFileStore.Load ====== " + Path.GetFileName(FilePath) +
                      " could not be read (" + reason.GetType().Name + ") and not be moved aside ======");
    }

    private string TempPrefix => Path.GetFileName(FilePath) + ".tmp-";

    // A run that ended inside a save leaves its temp file; for the secret store it holds tokens that a later
    // sign-out would not reach. Only this store's own temp names are touched.
    private void SweepTemps()
    {
        try
        {
            if (!Directory.Exists(_folder)) return;
            foreach (string temp in Directory.EnumerateFiles(_folder, TempPrefix + "*"))
            {
                try { File.Delete(temp); }
                catch (Exception ex) { Log.Error("====== KeyValueFileStore.Sweep ====== " + Path.GetFileName(temp) + ": " + ex.GetType().Name + " ======"); }
            }
        }
        catch (Exception ex)
        {
            Log.Error("====== KeyValueFileStore.Sweep ====== " + Path.GetFileName(FilePath) + ": " + ex.GetType().Name + " ======");
        }
    }

    // A removal that cannot be written atomically (no room for the temp file) must still reach the disk in a
    // store of secrets, or a signed-out token would come back at the next start: the old file goes first, then
    // the smaller content is written into the room it freed.
    private bool SaveRemoval()
    {
        if (Save()) return true;
        if (!_ownerOnly) return false;
        try
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
        }
        catch (Exception ex)
        {
            Log.Error("====== KeyValueFileStore.Save ====== " + Path.GetFileName(FilePath) + ": " + ex.GetType().Name + " ======");
            return false;
        }
        LastError = null;
        return Save();
    }

    private bool Save()
    {
        string dir = _folder;
        string temp = Path.Combine(dir, TempPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (_ownerOnly && !OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                WriteEntries(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            // The file keeps its last good state; the caller hears of it.
            Log.Error("====== KeyValueFileStore.Save ====== " + Path.GetFileName(FilePath) + ": " + ex.GetType().Name + " ======");
            LastError = ErrorNotSaved + (IsDiskFull(ex) ? ": the disk is full." : ".");
            try { if (File.Exists(temp)) File.Delete(temp); } catch { }
            return false;
        }
    }

    internal static bool IsDiskFull(Exception ex) =>
        ex is IOException io && (io.HResult == 28 || io.HResult == unchecked((int)0x80070070) || io.Message.Contains("No space left", StringComparison.Ordinal));

    private void WriteEntries(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var kv in _entries)
        {
            w.WriteStartObject(kv.Key);
            switch (kv.Value.Kind)
            {
                case Kind.String: w.WriteString("kind", "string"); w.WriteString("value", kv.Value.Text); break;
                case Kind.Int: w.WriteString("kind", "int"); w.WriteNumber("value", kv.Value.Int); break;
                default:
                    w.WriteString("kind", "float");
                    // NaN and infinities are no JSON numbers; they read back as 0.
                    w.WriteNumber("value", float.IsFinite(kv.Value.Float) ? kv.Value.Float : 0f);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
    }
}
