/*
 * Gives a cache test its own temp data folder, a HeadlessHost pointing at it and a list that
 * collects log lines, and takes them down afterwards. Preferences and the manager singleton
 * outlive a single test object, so the constructor and Dispose both reset them. The path helpers
 * build the cache's layout from DataDir without asking the manager, so tests can check its paths
 * and plant files before it exists.
 */
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Preferences;

namespace Miravex.Tests.Backend.Cache;

/// <summary>A fresh data folder and host per test, with the log captured.</summary>
public abstract class CacheTestFixture : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "mvx-cache-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost Host;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    /// <summary>
    /// Kept in a field because RemoveSink must get the same delegate that AddSink was given.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    protected CacheTestFixture()
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(dataPath: DataDir);
        // The reload follows the host's creation, since the host supplies the data path under
        // which the preference file lives.
        Preferences.Reload();
        ExperienceDataCacheManager.ResetInstance();
        _sink = (l, t) => Logged.Add((l, t));
        Log.AddSink(_sink);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(_sink);
        ExperienceDataCacheManager.ResetInstance();
        Host.Dispose();
        Preferences.Reload();
        // Removal is best effort: a folder still in use must not turn a passed test into a failed
        // one.
        try { Directory.Delete(DataDir, true); } catch { }
    }

    /// <summary>A cache object as the process would create it now (a second call is a restart).</summary>
    protected static ExperienceDataCacheManager NewCache() => new ExperienceDataCacheManager();

    protected string Root => Path.Combine(DataDir, "MiravexPlatformCache");
    protected string ExperienceFile(string id) => Path.Combine(Root, "ExperienceCache", id + ".json");
    protected string AssetsFolder => Path.Combine(Root, "AssetsCache");
    protected string ExperienceManifest => Path.Combine(Root, "MiravexPlatformExperienceVersionCache.json");
    protected string AssetManifest => Path.Combine(Root, "MiravexPlatformAssetVersionCache.json");

    protected bool LoggedContaining(string text) => Logged.Any(l => l.Text.Contains(text));

    /// <summary>Every file below the data folder except the preference store.</summary>
    protected string[] AllFiles() =>
        Directory.GetFiles(DataDir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != Preferences.FileName)
            .Select(f => Path.GetRelativePath(DataDir, f))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
}
