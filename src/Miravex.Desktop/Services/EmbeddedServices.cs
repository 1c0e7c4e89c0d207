using Miravex.Backend;
using Miravex.Collaboration;
using Miravex.Platform.Links;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Services;

namespace Miravex.Desktop.Services;

/// <summary>
/// Points the application at its hosted services. By default the local stand-ins start inside this process on
/// a free loopback port; when the settings name other hosts, nothing local starts.
/// </summary>
public static class EmbeddedServices
{
    /// <summary>Preference keys naming other hosts (empty: use the embedded services).</summary>
    public const string ServerBaseUrlKey = "MiravexServerBaseUrl";
    public const string ContentBucketBaseUrlKey = "MiravexContentBucketBaseUrl";
    public const string IdentityBaseUrlKey = "MiravexIdentityBaseUrl";
    public const string RoomRelayUrlKey = "MiravexRoomRelayUrl";
    public const string LinksBaseUrlKey = "MiravexLinksBaseUrl";

    /// <summary>
    /// Points this instance at the services another instance runs, by their root ("http://127.0.0.1:PORT/"):
    /// the preference keys of the backend, content, identity, relay and short links, for this data folder.
    /// </summary>
    public static void UseOther(string root)
    {
        var r = new Uri(root.EndsWith('/') ? root : root + "/");
        Preferences.SetString(ServerBaseUrlKey, new Uri(r, "v2/").ToString());
        Preferences.SetString(ContentBucketBaseUrlKey, new Uri(r, ServicesHost.BucketName + "/").ToString());
        Preferences.SetString(IdentityBaseUrlKey, new Uri(r, "identity/").ToString());
        Preferences.SetString(RoomRelayUrlKey, new Uri(r, "relay").ToString());
        Preferences.SetString(LinksBaseUrlKey, new Uri(r, "links/").ToString());
        Start(App.PersistentDataPath);
    }

    /// <summary>The room relay and the short links: the keys when set, else beside the backend's root.</summary>
    private static void PointRoomsAndLinks(Uri relay, Uri links)
    {
        var relayKey = Preferences.GetString(RoomRelayUrlKey, "");
        var linksKey = Preferences.GetString(LinksBaseUrlKey, "");
        if (Uri.TryCreate(relayKey, UriKind.Absolute, out var r)) relay = r;
        if (Uri.TryCreate(linksKey, UriKind.Absolute, out var l)) links = l;
        NetworkManager.RelayUrl = relay;
        DynamicLinks.Current = new ShortLinkService { LinksBaseUrl = links };
        DynamicLinkHandler.GetInstance.Attach(DynamicLinks.Current);
        Log.Info($"Room relay {relay}, short links {links}");
    }

    public static ServicesHost? Running { get; private set; }

    private static Task<ServicesHost>? _starting;

    /// <summary>
    /// Applies the configured hosts, or starts the local services; returns the started host or null. Without a
    /// backend address given or under <see cref="ServerBaseUrlKey"/>, the address chosen on the developer screen
    /// (its own key, "MiravexServerBaseURL") counts; the default address that screen writes by itself does not.
    /// </summary>
    public static ServicesHost? Start(string dataFolder, string? serverUrl = null, string? contentUrl = null, string? identityUrl = null)
    {
        if (UseConfigured(serverUrl, contentUrl, identityUrl)) return null;
        return Started(Launch(dataFolder).GetAwaiter().GetResult());
    }

    /// <summary>
    /// As <see cref="Start"/>, but the local services start on a worker thread and this returns at once (the
    /// settings are read and written on the calling thread only). <see cref="WaitUntilStarted"/> finishes it.
    /// </summary>
    public static void StartInBackground(string dataFolder)
    {
        if (UseConfigured(null, null, null)) return;
        _starting = Launch(dataFolder);
    }

    /// <summary>
    /// Waits for a start begun by <see cref="StartInBackground"/> and points the application at the services
    /// (at once when none is under way). A failed start is logged; the application still runs, and every
    /// backend request then reports that it cannot connect.
    /// </summary>
    public static void WaitUntilStarted()
    {
        var starting = _starting;
        if (starting == null) return;
        _starting = null;
        try { Started(starting.GetAwaiter().GetResult()); }
        catch (Exception ex) { Log.Failure("Program.StartServices", ex); }
    }

    /// <summary>Points the application at the configured hosts when the settings name a backend; false when
    /// they do not, and the local services are to start.</summary>
    private static bool UseConfigured(string? serverUrl, string? contentUrl, string? identityUrl)
    {
        if (serverUrl == null)
        {
            serverUrl = Preferences.GetString(ServerBaseUrlKey, "");
            if (string.IsNullOrWhiteSpace(serverUrl)) serverUrl = ServerTestUtilScript.ChosenServerBaseUrl() ?? "";
        }
        contentUrl ??= Preferences.GetString(ContentBucketBaseUrlKey, "");
        identityUrl ??= Preferences.GetString(IdentityBaseUrlKey, "");
        if (string.IsNullOrWhiteSpace(serverUrl)) return false;
        BackendSettings.ServerBaseUrl = serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/";
        if (!string.IsNullOrWhiteSpace(contentUrl)) BackendSettings.ContentBucketBaseUrl = contentUrl.EndsWith('/') ? contentUrl : contentUrl + "/";
        if (!string.IsNullOrWhiteSpace(identityUrl)) BackendSettings.IdentityBaseUrl = identityUrl.EndsWith('/') ? identityUrl : identityUrl + "/";
        Log.Info($"Using configured services: backend {BackendSettings.ServerBaseUrl}, content {BackendSettings.ContentBucketBaseUrl}, " +
                 $"identity {BackendSettings.IdentityBaseUrl}");
        PointClientAtSettings();
        var root = new Uri(new Uri(BackendSettings.ServerBaseUrl), "../");
        PointRoomsAndLinks(new Uri(root, "relay"), new Uri(root, "links/"));
        return true;
    }

    // off the main thread: its awaits must not queue behind the frame loop's context
    private static Task<ServicesHost> Launch(string dataFolder) => Task.Run(() => ServicesHost.StartAsync(new ServicesOptions
    {
        DataFolder = Path.Combine(dataFolder, "services"),
        Port = 0,
        // service lines arrive on server threads; the log is thread-safe
        LogSink = line => Log.Info("[services] " + line),
    }));

    private static ServicesHost Started(ServicesHost host)
    {
        BackendSettings.ServerBaseUrl = host.BackendBaseUrl.ToString();
        BackendSettings.ContentBucketBaseUrl = host.ContentBaseUrl.ToString();
        BackendSettings.IdentityBaseUrl = host.IdentityBaseUrl.ToString();
        // the stand-in's mails are files; the mail-link page points at them
        BackendSettings.IdentityMailFolder = host.OutboxFolder;
        Running = host;
        PointClientAtSettings();
        PointRoomsAndLinks(host.RelayUrl, host.LinksBaseUrl);
        Log.Info($"Embedded services on 127.0.0.1:{host.Port}, data folder {host.DataFolder}");
        return host;
    }

    /// <summary>The process-wide API client takes the addresses now set, should it have been made before.</summary>
    private static void PointClientAtSettings()
    {
        var client = ExperienceDataServerManager.getInstance();
        client.URL_MIRAVEX_PLATFORMSERVER = BackendSettings.ServerBaseUrl;
        client.m_ContentBucketBaseUrl = BackendSettings.ContentBucketBaseUrl;
    }

    public static void Stop()
    {
        WaitUntilStarted();
        var h = Running;
        Running = null;
        if (h == null) return;
        try { Task.Run(() => h.StopAsync()).GetAwaiter().GetResult(); }
        catch (Exception ex) { Log.Failure("EmbeddedServices.Stop", ex); }
    }
}
