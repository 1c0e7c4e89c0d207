using Microsoft.Extensions.Logging;

namespace Miravex.Services.Storage;

/// <summary>The asset folder: uploads arrive under a temp name, and a start sweep clears what a crash left.</summary>
internal static class AssetStorage
{
    public const string TempSuffix = ".part";

    public static string TempName(string path) => path + TempSuffix;

    public static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// At start, before any request: a temp file whose row was committed takes its name (its bytes were flushed
    /// before the row was written); every other temp file, and every file no asset row names, is deleted.
    /// Answers how many files were removed.
    /// </summary>
    public static int Sweep(ServiceState s)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        using (var c = s.Db.Open())
            foreach (var r in s.Db.Query(c, "SELECT file_name FROM assets")) named.Add(r.Str("file_name") ?? "");

        int removed = 0, finished = 0;
        foreach (var path in Directory.EnumerateFiles(s.AssetFolder))
        {
            var name = Path.GetFileName(path);
            if (name.EndsWith(TempSuffix, StringComparison.Ordinal))
            {
                var final = name[..^TempSuffix.Length];
                var target = Path.Combine(s.AssetFolder, final);
                if (named.Contains(final) && !File.Exists(target))
                {
                    File.Move(path, target);
                    finished++;
                    continue;
                }
            }
            else if (named.Contains(name))
            {
                continue;
            }
            File.Delete(path);
            removed++;
        }
        if (removed > 0 || finished > 0)
            s.Log.LogInformation("Asset folder swept: {Removed} orphan file(s) removed, {Finished} upload(s) completed", removed, finished);
        return removed;
    }
}
