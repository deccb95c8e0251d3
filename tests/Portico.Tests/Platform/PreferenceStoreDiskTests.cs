/*
 * Runs the preference store against a small disk that can be filled, emptied or switched to
 * read-only, and checks that refused writes stay readable in memory and reach the disk later. Each
 * test writes profiles through a batch, breaks the disk, checks values and reported trouble,
 * restores the disk and then reopens the store to see what was really saved. The disk, the log and
 * the list of reports are shared by the stores a test opens one after another. AssertOnDisk and
 * LeaveAsAKillWould go round the store to the database files themselves.
 */
using Microsoft.Data.Sqlite;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Tests.Support;

namespace Portico.Tests.Platform;

/// <summary>The store on a real full disk and a real read-only file system (a tmpfs of the test's own).</summary>
public sealed class PreferenceStoreDiskTests : IDisposable
{
    private static readonly string[] Protected = ["Pwd", "Token", "clavecontra"];

    private readonly MemoryDebugLog _log = new();
    /// <summary>
    /// Collects the reports of each store opened in a test, in order. Open subscribes only once the
    /// store exists, so the list starts with changes raised after opening.
    /// </summary>
    private readonly List<StoreTrouble> _reported = [];
    private TinyDisk? _disk;

    /// <summary>
    /// Created on first use. Dispose reads the field rather than this property, so that cleaning up
    /// never creates a disk.
    /// </summary>
    private TinyDisk Disk => _disk ??= new TinyDisk();
    private string Folder => Path.Combine(Disk.Path, "store");

    public void Dispose() => _disk?.Dispose();

    private PreferenceStore Open()
    {
        var store = PreferenceStore.Open(Folder, Protected, _log);
        store.TroubleChanged += _reported.Add;
        return store;
    }

    // One operation of the kind a handler writes: several keys that belong together.
    private static void WriteProfile(IPreferenceStore store, int n)
    {
        // The batch makes the four writes one operation: after a failure the disk must show all of
        // them from the same n, or none.
        using (store.Batch())
        {
            store.SetInt("step", n);
            store.SetString("Nombre", $"Ana-{n}");
            store.SetString("Zona", $"Torre {n}-entrada-1");
            store.SetString("Token", $"tok-{n}");
        }
    }

    [DiskFact]
    public void A_full_disk_keeps_changes_in_memory_saves_them_when_space_returns_and_never_leaves_half_an_operation()
    {
        using (var store = Open())
        {
            WriteProfile(store, 1);
            Assert.Equal(StoreTrouble.None, store.Trouble);

            Disk.Fill();
            // Enough refused writes to outgrow any page the database still had free.
            for (var n = 2; n <= 400; n++)
                WriteProfile(store, n);
            store.SetString("Dia", "24/12/26");
            store.Delete("Nombre");

            // Hundreds of refused writes give one report, because the event announces a change of
            // state and not each failure.
            Assert.Equal(StoreTrouble.DiskFull, store.Trouble);
            Assert.Equal([StoreTrouble.DiskFull], _reported);
            Assert.Equal(400, store.GetInt("step"));
            Assert.Equal("tok-400", store.GetString("Token"));
            Assert.False(store.Has("Nombre"));

            // What another reader (or the next start, were the process to die now) finds is operation 1, whole.
            AssertOnDisk(("step", 1L), ("Nombre", "Ana-1"), ("Zona", "Torre 1-entrada-1"));

            Disk.Free();
            // True means that nothing is left waiting; the trouble is cleared and reported as a
            // second change.
            Assert.True(store.RetryPending());
            Assert.Equal(StoreTrouble.None, store.Trouble);
            Assert.Equal([StoreTrouble.DiskFull, StoreTrouble.None], _reported);
        }

        // A fresh store has only the disk to read from, so these values prove that the held
        // changes landed, the deletion of Nombre included.
        using var reopened = Open();
        Assert.Equal(400, reopened.GetInt("step"));
        Assert.Equal("Torre 400-entrada-1", reopened.GetString("Zona"));
        Assert.Equal("tok-400", reopened.GetString("Token"));
        Assert.Equal("24/12/26", reopened.GetString("Dia"));
        Assert.False(reopened.Has("Nombre"));
        // A full disk must not be mistaken for a damaged database, which would be set aside under
        // such a name.
        Assert.Empty(Directory.GetFiles(Folder, "*.corrupt-*"));
    }

    [DiskFact]
    public void A_disk_full_from_the_first_start_saves_everything_the_protected_values_included_once_space_returns()
    {
        // Made while there is still space, so the trouble starts with the store's own files and
        // not with the folder.
        Directory.CreateDirectory(Folder);
        Disk.Fill();
        using (var store = Open())
        {
            WriteProfile(store, 7);
            store.SetInt("Privacy", 1);
            // Only the presence of trouble is checked, not its kind, since here the store has
            // never had a working database on this disk.
            Assert.NotEqual(StoreTrouble.None, store.Trouble);
            Assert.Equal("tok-7", store.GetString("Token"));

            Disk.Free();
            // The next write carries the held ones along.
            store.SetString("URL", "http://127.0.0.1:5080");
            Assert.Equal(StoreTrouble.None, store.Trouble);
        }

        // The token is the value to watch: it must still be readable after a restart although it
        // was written before anything could be saved.
        using var reopened = Open();
        Assert.Equal("tok-7", reopened.GetString("Token"));
        Assert.Equal(1, reopened.GetInt("Privacy"));
        Assert.Equal("http://127.0.0.1:5080", reopened.GetString("URL"));
        Assert.Equal(StoreTrouble.None, reopened.Trouble);
    }

    [DiskFact]
    public void A_read_only_folder_shows_what_was_saved_holds_new_changes_and_saves_them_once_writable()
    {
        using (var store = Open())
            WriteProfile(store, 1);
        Disk.ReadOnly();
        try
        {
            using (var store = Open())
            {
                Assert.Equal("Ana-1", store.GetString("Nombre"));
                Assert.Equal("tok-1", store.GetString("Token"));
                // Opening read-only is no trouble in itself; it is reported once a write is
                // refused.
                Assert.Equal(StoreTrouble.None, store.Trouble);

                WriteProfile(store, 2);
                // A deletion between two profiles checks that held changes keep their order:
                // applied wrongly, the final state would not be profile 3.
                store.DeleteAll();
                WriteProfile(store, 3);
                Assert.Equal(StoreTrouble.ReadOnly, store.Trouble);
                Assert.Equal("Ana-3", store.GetString("Nombre"));
                Assert.Equal([StoreTrouble.ReadOnly], _reported);

                Disk.Writable();
                Assert.True(store.RetryPending());
                Assert.Equal(StoreTrouble.None, store.Trouble);
            }
        }
        finally
        {
            // Repeated here for the case where an assertion fails before the switch back, so
            // Dispose does not meet a read-only disk.
            Disk.Writable();
        }

        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("step"));
        Assert.Equal("tok-3", reopened.GetString("Token"));
    }

    [DiskFact]
    public void A_crash_followed_by_a_read_only_start_still_reads_the_last_operation()
    {
        using (var store = Open())
            WriteProfile(store, 1);
        // What a kill leaves: the last operations only in the WAL, beside its index.
        LeaveAsAKillWould(store => WriteProfile(store, 2));
        // Guards the setup: without a WAL file, operation 2 would already be in the main database
        // and the test would prove nothing about recovery.
        Assert.True(File.Exists(Path.Combine(Folder, PreferenceStore.DatabaseFileName + "-wal")));
        Disk.ReadOnly();
        try
        {
            using var store = Open();
            Assert.Equal(2, store.GetInt("step"));
            Assert.Equal("tok-2", store.GetString("Token"));
        }
        finally
        {
            Disk.Writable();
        }
    }

    // Writes, then puts the database files back as they were just before the store closed, as a kill would.
    private void LeaveAsAKillWould(Action<PreferenceStore> write)
    {
        // The empty suffix stands for the database itself; the other two are SQLite's write-ahead
        // log and its shared index.
        var names = new[] { "", "-wal", "-shm" }.Select(s => PreferenceStore.DatabaseFileName + s).ToArray();
        var saved = new Dictionary<string, byte[]>();
        using (var store = Open())
        {
            write(store);
            foreach (var name in names)
            {
                // Copied while the store is open, because closing SQLite's last connection merges
                // the WAL into the database and removes it.
                var path = Path.Combine(Folder, name);
                if (File.Exists(path)) saved[name] = File.ReadAllBytes(path);
            }
        }
        // Must run after the store has closed, or the close would undo the state being put back.
        foreach (var (name, bytes) in saved)
            File.WriteAllBytes(Path.Combine(Folder, name), bytes);
    }

    /// <summary>
    /// Reads through a separate read-only connection, so it sees what is committed and not what the
    /// store holds in memory. SQLite integers come back as long, which is why callers pass 1L; a
    /// missing key gives null and fails the comparison.
    /// </summary>
    private void AssertOnDisk(params (string Key, object Value)[] expected)
    {
        var path = Path.Combine(Folder, PreferenceStore.DatabaseFileName);
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        foreach (var (key, value) in expected)
        {
            using var command = db.CreateCommand();
            command.CommandText = "SELECT value FROM prefs WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            Assert.Equal(value, command.ExecuteScalar());
        }
    }
}
