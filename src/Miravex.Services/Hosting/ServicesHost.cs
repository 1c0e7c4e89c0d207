using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Miravex.Services.Backend;
using Miravex.Services.Content;
using Miravex.Services.Storage;
using Miravex.Services.Identity;
using Miravex.Services.Relay;

namespace Miravex.Services;

/// <summary>
/// The stand-in hosted services on 127.0.0.1: the backend API below "v2/", the default-content bucket and the
/// identity service, sharing one Kestrel listener and one SQLite store under the data folder.
/// </summary>
/// <remarks>
/// Signing in for the backend: get an ID token from the identity service (the quickest is
/// POST <see cref="IdentityBaseUrl"/> + "guest" with "name", answer data.id_token; e-mail accounts and the account
/// chooser are listed on Miravex.Services.Identity.IdentityApi), then POST <see cref="BackendBaseUrl"/> +
/// "creator/user/login" with "id_tkn". Tests that need expired tokens set <see cref="ServicesOptions.Clock"/> and
/// the token lifetimes.
/// </remarks>
public sealed class ServicesHost : IAsyncDisposable
{
    /// <summary>Name of the content bucket in the content base URL.</summary>
    public const string BucketName = "CreatorDatabase";

    private readonly WebApplication _app;
    private readonly ServiceState _state;
    private bool _stopped;

    private ServicesHost(WebApplication app, ServiceState state, FaultSwitch faults, int port)
    {
        _app = app;
        _state = state;
        Faults = faults;
        Port = port;
        BaseUrl = new Uri("http://127.0.0.1:" + port + "/");
        BackendBaseUrl = new Uri(BaseUrl, "v2/");
        ContentBaseUrl = new Uri(BaseUrl, BucketName + "/");
        IdentityBaseUrl = new Uri(BaseUrl, "identity/");
    }

    public int Port { get; }
    public Uri BaseUrl { get; }
    /// <summary>Backend API root; ends in "/v2/".</summary>
    public Uri BackendBaseUrl { get; }
    /// <summary>Content-bucket base; object names are appended directly.</summary>
    public Uri ContentBaseUrl { get; }
    public Uri IdentityBaseUrl { get; }
    public string DataFolder => _state.DataFolder;
    /// <summary>Folder where verification and password-reset mails land, one file each.</summary>
    public string OutboxFolder => _state.OutboxFolder;
    public string ContentFolder => _state.ContentFolder;
    /// <summary>Audience of the ID tokens the backend login accepts.</summary>
    public string IdentityAudience => _state.Options.IdentityAudience;
    public FaultSwitch Faults { get; }
    /// <summary>Root of the short-link table ("shorten", "resolve/{code}").</summary>
    public Uri LinksBaseUrl => new(BaseUrl, "links/");
    /// <summary>The room relay's hub address (SignalR).</summary>
    public Uri RelayUrl => new(BaseUrl, "relay");
    internal RoomRelay Relay { get; private init; } = null!;

    public static async Task<ServicesHost> StartAsync(ServicesOptions options)
    {
        if (options == null) throw new ArgumentNullException(nameof(options));
        if (string.IsNullOrWhiteSpace(options.DataFolder)) throw new ArgumentException("ServicesOptions.DataFolder is required.");

        var state = new ServiceState(options);
        var faults = new FaultSwitch(options.EnableFaultSwitch);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServicesHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // One line per request is noise for the application's log; warnings and errors still come through.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (options.LogSink != null) builder.Logging.AddProvider(new SinkLoggerProvider(options.LogSink));
        // Only our own loopback listener: endpoints and URLs from settings files or the environment are not used.
        builder.WebHost.UseSetting(WebHostDefaults.PreferHostingUrlsKey, "false");
        builder.WebHost.UseKestrel(k =>
        {
            k.Configure(new ConfigurationBuilder().Build());
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Listen(IPAddress.Loopback, options.Port);
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.MultipartBodyLengthLimit = options.MaxRequestBodyBytes;
            // Documents and Base64 images travel as single form values.
            f.ValueLengthLimit = (int)Math.Min(int.MaxValue, options.MaxRequestBodyBytes);
            f.ValueCountLimit = 100_000;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var signalR = builder.Services.AddSignalR(h =>
        {
            h.MaximumReceiveMessageSize = options.Relay.MaxMessageBytes;
            h.EnableDetailedErrors = false;
            h.MaximumParallelInvocationsPerClient = 1;
        });
        IRoomStore store;
        if (!string.IsNullOrWhiteSpace(options.RedisAddress))
        {
            signalR.AddStackExchangeRedis(options.RedisAddress, r => r.Configuration.ChannelPrefix = StackExchange.Redis.RedisChannel.Literal(options.RedisPrefix));
            store = await RedisRoomStore.ConnectAsync(options.RedisAddress, options.RedisPrefix);
        }
        else store = new MemoryRoomStore();
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(sp => new RoomRelay(store, options.Relay, options.Clock,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Miravex.Services.Relay"),
            sp.GetRequiredService<Microsoft.AspNetCore.SignalR.IHubContext<RelayHub>>(), options.RelaySweepOnTimer));

        var app = builder.Build();
        state.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Miravex.Services");
        try
        {
            PublicAssets.Seed(state);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            state.Log.LogError("====== PublicAssets.Seed ====== the public assets were not brought up to date: {Error}", ex.Message);
        }
        try
        {
            AssetStorage.Sweep(state);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            state.Log.LogError("====== AssetStorage.Sweep ====== the asset folder was not swept: {Error}", ex.Message);
        }
        if (options.EnableFaultSwitch) app.Use(faults.Handle);

        new BackendApi(state).Map(app);
        new IdentityApi(state).Map(app);
        new ContentStore(state).Map(app, BucketName);
        new Links.ShortLinks(state).Map(app);
        app.MapHub<RelayHub>("/relay");
        app.MapFallback(ctx => Answer.NotFound("Not found").WriteAsync(ctx.Response));

        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            state.Db.Close();
            throw;
        }
        if (!Directory.Exists(state.ContentFolder))
            state.Log.LogWarning("Content folder {Folder} is missing; the content bucket answers nothing", state.ContentFolder);

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        int port = -1;
        var outside = new List<string>();
        foreach (var a in addresses?.Addresses ?? Array.Empty<string>())
        {
            if (Uri.TryCreate(a, UriKind.Absolute, out var u) && u.Host == "127.0.0.1") { if (port < 0) port = u.Port; }
            else outside.Add(a);
        }
        if (port < 0 || outside.Count > 0)
        {
            await app.StopAsync();
            await app.DisposeAsync();
            state.Db.Close();
            throw new InvalidOperationException("The services must listen on 127.0.0.1 only, not on " + string.Join(", ", outside));
        }
        var host = new ServicesHost(app, state, faults, port) { Relay = app.Services.GetRequiredService<RoomRelay>() };
        state.Log.LogInformation("Miravex services on {Url}, data folder {Folder}", host.BaseUrl, host.DataFolder);
        return host;
    }

    /// <summary>The mails in the outbox, oldest first.</summary>
    public IReadOnlyList<OutboxMail> ReadOutbox() => Outbox.ReadAll(_state.OutboxFolder);

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        try { await _app.StopAsync(); }
        finally
        {
            await _app.DisposeAsync();
            _state.Db.Close();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
