using Microsoft.Data.Sqlite;

namespace Portico.DemoService.Storage;

/// <summary>
/// The service's SQLite database. One connection, used under one lock: the demo serves one or two
/// clients, and this rules out SQLite's shared-cache lock errors under parallel requests.
/// </summary>
internal sealed partial class DemoStore : IDisposable
{
    public const string FileName = "portico-demo.db";

    /// <summary>
    /// Guards _connection. The same thread may enter it again, so a method that holds it can call
    /// another that locks.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    private readonly TimeProvider _clock;

    /// <summary>
    /// Runs its SQL without the lock, as no other thread can have the instance yet.
    /// </summary>
    private DemoStore(string connectionString, bool onDisk, TimeProvider clock)
    {
        ConnectionString = connectionString;
        _clock = clock;
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        // Write-ahead logging needs a file; an in-memory database cannot use it.
        if (onDisk)
        {
            Execute("PRAGMA journal_mode = WAL;");
        }

        // This setting belongs to the connection and is not stored in the database, so it is made
        // at every opening. The schema's ON DELETE CASCADE clauses depend on it.
        Execute("PRAGMA foreign_keys = ON;");
        // Safe to repeat at each start, as every statement says IF NOT EXISTS. For the same reason
        // it leaves an existing table's columns alone, hence the loop below.
        Execute(Schema);
        // Databases made before recovery codes counted their tries and the codes voided by new ones.
        foreach (var column in new[] { "tries", "voids", "voids_since" })
        {
            if (Scalar("SELECT 1 FROM pragma_table_info('recoveries') WHERE name = $c", ("$c", column)) is null)
            {
                // A column name cannot be bound as a parameter, so it is put into the text; it
                // comes only from the fixed list above. SQLite demands a non-null default when a
                // NOT NULL column is added, and existing rows then read 0.
                Execute($"ALTER TABLE recoveries ADD COLUMN {column} INTEGER NOT NULL DEFAULT 0;");
            }
        }
    }

    /// <summary>Where a second connection (a test's) finds the same database.</summary>
    public string ConnectionString { get; }

    /// <summary>An in-memory database when folder is null; it lives as long as this store.</summary>
    public static DemoStore Open(string? folder, TimeProvider clock)
    {
        if (folder is null)
        {
            // A fresh name for each store keeps two in-memory stores in one process from sharing
            // data.
            var name = "portico-demo-" + Guid.NewGuid().ToString("N");
            // Shared cache lets a second connection with the same string see the same data. The
            // database vanishes when its last connection closes, and without pooling Dispose
            // really closes this one.
            var memory = new SqliteConnectionStringBuilder { DataSource = name, Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared, Pooling = false };
            return new DemoStore(memory.ToString(), onDisk: false, clock);
        }

        // Does nothing when the folder already exists.
        Directory.CreateDirectory(folder);
        // No pooling: disposing the store must release the file, so a restart reopens it cleanly.
        var file = new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, FileName), Pooling = false };
        return new DemoStore(file.ToString(), onDisk: true, clock);
    }

    public void Dispose()
    {
        // Waits for work in progress, so the connection is not closed under a running command.
        lock (_gate)
        {
            _connection.Dispose();
        }
    }

    /// <summary>
    /// UTC in whole Unix seconds, the unit of the expiry columns it is compared with.
    /// </summary>
    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Wall-clock time in the clock's own zone, for the dates and hours written out as text.
    /// </summary>
    private DateTimeOffset LocalNow => _clock.GetLocalNow();

    /// <summary>
    /// The lock is released when work returns or throws, so work must return finished results and
    /// not a lazy query or an open reader.
    /// </summary>
    private T Locked<T>(Func<T> work)
    {
        lock (_gate)
        {
            return work();
        }
    }

    private void Locked(Action work)
    {
        lock (_gate)
        {
            work();
        }
    }

    /// <summary>
    /// The caller disposes the command. A null value becomes DBNull, since a parameter whose value
    /// is a plain null is refused when the command runs.
    /// </summary>
    private SqliteCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    /// <summary>
    /// Returns the number of rows inserted, updated or deleted, which callers use to tell whether
    /// anything matched.
    /// </summary>
    private int Execute(string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Null stands both for no row and for a NULL in the first column. SQLite integers arrive as
    /// long, so callers cast to long and not to int.
    /// </summary>
    private object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Reads every row into a list before the reader closes, so the result can be used after the
    /// lock is released. No match gives an empty list, not null.
    /// </summary>
    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(read(reader));
        }

        return rows;
    }

    /// <summary>
    /// A column added to a table here reaches only databases that lack the table; existing ones
    /// need an ALTER TABLE as in the constructor. Columns such as expires_at, ends_at and
    /// created_at hold Unix seconds, while fecha and hora hold text.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS organisations (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            empresa TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY,
            organisation_id INTEGER NOT NULL REFERENCES organisations(id),
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            rut TEXT NOT NULL,
            nombre TEXT NOT NULL,
            apellido TEXT NOT NULL,
            tipo TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS zones (
            id INTEGER PRIMARY KEY,
            organisation_id INTEGER NOT NULL REFERENCES organisations(id),
            name TEXT NOT NULL,
            kind TEXT NOT NULL,
            code TEXT NOT NULL,
            UNIQUE (organisation_id, name));
        CREATE TABLE IF NOT EXISTS user_zones (
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            zone_id INTEGER NOT NULL REFERENCES zones(id),
            position INTEGER NOT NULL,
            PRIMARY KEY (user_id, zone_id));
        -- No foreign key: a token outlives a deleted account, so the profile can answer "null" for it.
        CREATE TABLE IF NOT EXISTS tokens (
            digest TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL,
            issued_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS invitations (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            rut TEXT NOT NULL,
            nombre TEXT NOT NULL,
            apellido TEXT NOT NULL,
            email TEXT NOT NULL,
            period TEXT NOT NULL,
            custom_period TEXT NOT NULL,
            zones TEXT NOT NULL,
            company TEXT NOT NULL,
            weekdays INTEGER NOT NULL,
            fecha TEXT NOT NULL,
            hora TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS passes (
            pass_id TEXT PRIMARY KEY,
            invitation_id INTEGER NOT NULL UNIQUE REFERENCES invitations(id) ON DELETE CASCADE,
            png BLOB NOT NULL);
        -- Events keep the person's names, so the feed survives the account.
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY,
            organisation_id INTEGER NOT NULL REFERENCES organisations(id),
            user_id INTEGER,
            rut TEXT NOT NULL,
            nombre TEXT NOT NULL,
            apellido TEXT NOT NULL,
            empresa TEXT NOT NULL,
            zone TEXT NOT NULL,
            is_exit INTEGER NOT NULL,
            fecha TEXT NOT NULL,
            hora TEXT NOT NULL,
            at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS requests (
            id INTEGER PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            text TEXT NOT NULL,
            answer INTEGER,
            answered_at INTEGER);
        CREATE TABLE IF NOT EXISTS push_registrations (
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            provider TEXT NOT NULL,
            registration_id TEXT NOT NULL,
            sent_user TEXT NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (user_id, provider, registration_id));
        CREATE TABLE IF NOT EXISTS recoveries (
            user_id INTEGER PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            code_hash TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            tries INTEGER NOT NULL DEFAULT 0,
            voids INTEGER NOT NULL DEFAULT 0,
            voids_since INTEGER NOT NULL DEFAULT 0);
        -- The staff console's sessions, by the digest of the key its cookie carries: a restart keeps them.
        CREATE TABLE IF NOT EXISTS console_sessions (
            digest TEXT PRIMARY KEY,
            user_id INTEGER,
            ticket BLOB NOT NULL,
            ends_at INTEGER NOT NULL);
        -- The keys that protect the console's cookies and forms, so that those made before a restart still open.
        CREATE TABLE IF NOT EXISTS protection_keys (
            id INTEGER PRIMARY KEY,
            xml TEXT NOT NULL);
        """;
}
