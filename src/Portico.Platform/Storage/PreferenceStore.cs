using Microsoft.Data.Sqlite;
using Portico.Platform.Logging;

namespace Portico.Platform.Storage;

/// <summary>
/// The preference store: one SQLite table in WAL mode, read through an in-memory copy loaded at open.
/// Every write, or every <see cref="Batch"/> of writes, is one synced transaction, so the disk only ever
/// holds whole operations. Protected keys are sealed with AES-GCM before they reach SQLite, so neither
/// the database nor its WAL ever holds them in the clear.
/// Storage trouble never reaches the caller: a change the disk does not take stays in memory for the rest
/// of the run, is tried again with every later write and <see cref="RetryPending"/>, and
/// <see cref="Trouble"/> says why it is not saved yet.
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
    // ... and those that say why a write was refused.
    private const int SqliteReadOnly = 8;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int ErrnoNoSpace = 28;
    private const int ErrnoReadOnlyFs = 30;
    private const int ErrnoQuota = 122;

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    // Keys changed in memory since the disk last took a change; their current value (or absence) is what to save.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly HashSet<string> _protectedKeys;
    private readonly IDebugLog _log;
    private readonly ISealingKeyVault? _vault;
    private SqliteConnection? _connection;
    private PreferenceSeal? _seal;
    private byte[]? _sealKey;
    private bool _keyOnDisk;
    private bool _clearUnsaved;
    private int _batchDepth;
    private bool _databaseRemoved;
    private bool _disposed;
    private string _folder = "";
    private string _databasePath = "";
    private StoreTrouble _trouble;

    private PreferenceStore(IEnumerable<string> protectedKeys, IDebugLog log, ISealingKeyVault? vault)
    {
        _protectedKeys = new HashSet<string>(protectedKeys, StringComparer.Ordinal);
        _log = log;
        _vault = vault;
    }

    public StoreTrouble Trouble
    {
        get
        {
            lock (_gate)
                return _trouble;
        }
    }

    public event Action<StoreTrouble>? TroubleChanged;

    /// <summary>
    /// Opens (or creates) the store in <paramref name="folder"/>. Never throws for storage trouble: an unreadable
    /// database or key file is set aside and the store starts empty; an unusable folder gives a store that
    /// reads what it can and saves once the folder takes writes again.
    /// </summary>
    /// <param name="vault">
    /// Where the sealing key is kept when it can be (a key file found beside the store moves into it); without one,
    /// or while it cannot be used, the key is kept in the file. One that keeps the key but is locked throws
    /// <see cref="VaultLockedException"/> through the opening, unless it waits until it is unlocked.
    /// </param>
    public static PreferenceStore Open(string folder, IEnumerable<string> protectedKeys, IDebugLog log, ISealingKeyVault? vault = null)
    {
        var store = new PreferenceStore(protectedKeys, log, vault);
        store.Start(folder);
        return store;
    }

    public bool Has(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    // A key holding the other type reads as absent for this type: "" here, 0 in GetInt.
    public string GetString(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var value) && value is string text ? text : "";
    }

    public int GetInt(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var value) && value is int number ? number : 0;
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
        Change(() =>
        {
            _values.Remove(key);
            _unsaved.Add(key);
        });
    }

    public void DeleteAll() => Change(() =>
    {
        _values.Clear();
        _unsaved.Clear();
        _clearUnsaved = true;
    });

    public IDisposable Batch()
    {
        lock (_gate)
            _batchDepth++;
        return new BatchScope(this);
    }

    public bool RetryPending()
    {
        StoreTrouble? changed;
        lock (_gate)
        {
            if (_batchDepth == 0)
                changed = SaveUnsaved();
            else
                changed = null;
        }
        Report(changed);
        lock (_gate)
            return _unsaved.Count == 0 && !_clearUnsaved;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            // A last try: what the disk refuses now is lost with the process, and the user has been told.
            _batchDepth = 0;
            SaveUnsaved();
            _disposed = true;
            if (_unsaved.Count > 0 || _clearUnsaved)
                _log.Error($"Preferences: closing with {_unsaved.Count} unsaved change(s) that the disk did not take.");
            // The last connection to close checkpoints the WAL into the database and removes it.
            _connection?.Dispose();
            _connection = null;
            _seal?.Dispose();
            _seal = null;
        }
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Change(() =>
        {
            _values[key] = value;
            _unsaved.Add(key);
        });
    }

    private void Change(Action change)
    {
        StoreTrouble? changed = null;
        lock (_gate)
        {
            change();
            if (_batchDepth == 0)
                changed = SaveUnsaved();
        }
        Report(changed);
    }

    private void EndBatch()
    {
        StoreTrouble? changed = null;
        lock (_gate)
        {
            if (_batchDepth > 0 && --_batchDepth == 0)
                changed = SaveUnsaved();
        }
        Report(changed);
    }

    // Outside the lock, so a listener may read the store.
    private void Report(StoreTrouble? changed)
    {
        if (changed is { } now)
            TroubleChanged?.Invoke(now);
    }

    /// <summary>
    /// Writes every unsaved change in one transaction. Returns the new trouble when it changed, else null.
    /// Called under the lock.
    /// </summary>
    private StoreTrouble? SaveUnsaved()
    {
        if (_disposed || (_unsaved.Count == 0 && !_clearUnsaved))
            return SetTrouble(StoreTrouble.None);
        if (_connection is null && !Connect(out var why))
            return SetTrouble(why);
        if (!File.Exists(_databasePath))
        {
            // SQLite would go on writing into the unlinked file; whoever removed it meant the data to go.
            if (!_databaseRemoved)
                _log.Error($"Preferences: {_databasePath} was removed while in use; nothing more will be saved in this run.");
            _databaseRemoved = true;
            _connection!.Dispose();
            _connection = null;
            return SetTrouble(StoreTrouble.Unavailable);
        }
        try
        {
            using var transaction = _connection!.BeginTransaction();
            if (_clearUnsaved)
                Run(transaction, "DELETE FROM prefs");
            foreach (var key in _unsaved)
            {
                if (_values.TryGetValue(key, out var value))
                {
                    var (kind, stored) = _protectedKeys.Contains(key)
                        ? (SealedKind, _seal!.Seal(key, value))
                        : (value is string ? TextKind : IntKind, value);
                    Run(transaction,
                        "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
                        ("$key", key), ("$kind", kind), ("$value", stored));
                }
                else
                {
                    Run(transaction, "DELETE FROM prefs WHERE key = $key", ("$key", key));
                }
            }
            transaction.Commit();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The in-memory copy holds the change, so the rest of this run still sees it; the disk keeps the
            // previous whole state, since the transaction is rolled back.
            var kind = Classify(e);
            if (kind != _trouble)
                _log.Error($"Preferences: could not save {_unsaved.Count} change(s) ({kind}): {e.Message}");
            return SetTrouble(kind);
        }
        if (_trouble != StoreTrouble.None)
            _log.Log($"Preferences: the disk takes writes again; {_unsaved.Count} held change(s) saved.");
        _unsaved.Clear();
        _clearUnsaved = false;
        return SetTrouble(StoreTrouble.None);
    }

    private StoreTrouble? SetTrouble(StoreTrouble now)
    {
        if (now == _trouble || _disposed)
            return null;
        _trouble = now;
        return now;
    }

    private static StoreTrouble Classify(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: SqliteFull } => StoreTrouble.DiskFull,
        SqliteException { SqliteErrorCode: SqliteReadOnly or SqliteCantOpen } => StoreTrouble.ReadOnly,
        UnauthorizedAccessException => StoreTrouble.ReadOnly,
        IOException { HResult: ErrnoNoSpace or ErrnoQuota } => StoreTrouble.DiskFull,
        IOException { HResult: ErrnoReadOnlyFs } => StoreTrouble.ReadOnly,
        _ when e.InnerException is { } inner => Classify(inner),
        _ => StoreTrouble.Unavailable,
    };

    private static void Run(SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Opens the database for writing once the folder takes writes again, without reading it over the
    /// in-memory copy: that copy, not the disk, is what this run has seen.
    /// </summary>
    private bool Connect(out StoreTrouble why)
    {
        why = StoreTrouble.Unavailable;
        if (_databaseRemoved || _seal is null)
            return false;
        try
        {
            PorticoPaths.EnsurePrivateFolder(_folder);
            if (!_keyOnDisk)
            {
                var key = PreferenceKeyFile.Save(Path.Combine(_folder, KeyFileName), _sealKey!);
                if (!ReferenceEquals(key, _sealKey))
                {
                    _seal.Dispose();
                    UseKey(key, onDisk: true);
                }
                _keyOnDisk = true;
            }
            _connection = OpenDatabase(_databasePath, load: false, out var isNew);
            if (isNew)
            {
                // A database made now lacks whatever this run read elsewhere or could not save: write it all.
                _unsaved.UnionWith(_values.Keys);
                _clearUnsaved = true;
            }
            _log.Log($"Preferences: {_databasePath} is writable again.");
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _connection = null;
            why = e is InvalidDataException ? StoreTrouble.Unavailable : Classify(e);
            return false;
        }
    }

    private void Start(string folder)
    {
        _folder = folder;
        _databasePath = Path.Combine(folder, DatabaseFileName);
        try
        {
            PorticoPaths.EnsurePrivateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences: folder {folder} is unusable ({e.Message}); changes are kept in memory until it takes writes.");
            // A read-only folder (say, not ours or on a read-only mount) may still hold what was saved before.
            var exists = Directory.Exists(folder);
            UseKey(LoadKey(exists, out var kept), kept);
            if (exists)
                LoadReadOnly(_databasePath);
            return;
        }

        UseKey(LoadKey(folderExists: true, out var saved), saved);
        var path = _databasePath;
        try
        {
            try
            {
                _connection = OpenDatabase(path, load: true, out _);
            }
            catch (Exception e) when (IsUnreadable(e))
            {
                _values.Clear();
                var aside = SetAsideDatabase(path);
                _log.Warn($"Preferences: {DatabaseFileName} could not be read ({e.Message}); set aside as {Path.GetFileName(aside)}, starting empty.");
                _connection = OpenDatabase(path, load: true, out _);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _values.Clear();
            _log.Error($"Preferences: {path} cannot be opened for writing ({e.Message}); changes are kept in memory until it can.");
            LoadReadOnly(path);
        }
    }

    /// <summary>
    /// The sealing key: from the vault where it can be used (a readable key file moves into it first: the database
    /// was sealed with that one), else from the key file. <paramref name="kept"/> is false for a key that so far lives
    /// in memory only. A vault that keeps the key but stays locked ends the opening
    /// (<see cref="VaultLockedException"/>): a second key would lose what the first sealed.
    /// </summary>
    private byte[] LoadKey(bool folderExists, out bool kept)
    {
        var path = Path.Combine(_folder, KeyFileName);
        if (_vault != null)
        {
            try
            {
                var fromFile = folderExists ? PreferenceKeyFile.ReadExisting(path, _log) : null;
                if (fromFile != null)
                {
                    // The file's key is at hand whatever the vault says; it moves there once the vault takes it.
                    try { Keep(fromFile); }
                    catch (VaultLockedException e) { throw new VaultUnavailableException(e.Message, e); }
                    try
                    {
                        File.Delete(path);
                        _log.Log($"Preferences: the sealing key moved from {KeyFileName} into {_vault.Name}.");
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        _log.Warn($"Preferences: the sealing key is in {_vault.Name} now, but {KeyFileName} could not be removed ({e.Message}).");
                    }
                    kept = true;
                    return fromFile;
                }
                switch (_vault.Read())
                {
                    case { Length: PreferenceKeyFile.KeySize } stored:
                        _log.Log($"Preferences: the sealing key is kept in {_vault.Name}.");
                        kept = true;
                        return stored;
                    case { } unusable:
                        _log.Warn($"Preferences: {_vault.Name} holds no usable sealing key ({unusable.Length} bytes); a new one replaces it and protected preferences start empty.");
                        break;
                }
                var fresh = PreferenceKeyFile.NewKey();
                Keep(fresh);
                _log.Log($"Preferences: a new sealing key is kept in {_vault.Name}.");
                kept = true;
                return fresh;
            }
            catch (VaultUnavailableException e) when (e is not VaultLockedException)
            {
                _log.Log($"Preferences: {_vault.Name} cannot keep the sealing key ({e.Message}); it is kept in {KeyFileName} beside the store.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Preference key file {path} is unusable ({e.Message}).");
            }
        }
        if (!folderExists)
        {
            kept = false;
            return PreferenceKeyFile.NewKey();
        }
        return PreferenceKeyFile.LoadOrCreate(path, _log, out kept);
    }

    // The key file may only go once the vault is known to give the key back.
    private void Keep(byte[] key)
    {
        _vault!.Write(key);
        if (_vault.Read() is not { } back || !back.AsSpan().SequenceEqual(key))
            throw new VaultUnavailableException("it does not give back the key it was given");
    }

    private void UseKey(byte[] key, bool onDisk)
    {
        _sealKey = key;
        _keyOnDisk = onDisk;
        _seal = new PreferenceSeal(key);
    }

    private static bool IsUnreadable(Exception e) =>
        e is InvalidDataException
        || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    private SqliteConnection OpenDatabase(string path, bool load, out bool isNew)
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
            isNew = CheckSchema(db);
            if (!string.Equals(Scalar(db, "PRAGMA journal_mode = WAL") as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException("the database refused WAL journaling");
            // FULL syncs the WAL at every commit: a write is on disk when the call returns.
            Scalar(db, "PRAGMA synchronous = FULL");
            if (isNew)
                CreateSchema(db);
            if (load)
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
            // A plain read-only open still reads a WAL left by a crash, where the folder lets SQLite use its -shm.
            LoadFrom(ConnectionString(path, SqliteOpenMode.ReadOnly));
        }
        catch (Exception e) when (e is SqliteException)
        {
            try
            {
                // "immutable" reads the database file alone, without the -shm that a read-only folder refuses.
                LoadFrom(new SqliteConnectionStringBuilder
                {
                    DataSource = new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1",
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                }.ToString());
                _log.Warn($"Preferences: {path} read without its journal ({e.Message}); the latest changes may be missing.");
            }
            catch (Exception again) when (again is SqliteException or InvalidDataException)
            {
                _values.Clear();
                _log.Error($"Preferences: {path} cannot be read either ({again.Message}); starting empty.");
            }
        }
        catch (InvalidDataException e)
        {
            _values.Clear();
            _log.Error($"Preferences: {path} cannot be read either ({e.Message}); starting empty.");
        }
    }

    private void LoadFrom(string connectionString)
    {
        using var db = new SqliteConnection(connectionString);
        db.Open();
        if (ReadSchemaVersion(db) == SchemaVersion)
            Load(db);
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
        _values.Clear();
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
                (SealedKind, byte[] sealedValue) => _seal?.Open(key, sealedValue),
                // Protected values are only ever written sealed; a clear one is not ours to trust.
                (TextKind or IntKind, _) when _protectedKeys.Contains(key) => null,
                (TextKind, string text) => text,
                (IntKind, long number) when number is >= int.MinValue and <= int.MaxValue => (int)number,
                _ => null,
            };
            if (value is null)
                _log.Warn($"Preferences: stored value of '{key}' could not be read; treating it as absent.");
            else
                _values[key] = value;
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

    // Ends its batch once, however often it is disposed.
    private sealed class BatchScope(PreferenceStore store) : IDisposable
    {
        private int _ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0)
                store.EndBatch();
        }
    }
}
