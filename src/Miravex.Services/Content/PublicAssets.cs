/*
 * Brings the stored public assets in line with the JSON list in the content folder. Seed first
 * turns the list into checked entries held in memory, then inserts, updates and deletes database
 * rows in a single transaction. New bytes go to disk under fresh names before the commit, and
 * replaced files are deleted only after it, so a failure at any point before the commit leaves the
 * former rows with their former files. A null result from ReadList stops the run, while an empty
 * one removes every seeded row.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Miravex.Services.Backend;
using Miravex.Services.Storage;

namespace Miravex.Services.Content;

/// <summary>
/// The asset files that the template and test experiences of the content folder use. Their list
/// "PublicAssets/PublicAssetList.json" is read at start and kept in the asset store as rows owned by no user:
/// every signed-in user may download them by id like their own assets, nobody may change or delete them, and
/// the content bucket does not hand out that folder. Each file is copied into the asset folder under a name of
/// the server's own; a file or entry that changed replaces the stored one, an entry that left the list is removed.
/// </summary>
internal static partial class PublicAssets
{
    public const string Folder = "PublicAssets";
    public const string ListName = "PublicAssetList.json";

    /// <summary>Owner of the seeded rows; user ids are 32 hexadecimal digits, so no user ever has it.</summary>
    public const string OwnerId = "miravex";

    // Clients join asset ids into file paths: plain names only.
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,127}$")]
    private static partial Regex PlainId();

    /// <summary>
    /// One accepted list entry. No field is null, since ReadList fills absent texts with defaults,
    /// and the file's bytes stay in memory until Seed ends.
    /// </summary>
    private sealed class Entry
    {
        public required string Uuid, Name, Category, Type, SubType, MimeType, Tags;
        public required byte[] Bytes;
    }

    /// <summary>
    /// Runs at each start before the server listens. With an unchanged list and unchanged files it
    /// writes no file and updates no row. Exceptions reach the caller after the new files are
    /// cleaned up.
    /// </summary>
    public static void Seed(ServiceState s)
    {
        var entries = ReadList(s);
        if (entries == null) return;
        using var c = s.Db.Open();
        var oldFiles = new List<string>();
        var newFiles = new List<string>();
        try
        {
            // Disposing the transaction without a commit rolls it back, and that happens before
            // the catch block below deletes the new files.
            using var tx = c.BeginTransaction();
            foreach (var e in entries.Values)
            {
                var row = s.Db.QueryOne(c, "SELECT * FROM assets WHERE uuid=$u", ("$u", e.Uuid));
                // The id is taken by a row with another owner, so that row is left alone. The
                // removal loop further down does not touch it either, because it selects by
                // OwnerId.
                if (row != null && row.Str("owner_id") != OwnerId)
                {
                    s.Log.LogWarning("Public asset {Id} is not seeded: a user's asset has that id", e.Uuid);
                    continue;
                }
                string? fileName = row?.Str("file_name");
                // Changed bytes never overwrite the stored file: they get a new name, and the old
                // name is only noted for deletion. An interrupted run therefore still finds the
                // old content under the old row.
                if (row == null || !SameFile(s, fileName, e.Bytes))
                {
                    if (fileName != null) oldFiles.Add(fileName);
                    fileName = ServiceState.NewId() + ".bin";
                    // Noted before the write, so that a half-written file is cleaned up too when
                    // WriteFile throws.
                    newFiles.Add(fileName);
                    WriteFile(Path.Combine(s.AssetFolder, fileName), e.Bytes);
                }
                if (row == null)
                {
                    s.Db.Execute(c, "INSERT INTO assets(uuid, id, owner_id, name, tags, category, type, subtype, mime_type, size, icon, file_name, created_at, updated_at, updated_by) " +
                                    "VALUES($u,$i,$o,$n,$tg,$c,$ty,$st,$m,$sz,'',$fn,$now,$now,$o)",
                        ("$u", e.Uuid), ("$i", ServiceState.NewId()), ("$o", OwnerId), ("$n", e.Name), ("$tg", e.Tags), ("$c", e.Category),
                        ("$ty", e.Type), ("$st", e.SubType), ("$m", e.MimeType), ("$sz", e.Bytes.LongLength), ("$fn", fileName), ("$now", s.NowText));
                }
                else if (fileName != row.Str("file_name") || e.Name != row.Text("name") || e.Tags != row.Text("tags") || e.Category != row.Text("category")
                         || e.Type != row.Text("type") || e.SubType != row.Text("subtype") || e.MimeType != row.Text("mime_type"))
                {
                    // The size needs no comparison of its own in the condition above: different
                    // bytes always bring a new file name, which already leads here.
                    s.Db.Execute(c, "UPDATE assets SET name=$n, tags=$tg, category=$c, type=$ty, subtype=$st, mime_type=$m, size=$sz, file_name=$fn, updated_at=$now WHERE uuid=$u",
                        ("$n", e.Name), ("$tg", e.Tags), ("$c", e.Category), ("$ty", e.Type), ("$st", e.SubType), ("$m", e.MimeType),
                        ("$sz", e.Bytes.LongLength), ("$fn", fileName), ("$now", s.NowText), ("$u", e.Uuid));
                }
            }
            // Rows whose id is not among the accepted entries go. That includes an entry still in
            // the list but skipped by ReadList, for instance because its file is missing.
            foreach (var gone in s.Db.Query(c, "SELECT uuid, file_name FROM assets WHERE owner_id=$o", ("$o", OwnerId)))
            {
                if (entries.ContainsKey(gone.Text("uuid"))) continue;
                s.Db.Execute(c, "DELETE FROM assets WHERE uuid=$u", ("$u", gone.Str("uuid")));
                if (gone.Str("file_name") is { } goneFile) oldFiles.Add(goneFile);
            }
            tx.Commit();
        }
        catch
        {
            // Nothing was recorded: the files written for it go again, the stored ones stay.
            foreach (var f in newFiles) DeleteFile(s, f);
            throw;
        }
        // Only after the commit, when no row of this run names these files any more. Deleting
        // earlier would leave rows without a file if the transaction rolled back.
        foreach (var f in oldFiles) DeleteFile(s, f);
        s.Log.LogInformation("{Count} public assets ready", entries.Count);
    }

    /// <summary>The valid entries of the list by id; null (nothing changes) when the list cannot be read.</summary>
    private static Dictionary<string, Entry>? ReadList(ServiceState s)
    {
        // Ids are compared by exact case, so "Tree" and "tree" are two assets.
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string folder = Path.Combine(s.ContentFolder, Folder);
        string list = Path.Combine(folder, ListName);
        // A missing list counts as an empty one, not as an unreadable one: Seed then removes all
        // seeded assets.
        if (!File.Exists(list)) return entries;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(list));
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            s.Log.LogWarning("The public asset list {List} cannot be read, the stored public assets stay: {Error}", list, ex.Message);
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            {
                s.Log.LogWarning("The public asset list {List} holds no \"assets\" array, the stored public assets stay", list);
                return null;
            }
            foreach (var a in assets.EnumerateArray())
            {
                string? uuid = Text(a, "uuid"), file = Text(a, "file"), mime = Text(a, "mime_type");
                // An id has 1 to 128 characters and starts with a letter or digit: "tree_01.v2"
                // passes, ".tree" and "a/b" do not.
                if (uuid == null || !PlainId().IsMatch(uuid) || uuid.Trim('.').Length == 0)
                {
                    s.Log.LogWarning("Public asset entry skipped: the id {Id} is not a plain file name", uuid);
                    continue;
                }
                // The first accepted entry wins. One that was skipped for its file or MIME type
                // does not reserve the id, so a later entry may still use it.
                if (entries.ContainsKey(uuid))
                {
                    s.Log.LogWarning("Public asset entry skipped: the id {Id} is listed twice", uuid);
                    continue;
                }
                // A name such as "sub/a.png" is refused before Resolve is asked; a null path takes
                // the skip branch below.
                string? path = file != null && !file.Contains('/') ? ContentStore.Resolve(folder, file) : null;
                if (path == null || !File.Exists(path) || string.IsNullOrEmpty(mime))
                {
                    s.Log.LogWarning("Public asset {Id} skipped: its file {File} is not a file of the folder, or it has no MIME type", uuid, file);
                    continue;
                }
                // The same limit as for the Upload endpoints; a file of exactly that size is still
                // taken. The length is checked before the file is read into memory.
                if (new FileInfo(path).Length > s.Options.MaxRequestBodyBytes)
                {
                    s.Log.LogWarning("Public asset {Id} skipped: its file is larger than an upload may be", uuid);
                    continue;
                }
                var tags = new List<string>();
                // Absent tags, or tags that are not an array, give an empty list; items that are
                // empty or not strings are dropped without skipping the entry.
                if (a.TryGetProperty("tags", out var t) && t.ValueKind == JsonValueKind.Array)
                    foreach (var tag in t.EnumerateArray())
                        if (tag.ValueKind == JsonValueKind.String && tag.GetString() is { Length: > 0 } v) tags.Add(v);
                entries[uuid] = new Entry
                {
                    Uuid = uuid,
                    Name = Text(a, "name") ?? uuid,
                    Category = Text(a, "category") ?? "",
                    Type = Text(a, "type") ?? "",
                    SubType = Text(a, "sub_type") ?? "",
                    MimeType = mime!,
                    Tags = BackendApi.ToJsonList(tags),
                    Bytes = File.ReadAllBytes(path),
                };
            }
        }
        return entries;
    }

    /// <summary>
    /// A property of another JSON type counts as absent: "name": 5 gives null, and the asset is
    /// then named after its id.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Compares from cheap to costly, so the stored file is read only when its length already
    /// matches. An empty name, or one with a folder part, is never the same file, which makes Seed
    /// write a new one.
    /// </summary>
    private static bool SameFile(ServiceState s, string? fileName, byte[] bytes)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName)) return false;
        var path = Path.Combine(s.AssetFolder, fileName);
        return File.Exists(path) && new FileInfo(path).Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        // CreateNew throws when the name exists, so a stored file cannot be overwritten.
        using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        output.Write(bytes);
        // Forces the bytes to disk before the row that names them is committed.
        output.Flush(true);
    }

    private static void DeleteFile(ServiceState s, string fileName)
    {
        // Only a bare name is deleted, so a stored value with a folder part cannot reach outside
        // the asset folder.
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName)) return;
        // A file that is already gone raises no error. One that is in use is logged and stays,
        // because the rows are already settled by then.
        try { File.Delete(Path.Combine(s.AssetFolder, fileName)); }
        catch (IOException ex) { s.Log.LogWarning("An old public asset file could not be deleted: {Error}", ex.Message); }
    }
}
