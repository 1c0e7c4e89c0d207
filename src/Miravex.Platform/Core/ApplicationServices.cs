using System.Diagnostics;

namespace Miravex.Platform;

/// <summary>Application services: data folders, quit, opening URLs, low memory, screen size and wake lock.</summary>
public class ApplicationServices
{
    private string? _persistentDataPath;

    public ApplicationServices(string? persistentDataPath = null)
    {
        _persistentDataPath = persistentDataPath;
    }

    public string Identifier { get; set; } = "com.miravex.creator";
    public string ProductName { get; set; } = "Miravex Creator";
    public string Version { get; set; } = "0.1.0";

    /// <summary>The user's data folder for this application (created on first use).</summary>
    public string PersistentDataPath
    {
        get
        {
            _persistentDataPath ??= DefaultDataFolder();
            Directory.CreateDirectory(_persistentDataPath);
            return _persistentDataPath;
        }
        set => _persistentDataPath = value;
    }

    public static string DefaultDataFolder()
    {
        var env = Environment.GetEnvironmentVariable("MIRAVEX_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(root))
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrWhiteSpace(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "MiravexCreator");
    }

    /// <summary>Read-only content shipped with the program.</summary>
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Quitting?.Invoke(); } catch (Exception ex) { Log.Failure("Application.Quitting", ex); }
    }

    /// <summary>Opened addresses, for tests and for hosts that cannot launch a browser.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>How a validated address is handed to the desktop; null records it only.</summary>
    public Func<string, bool>? UrlLauncher { get; set; }

    private static readonly string[] AllowedSchemes = { "http", "https", "mailto", "market" };

    /// <summary>Opens an address in the user's browser without a shell; only web and mail addresses.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme.ToLowerInvariant()))
        {
            Log.Warning($"Refused to open a non-web address: {url}");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (UrlLauncher == null) return true;
        try { return UrlLauncher(uri.AbsoluteUri); }
        catch (Exception ex) { Log.Failure("Application.OpenUrl", ex); return false; }
    }

    /// <summary>Launches "xdg-open" with the address as one argument (no shell involved).</summary>
    public static bool LaunchWithXdgOpen(string url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
        return p != null;
    }

    public event Action? LowMemory;
    public void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>Raised when unreferenced resources should be released (renderers free their uploads).</summary>
    public event Action? UnloadingUnusedAssets;

    public void UnloadUnusedAssets()
    {
        UnloadingUnusedAssets?.Invoke();
        GC.Collect();
    }

    public bool KeepScreenAwake { get; set; }
}

/// <summary>Static access to the running engine's application services.</summary>
public static class App
{
    private static ApplicationServices S => Engine.Current?.App ?? Fallback;
    private static readonly ApplicationServices Fallback = new();

    public static string PersistentDataPath { get => S.PersistentDataPath; set => S.PersistentDataPath = value; }
    public static string StreamingAssetsPath => S.StreamingAssetsPath;
    public static string Identifier => S.Identifier;
    public static int ScreenWidth => S.ScreenWidth;
    public static int ScreenHeight => S.ScreenHeight;
    public static void Quit() => S.Quit();
    public static bool OpenUrl(string? url) => S.OpenUrl(url);
    public static event Action LowMemory { add => S.LowMemory += value; remove => S.LowMemory -= value; }
    public static void UnloadUnusedAssets() => S.UnloadUnusedAssets();
    public static bool KeepScreenAwake { get => S.KeepScreenAwake; set => S.KeepScreenAwake = value; }
}
