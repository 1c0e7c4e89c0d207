/*
 * Opens the SQLite file, creates its tables and runs parameterised statements on it. The statement
 * methods take a connection that the caller got from Open and must dispose, so several statements
 * can share one connection and its transaction. Query copies the result into Row objects, whose
 * readers turn the stored values into text, numbers and flags. CreateSchema has to run before the
 * tables of a new file are used; it also opens the one connection that Close releases.
 */
using Microsoft.Data.Sqlite;

namespace Miravex.Services.Storage;

/// <summary>The SQLite store of the services; every statement takes its values as parameters.</summary>
internal sealed class Database
{
    private readonly string _connectionString;
    private SqliteConnection? _keeper;

    public Database(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // The ADO.NET pool can hand one SQLite connection to two opens that race (a known fault of the
            // provider's pool): two requests then share one transaction and one fails. Every open gets its own.
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
            cmd.ExecuteNonQuery();
        }
        return c;
    }

    /// <summary>Creates the tables and keeps one connection open, so that the write-ahead log outlives each request.</summary>
    public void CreateSchema()
    {
        // A second call reuses the open connection. SQLite removes the write-ahead log when the
        // last connection closes, which without pooling would happen after each lone request.
        _keeper ??= Open();
        using var cmd = _keeper.CreateCommand();
        cmd.CommandText = Schema;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Closes the kept connection; the files are free once the requests' own connections are closed.</summary>
    public void Close()
    {
        _keeper?.Dispose();
        _keeper = null;
    }

    /// <summary>
    /// Answers the number of rows changed, so 0 tells the caller that the WHERE clause of an UPDATE
    /// or DELETE matched nothing.
    /// </summary>
    public int Execute(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public object? Scalar(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, args);
        var v = cmd.ExecuteScalar();
        // A NULL value and a result without rows both come back as null.
        return v is DBNull ? null : v;
    }

    public List<Row> Query(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, args);
        using var r = cmd.ExecuteReader();
        var rows = new List<Row>();
        // The rows are read to the end before the reader closes, so the caller may run further
        // statements on the same connection while looping over them.
        while (r.Read())
        {
            var row = new Row();
            // When two result columns share a name the later one wins, so a join that selects two
            // id columns needs aliases.
            for (int i = 0; i < r.FieldCount; i++) row.Values[r.GetName(i)] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public Row? QueryOne(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        // Reads the whole result and keeps its first row, so a query that can match many rows
        // needs its own ORDER BY and LIMIT.
        var rows = Query(c, sql, args);
        return rows.Count == 0 ? null : rows[0];
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, (string, object?)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // A C# null has to go in as DBNull, since the provider refuses a parameter whose value is
        // null.
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// IF NOT EXISTS lets the script run again on a filled database, but it also leaves existing
    /// tables as they are: a column added to this text reaches only files that do not have the
    /// table yet. The unique index on provider and email still allows several rows with a NULL
    /// email, because SQLite treats NULLs as distinct.
    /// </summary>
    private const string Schema = @"
PRAGMA journal_mode=WAL;
CREATE TABLE IF NOT EXISTS identity_accounts(
  uid TEXT PRIMARY KEY, provider TEXT NOT NULL, email TEXT, name TEXT NOT NULL DEFAULT '',
  password_hash TEXT, password_salt TEXT, password_iterations INTEGER NOT NULL DEFAULT 0,
  email_verified INTEGER NOT NULL DEFAULT 0, created_at TEXT NOT NULL);
CREATE UNIQUE INDEX IF NOT EXISTS ix_identity_email ON identity_accounts(provider, email);
CREATE TABLE IF NOT EXISTS identity_codes(
  id INTEGER PRIMARY KEY AUTOINCREMENT, uid TEXT NOT NULL, purpose TEXT NOT NULL, code_hash TEXT NOT NULL,
  expires_at INTEGER NOT NULL, used INTEGER NOT NULL DEFAULT 0, attempts INTEGER NOT NULL DEFAULT 0);
CREATE TABLE IF NOT EXISTS users(
  id TEXT PRIMARY KEY, fuid TEXT NOT NULL UNIQUE, name TEXT NOT NULL DEFAULT '', email TEXT NOT NULL DEFAULT '',
  icon TEXT NOT NULL DEFAULT '', is_anonymous INTEGER NOT NULL DEFAULT 0, created_at TEXT NOT NULL, updated_at TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS sessions(
  id TEXT PRIMARY KEY, user_id TEXT NOT NULL, revoked INTEGER NOT NULL DEFAULT 0, created_at TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS tenants(
  id TEXT PRIMARY KEY, slug TEXT NOT NULL UNIQUE, name TEXT NOT NULL, domain TEXT NOT NULL DEFAULT '',
  logo TEXT NOT NULL DEFAULT '', created_by TEXT NOT NULL, created_at TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS tenant_members(tenant_id TEXT NOT NULL, user_id TEXT NOT NULL, PRIMARY KEY(tenant_id, user_id));
CREATE TABLE IF NOT EXISTS projects(
  id TEXT PRIMARY KEY, tenant_id TEXT NOT NULL, name TEXT NOT NULL, slug TEXT NOT NULL,
  created_by TEXT NOT NULL, created_at TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS experiences(
  uuid TEXT PRIMARY KEY, id TEXT NOT NULL, owner_id TEXT NOT NULL, tenant_id TEXT NOT NULL DEFAULT '',
  project_id TEXT NOT NULL DEFAULT '', latest_version INTEGER NOT NULL, created_at TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS experience_versions(
  uuid TEXT NOT NULL, version INTEGER NOT NULL, name TEXT, description TEXT, tags TEXT, category TEXT, assets TEXT,
  json_data TEXT, json_fingerprint TEXT, icon TEXT, type TEXT, marker_data TEXT, status TEXT NOT NULL,
  created_at TEXT NOT NULL, updated_by TEXT NOT NULL, PRIMARY KEY(uuid, version));
CREATE TABLE IF NOT EXISTS experience_version_tops(uuid TEXT PRIMARY KEY, top INTEGER NOT NULL);
CREATE TABLE IF NOT EXISTS assets(
  uuid TEXT PRIMARY KEY, id TEXT NOT NULL, owner_id TEXT NOT NULL, tenant_id TEXT NOT NULL DEFAULT '',
  project_id TEXT NOT NULL DEFAULT '', parent_id TEXT NOT NULL DEFAULT '', name TEXT, tags TEXT, category TEXT,
  type TEXT, subtype TEXT, mime_type TEXT, size INTEGER NOT NULL DEFAULT 0, icon TEXT, file_name TEXT NOT NULL,
  created_at TEXT NOT NULL, updated_at TEXT NOT NULL, updated_by TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS user_lists(
  user_id TEXT NOT NULL, tenant_slug TEXT NOT NULL, resource_type TEXT NOT NULL, list_type TEXT NOT NULL,
  resource_uuid TEXT NOT NULL, added_at INTEGER NOT NULL,
  PRIMARY KEY(user_id, tenant_slug, resource_type, list_type, resource_uuid));
CREATE TABLE IF NOT EXISTS meetings(
  uuid TEXT PRIMARY KEY, id TEXT NOT NULL, owner_id TEXT NOT NULL, tenant_id TEXT NOT NULL DEFAULT '',
  project_id TEXT NOT NULL DEFAULT '', name TEXT, description TEXT, category TEXT, status TEXT NOT NULL,
  join_by_password INTEGER NOT NULL DEFAULT 0, room_uuid TEXT NOT NULL, room_password TEXT, duration_min TEXT,
  starts_at TEXT, ends_at TEXT, hosts TEXT, experiences TEXT, tags TEXT,
  created_at TEXT NOT NULL, updated_at TEXT NOT NULL, updated_by TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS meeting_members(
  meeting_uuid TEXT NOT NULL, user_id TEXT NOT NULL, joined_at TEXT NOT NULL, PRIMARY KEY(meeting_uuid, user_id));
";
}

/// <summary>
/// One result row, usable after its connection is closed. Names match by case, and a column the
/// query did not select reads like a NULL, so a misspelt name gives null, empty text, 0 or false
/// instead of an error.
/// </summary>
internal sealed class Row
{
    public readonly Dictionary<string, object?> Values = new(StringComparer.Ordinal);

    public string? Str(string name) => Values.TryGetValue(name, out var v) && v != null ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;
    public string Text(string name) => Str(name) ?? "";
    /// <summary>
    /// Numbers stored as text convert too, "12" to 12; text that is no whole number throws
    /// FormatException.
    /// </summary>
    public long Long(string name) => Values.TryGetValue(name, out var v) && v != null ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
    public bool Bool(string name) => Long(name) != 0;
}
