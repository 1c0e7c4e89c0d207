using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Miravex.Platform.Files;

namespace Miravex.Platform.Preferences;

/// <summary>
/// Typed key-value pairs kept in one JSON file. Every change is written at once and atomically
/// (temp file in the same folder, flushed, renamed over). A file that cannot be read is moved aside
/// as "&lt;name&gt;.corrupt-&lt;time&gt;" and the store starts empty, so every getter answers its default.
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

    /// <param name="ownerOnly">file mode 0600: for secrets.</param>
    public KeyValueFileStore(string filePath, bool ownerOnly)
    {
        FilePath = Path.GetFullPath(filePath);
        _folder = Path.GetDirectoryName(FilePath) ?? throw new ArgumentException("the store needs a file inside a folder", nameof(filePath));
        _ownerOnly = ownerOnly;
        Load();
    }

    public bool HasKey(string? key)
    {
        if (key == null) return false;
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string? key)
    {
        if (key == null) return;
        lock (_gate)
        {
            if (_entries.Remove(key)) Save();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _entries.Clear();
            Save();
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

    public void SetString(string? key, string? value) => Set(key, new Entry(value ?? ""));
    public void SetInt(string? key, int value) => Set(key, new Entry(value));
    public void SetFloat(string? key, float value) => Set(key, new Entry(value));

    private void Set(string? key, Entry entry)
    {
        if (key == null) return;
        lock (_gate)
        {
            _entries[key] = entry;
            Save();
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

    private void Save()
    {
        string dir = _folder;
        string temp = Path.Combine(dir, Path.GetFileName(FilePath) + ".tmp-" + Guid.NewGuid().ToString("N"));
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
        }
        catch (Exception ex)
        {
            // Values stay in memory for this run; the file keeps its last good state.
            Log.Error("====== KeyValueFileStore.Save ====== " + Path.GetFileName(FilePath) + ": " + ex.GetType().Name + " ======");
            try { if (File.Exists(temp)) File.Delete(temp); } catch { }
        }
    }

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
