#nullable enable
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Links;

namespace Miravex.Collaboration;

public sealed class ReceivedDynamicLinkEventArgs : EventArgs
{
    public ReceivedDynamicLinkEventArgs(string url) { Url = url; }
    /// <summary>The link's address as received.</summary>
    public string Url { get; }
}

public delegate void OnReceiveDynamicLink(ReceivedDynamicLinkEventArgs args);

/// <summary>
/// The process-wide wrapper of the dynamic-link service: link descriptions, short links, and received links. A
/// link that arrives while nobody listens (before sign-in, when the home screen is not up) is held, the last one
/// only, and handed to the first listener that subscribes.
/// </summary>
public sealed class DynamicLinkHandler
{
    /// <summary>Settings: the domain prefix of short links and the store identifiers put into each description.</summary>
    public static string DomainUriPrefix = "https://miravex.example/l";
    public static string ApplicationIdentifier = "com.miravex.creator";
    public static string AppStoreIdentifier = "0000000000";

    private static DynamicLinkHandler? instance;
    public static DynamicLinkHandler GetInstance => instance ??= new DynamicLinkHandler();

    private OnReceiveDynamicLink? _listeners;
    private ReceivedDynamicLinkEventArgs? _held;
    private IDynamicLinkService? _service;

    private DynamicLinkHandler() => Attach(DynamicLinks.Current);

    /// <summary>Follows the service of this run; called again when the composition replaces it.</summary>
    public void Attach(IDynamicLinkService? service)
    {
        if (_service != null) _service.LinkReceived -= OnServiceLink;
        _service = service;
        if (_service != null) _service.LinkReceived += OnServiceLink;
    }

    public static event OnReceiveDynamicLink OnReceiveDynamicLinkEvent
    {
        add
        {
            var h = GetInstance;
            h._listeners += value;
            var held = h._held;
            h._held = null;
            if (held != null) value(held);
        }
        remove => GetInstance._listeners -= value;
    }

    /// <summary>Forgets the instance and any held link (tests only).</summary>
    internal static void ResetForTests()
    {
        instance?.Attach(null);
        instance = null;
    }

    public async void Init()
    {
        try
        {
            var status = _service == null ? "unavailable" : await _service.CheckAndFixDependenciesAsync();
            if (status != "available") Log.Error("Could not resolve all dynamic-link dependencies: " + status);
        }
        catch (Exception ex) { Log.Failure("DynamicLinkHandler.Init", ex); }
    }

    private void OnServiceLink(string url) => OnDynamicLink(this, new ReceivedDynamicLinkEventArgs(url));

    public void OnDynamicLink(object? sender, ReceivedDynamicLinkEventArgs args)
    {
        Log.Info(string.Format("Received dynamic link {0}", Redacted(args.Url)));
        var listeners = _listeners;
        if (listeners == null)
        {
            _held = args;
            Log.Info("The link is kept until the home screen takes it");
            return;
        }
        listeners(args);
    }

    /// <summary>A meeting link carries the meeting's password: logs show the link without its fields.</summary>
    public static string Redacted(string url)
    {
        int i = url.IndexOf("&PRESENTATION", StringComparison.Ordinal);
        return i < 0 ? url : url.Substring(0, i) + "&PRESENTATION&...";
    }

    public LinkDescription CreateDynamicLink(string Data)
    {
        var d = GenerateDynamicLink(Data, "&");
        Log.Info("Long link: " + Redacted(d.Link));
        return d;
    }

    public LinkDescription GenerateDynamicLink(string linkMetaData, string MetaDataSeperator) =>
        new(HomeSettings.WebsiteRoot + MetaDataSeperator + linkMetaData, DomainUriPrefix, ApplicationIdentifier, ApplicationIdentifier, AppStoreIdentifier);

    public Task<ShortLinkResult> CreateAndDisplayShortLinkAsync(string RoomID) => ShortLinkAsync(CreateDynamicLink(RoomID));

    public Task<ShortLinkResult> CreateShortDynamicLinkAsync(string linkMetaData, string MetaDataSeperator) =>
        ShortLinkAsync(GenerateDynamicLink(linkMetaData, MetaDataSeperator));

    private async Task<ShortLinkResult> ShortLinkAsync(LinkDescription d)
    {
        if (_service == null)
        {
            // without a short-link service the link is the address a short link would lead to
            Log.Warning("No short-link service: sharing the long link");
            return new ShortLinkResult(d.Link, Array.Empty<string>());
        }
        try
        {
            var result = await _service.GetShortLinkAsync(d);
            Log.Info(string.Format("Generated short link {0}", result.Url));
            if (result.Warnings.Count > 0)
            {
                Log.Info("Warnings:");
                foreach (var w in result.Warnings) Log.Info("  " + w);
            }
            return result;
        }
        catch (ShortLinkException ex)
        {
            if (ex.Cancelled) Log.Info("Short link creation canceled");
            else Log.Info(string.Format("Short link creation failed {0}", ex.Message));
            throw;
        }
    }

    public async Task<string> CreateShortLink(string RoomID)
    {
        var link = (await CreateAndDisplayShortLinkAsync(RoomID)).Url;
        Log.Info("===========" + link);
        return link;
    }

    public async Task<string> CreateShortDynamicLink(string linkMetadata, string linkMetadatSeparatorSpecialCharacter) =>
        (await CreateShortDynamicLinkAsync(linkMetadata, linkMetadatSeparatorSpecialCharacter)).Url;
}
