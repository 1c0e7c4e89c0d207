/*
 * Prepares the data folder once at start and then serves as the shared context of all handlers.
 * The constructor works in a fixed order: folders first, then the keys inside them, then the
 * database file and its schema. Apart from Log the fields are read-only.
 */
using Microsoft.Extensions.Logging;
using Miravex.Services.Security;
using Miravex.Services.Storage;

namespace Miravex.Services;

/// <summary>Everything the handlers share: options, store, signing keys and folders.</summary>
internal sealed class ServiceState
{
    public readonly ServicesOptions Options;
    public readonly string DataFolder;
    public readonly string AssetFolder;
    public readonly string OutboxFolder;
    public readonly string ContentFolder;
    public readonly Database Db;
    public readonly TokenSigner IdentitySigner;
    public readonly TokenSigner BackendSigner;
    public readonly byte[] CodeKey;
    /// <summary>
    /// Silent until ServicesHost.StartAsync sets the real logger once the application is built;
    /// messages logged before that are lost.
    /// </summary>
    public ILogger Log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public const string IdentityIssuer = "miravex-identity";

    public ServiceState(ServicesOptions options)
    {
        Options = options;
        // Made absolute here, so a later change of the working directory does not move the store.
        DataFolder = Path.GetFullPath(options.DataFolder ?? throw new ArgumentNullException(nameof(options), "The services need a data folder."));
        Directory.CreateDirectory(DataFolder);
        AssetFolder = Path.Combine(DataFolder, "assets");
        Directory.CreateDirectory(AssetFolder);
        OutboxFolder = Path.Combine(DataFolder, "outbox");
        KeyStore.EnsurePrivateFolder(OutboxFolder);
        ContentFolder = Path.GetFullPath(options.ContentFolder ?? Path.Combine(AppContext.BaseDirectory, "resources", "content"));

        var keys = Path.Combine(DataFolder, "keys");
        // Each signer and the one-time codes have a key file of their own.
        IdentitySigner = new TokenSigner(KeyStore.LoadOrCreate(keys, "identity-signing.key"), "identity");
        BackendSigner = new TokenSigner(KeyStore.LoadOrCreate(keys, "backend-signing.key"), "backend");
        CodeKey = KeyStore.LoadOrCreate(keys, "one-time-code.key");

        // The database holds password hashes and meeting passwords: owner-only like the keys. It is made before
        // SQLite opens it, so that its journal files take the same mode.
        var dbPath = Path.Combine(DataFolder, "services.db");
        KeyStore.CreatePrivateFile(dbPath);
        Db = new Database(dbPath);
        Db.CreateSchema();
        // Checked only after the schema call, since SQLite may create these files on opening the
        // database; one that does not exist is passed over.
        foreach (var journal in new[] { dbPath + "-wal", dbPath + "-shm" })
            if (File.Exists(journal)) KeyStore.TightenFile(journal);
    }

    /// <summary>
    /// Time comes from the options' clock, so a test that moves the clock moves NowSeconds and
    /// NowText with it.
    /// </summary>
    public DateTimeOffset Now => Options.Clock.GetUtcNow();
    public long NowSeconds => Now.ToUnixTimeSeconds();
    public string NowText => Wire.WireJson.Date(Now);

    /// <summary>
    /// Gives 32 lowercase hexadecimal digits without dashes, usable as a row id or a file name.
    /// </summary>
    public static string NewId() => Guid.NewGuid().ToString("N");
}
