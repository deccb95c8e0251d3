using Microsoft.Data.Sqlite;
using Portico.Platform.Logging;

namespace Portico.Platform.Storage;

/// <summary>
/// The preference store: one SQLite table in WAL mode, every write its own synced transaction, read through
/// an in-memory copy loaded at open. Protected keys are sealed with AES-GCM before they reach SQLite, so
/// neither the database nor its WAL ever holds them in the clear.
/// Storage trouble never reaches the caller: it is logged, and the in-memory copy carries on for this run.
/// </summary>
public sealed class PreferenceStore : IPreferenceStore, IDisposable
{
    public const string DatabaseFileName = "prefs.db";
    public const string KeyFileName = "prefs.key";

    private const int SchemaVersion = 1;
    private const long TextKind = 0;
    private const long IntKind = 1;
    private const long SealedKind = 2;

    // SQLite result codes that mean "this file is not a usable preference database", as opposed to I/O trouble.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> protectedKeys;
    private readonly IDebugLog log;
    private SqliteConnection? connection;
    private PreferenceSeal? seal;
    private string databasePath = "";

    private PreferenceStore(IEnumerable<string> protectedKeys, IDebugLog log)
    {
        this.protectedKeys = new HashSet<string>(protectedKeys, StringComparer.Ordinal);
        this.log = log;
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>. Never throws for storage trouble: an unreadable
    /// database or key file is set aside and the store starts empty; an unusable folder gives a store that
    /// only remembers for this run.
    /// </summary>
    public static PreferenceStore Open(string folder, IEnumerable<string> protectedKeys, IDebugLog log)
    {
        var store = new PreferenceStore(protectedKeys, log);
        store.Start(folder);
        return store;
    }

    public bool Has(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    // A key holding the other type reads as absent for this type: "" here, 0 in GetInt.
    public string GetString(string key)
    {
        lock (gate)
            return values.TryGetValue(key, out var value) && value is string text ? text : "";
    }

    public int GetInt(string key)
    {
        lock (gate)
            return values.TryGetValue(key, out var value) && value is int number ? number : 0;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, value);
    }

    public void SetInt(string key, int value) => Put(key, value);

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values.Remove(key);
            Execute($"delete '{key}'", "DELETE FROM prefs WHERE key = $key", ("$key", key));
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            Execute("delete all", "DELETE FROM prefs");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            // The last connection to close checkpoints the WAL into the database and removes it.
            connection?.Dispose();
            connection = null;
            seal?.Dispose();
            seal = null;
        }
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            if (connection is null || seal is null)
                return;
            var (kind, stored) = protectedKeys.Contains(key)
                ? (SealedKind, seal.Seal(key, value))
                : (value is string ? TextKind : IntKind, value);
            Execute($"save '{key}'",
                "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
                ("$key", key), ("$kind", kind), ("$value", stored));
        }
    }

    /// <summary>Runs one statement as its own transaction; a failure is logged, never thrown.</summary>
    private void Execute(string what, string sql, params (string Name, object Value)[] parameters)
    {
        if (connection is null)
            return;
        if (!File.Exists(databasePath))
        {
            // SQLite would go on writing into the unlinked file; whoever removed it meant the data to go.
            log.Error($"Preferences: {databasePath} was removed while in use; nothing more will be saved in this run.");
            connection.Dispose();
            connection = null;
            return;
        }
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
                command.Parameters.AddWithValue(name, value);
            command.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The in-memory copy already holds the change, so the rest of this run still sees it.
            log.Error($"Preferences: could not {what}: {e.Message}");
        }
    }

    private void Start(string folder)
    {
        try
        {
            PorticoPaths.EnsurePrivateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences: folder {folder} is unusable ({e.Message}); nothing will be saved in this run.");
            // A read-only folder (say, not ours or on a read-only mount) may still hold what was saved before.
            if (Directory.Exists(folder))
            {
                seal = new PreferenceSeal(PreferenceKeyFile.LoadOrCreate(Path.Combine(folder, KeyFileName), log));
                LoadReadOnly(Path.Combine(folder, DatabaseFileName));
            }
            return;
        }

        seal = new PreferenceSeal(PreferenceKeyFile.LoadOrCreate(Path.Combine(folder, KeyFileName), log));
        var path = databasePath = Path.Combine(folder, DatabaseFileName);
        try
        {
            try
            {
                connection = OpenDatabase(path);
            }
            catch (Exception e) when (IsUnreadable(e))
            {
                values.Clear();
                var aside = SetAsideDatabase(path);
                log.Warn($"Preferences: {DatabaseFileName} could not be read ({e.Message}); set aside as {Path.GetFileName(aside)}, starting empty.");
                connection = OpenDatabase(path);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            values.Clear();
            log.Error($"Preferences: {path} cannot be opened for writing ({e.Message}); nothing will be saved in this run.");
            LoadReadOnly(path);
        }
    }

    private static bool IsUnreadable(Exception e) =>
        e is InvalidDataException
        || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    private SqliteConnection OpenDatabase(string path)
    {
        if (!File.Exists(path))
        {
            // Created empty (a valid empty database) with 0600 up front; SQLite gives its -wal and -shm the same mode.
            using (new FileStream(path, PrivateFiles.Options(FileMode.CreateNew, FileAccess.Write))) { }
        }
        PrivateFiles.Restrict(path);
        PrivateFiles.Restrict(path + "-wal");
        PrivateFiles.Restrict(path + "-shm");

        var db = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
        try
        {
            db.Open();
            // Checked before anything is written, so a file that is not ours is set aside unchanged.
            CheckIntegrity(db);
            var isNew = CheckSchema(db);
            if (!string.Equals(Scalar(db, "PRAGMA journal_mode = WAL") as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException("the database refused WAL journaling");
            // FULL syncs the WAL at every commit: a write is on disk when the call returns.
            Scalar(db, "PRAGMA synchronous = FULL");
            if (isNew)
                CreateSchema(db);
            Load(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private void LoadReadOnly(string path)
    {
        if (!File.Exists(path))
            return;
        try
        {
            // "immutable" lets SQLite read a WAL database without creating its -shm, which a read-only folder refuses.
            var immutable = new SqliteConnectionStringBuilder
            {
                DataSource = new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1",
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            };
            using var db = new SqliteConnection(immutable.ToString());
            db.Open();
            if (ReadSchemaVersion(db) == SchemaVersion)
                Load(db);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            values.Clear();
            log.Error($"Preferences: {path} cannot be read either ({e.Message}); starting empty.");
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Pooling would keep the file open after Dispose, which defeats setting it aside and the final checkpoint.
        Pooling = false,
    }.ToString();

    private static void CheckIntegrity(SqliteConnection db)
    {
        var result = Scalar(db, "PRAGMA quick_check") as string;
        if (result != "ok")
            throw new InvalidDataException($"integrity check failed: {result}");
    }

    /// <summary>True for an empty database that still needs its table; throws for a database that is not ours.</summary>
    private static bool CheckSchema(SqliteConnection db)
    {
        var version = ReadSchemaVersion(db);
        var tables = Names(db, "SELECT name FROM sqlite_schema WHERE type = 'table'");
        if (version == 0 && tables.Count == 0)
            return true;
        if (version != SchemaVersion || tables is not ["prefs"])
            throw new InvalidDataException($"unexpected schema (version {version}, tables {string.Join(", ", tables)})");
        var columns = Names(db, "SELECT name FROM pragma_table_info('prefs') ORDER BY cid");
        if (columns is not ["key", "kind", "value"])
            throw new InvalidDataException($"unexpected columns ({string.Join(", ", columns)})");
        return false;
    }

    private static void CreateSchema(SqliteConnection db)
    {
        using var transaction = db.BeginTransaction();
        using var command = db.CreateCommand();
        command.Transaction = transaction;
        command.CommandText =
            "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value NOT NULL);" +
            $"PRAGMA user_version = {SchemaVersion};";
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    private static List<string> Names(SqliteConnection db, string sql)
    {
        var names = new List<string>();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read())
            names.Add(reader.GetString(0));
        return names;
    }

    private static long ReadSchemaVersion(SqliteConnection db) => Scalar(db, "PRAGMA user_version") as long? ?? 0;

    private void Load(SqliteConnection db)
    {
        values.Clear();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            var stored = reader.GetValue(2);
            object? value = (kind, stored) switch
            {
                (SealedKind, byte[] sealedValue) => seal?.Open(key, sealedValue),
                // Protected values are only ever written sealed; a clear one is not ours to trust.
                (TextKind or IntKind, _) when protectedKeys.Contains(key) => null,
                (TextKind, string text) => text,
                (IntKind, long number) when number is >= int.MinValue and <= int.MaxValue => (int)number,
                _ => null,
            };
            if (value is null)
                log.Warn($"Preferences: stored value of '{key}' could not be read; treating it as absent.");
            else
                values[key] = value;
        }
    }

    private static string SetAsideDatabase(string path)
    {
        var aside = PrivateFiles.SetAside(path);
        // The WAL belongs to the set-aside file; left here, SQLite would replay it into the fresh database.
        if (File.Exists(path + "-wal"))
            File.Move(path + "-wal", aside + "-wal");
        File.Delete(path + "-shm");
        return aside;
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
