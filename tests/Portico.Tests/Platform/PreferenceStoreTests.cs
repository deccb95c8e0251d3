/*
 * Exercises the preference store on an ordinary folder: round trips, protected values, damaged
 * files, file modes, batches and sudden process death. Most tests follow one path: open a store,
 * write, close it, perhaps tamper with the files, then reopen and compare, since only a second
 * store shows what reached the disk. Raw SQLite connections look at or alter the prefs table
 * behind the store's back. Stores opened through Open write to one log per test, so its assertions
 * cover all the sessions of that test. The kill test instead drives a separate probe process and
 * keeps a log for each lane.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Microsoft.Data.Sqlite;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Tests.Support;

namespace Portico.Tests.Platform;

// File modes are part of what these tests check.
[UnsupportedOSPlatform("windows")]
public sealed class PreferenceStoreTests : IDisposable
{
    private static readonly string[] Protected = ["Pwd", "Token", "clavecontra"];
    /// <summary>
    /// Mixes ASCII with accented letters, so a broken text encoding shows up in the round trips as
    /// well as in the scans for clear text.
    /// </summary>
    private const string Secret = "S3cr3t-Ñandú-token";

    private readonly ScratchFolder _scratch = new();
    private readonly MemoryDebugLog _log = new();

    private string Folder => _scratch.Path;
    private string DatabasePath => Path.Combine(Folder, PreferenceStore.DatabaseFileName);

    public void Dispose() => _scratch.Dispose();

    private PreferenceStore Open() => PreferenceStore.Open(Folder, Protected, _log);

    [Fact]
    public void Values_survive_a_restart_exactly_as_written()
    {
        using (var store = Open())
        {
            // The values are picked for their edges: accents, two keys that differ in case, an
            // empty string, the smallest int, an int under a protected key and a key written
            // twice.
            store.SetString("Nombre", "José Ñandú Pérez");
            store.SetString("Empresa", "Constructora Ñuñoa");
            store.SetString("empresa", "otra");
            store.SetString("TokenExpiration", "");
            store.SetString("Zona", "Torre A-entrada-1;Torre A-salida-2");
            store.SetInt("Privacy", 1);
            store.SetInt("Login", int.MinValue);
            store.SetString("Token", Secret);
            store.SetString("Pwd", "contraseña ñ");
            store.SetInt("clavecontra", 482913);
            store.SetString("URL", "http://primero");
            store.SetString("URL", "HTTP://segundo");
            Assert.Equal("HTTP://segundo", store.GetString("URL"));
        }

        using var reopened = Open();
        Assert.Equal("José Ñandú Pérez", reopened.GetString("Nombre"));
        Assert.Equal("Constructora Ñuñoa", reopened.GetString("Empresa"));
        Assert.Equal("otra", reopened.GetString("empresa"));
        // An empty string is a stored value, so Has is what tells it apart from an absent key.
        Assert.True(reopened.Has("TokenExpiration"));
        Assert.Equal("", reopened.GetString("TokenExpiration"));
        Assert.Equal("Torre A-entrada-1;Torre A-salida-2", reopened.GetString("Zona"));
        Assert.Equal(1, reopened.GetInt("Privacy"));
        Assert.Equal(int.MinValue, reopened.GetInt("Login"));
        Assert.Equal(Secret, reopened.GetString("Token"));
        Assert.Equal("contraseña ñ", reopened.GetString("Pwd"));
        Assert.Equal(482913, reopened.GetInt("clavecontra"));
        Assert.Equal("HTTP://segundo", reopened.GetString("URL"));
        // Normal use, protected values included, must leave no line in the log.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Keys_differing_only_in_letter_case_are_different_keys()
    {
        using var store = Open();
        store.SetString("Empresa", "Acme");

        Assert.False(store.Has("empresa"));
        Assert.Equal("", store.GetString("empresa"));
        // Deleting under another spelling must not touch the key that exists.
        store.Delete("EMPRESA");
        Assert.Equal("Acme", store.GetString("Empresa"));
    }

    [Fact]
    public void Absent_keys_and_keys_of_the_other_type_read_as_defaults()
    {
        using var store = Open();
        Assert.False(store.Has("Token"));
        Assert.Equal("", store.GetString("Token"));
        Assert.Equal(0, store.GetInt("clavecontra"));

        store.SetInt("Privacy", 1);
        store.SetString("Nombre", "Ana");
        // A value of the other type is not converted: the int 1 reads as an empty string, and
        // "Ana" as 0.
        Assert.Equal("", store.GetString("Privacy"));
        Assert.Equal(0, store.GetInt("Nombre"));

        // Writing the other type replaces the value, across a restart too.
        store.SetString("Privacy", "sí");
        // Closed early so that the reopened store reads from disk. The using declaration disposes
        // it again at the end of the method, so Dispose has to tolerate a second call.
        store.Dispose();
        using var reopened = Open();
        Assert.Equal("sí", reopened.GetString("Privacy"));
        Assert.Equal(0, reopened.GetInt("Privacy"));
    }

    [Fact]
    public void Delete_and_DeleteAll_remove_keys_for_good_protected_ones_included()
    {
        using (var store = Open())
        {
            store.SetInt("Privacy", 1);
            store.SetString("UserName", "ana@example.cl");
            store.SetString("Token", Secret);
            store.SetString("Pwd", "clave");
            store.SetInt("clavecontra", 77);
            store.SetString("Dia", "01/02/26");
            store.Delete("Dia");
            // Deleting a key that was never written must pass quietly.
            store.Delete("nunca-escrita");
            Assert.False(store.Has("Dia"));
        }
        using (var store = Open())
        {
            // This second session shows that the single deletion was saved; the third, below,
            // shows the same for DeleteAll.
            Assert.False(store.Has("Dia"));
            Assert.True(store.Has("UserName"));
            store.DeleteAll();
            AssertEmpty(store, "Privacy", "UserName", "Token", "Pwd", "clavecontra");
        }
        using (var store = Open())
            AssertEmpty(store, "Privacy", "UserName", "Token", "Pwd", "clavecontra");
    }

    [Fact]
    public void No_file_in_the_folder_ever_holds_a_protected_value_in_the_clear()
    {
        const string clearValue = "visible-Ñandú-empresa";
        // Fragments are searched as well as whole values, to catch a secret split or partly
        // copied. Each is tried as UTF-8 and UTF-16, so four strings give eight patterns.
        var needles = new[] { Secret, "S3cr3t", "Ñandú-token", "contraseña-Ñ" }
            .SelectMany(s => new[] { Encoding.UTF8.GetBytes(s), Encoding.Unicode.GetBytes(s) })
            .ToArray();

        using (var store = Open())
        {
            for (var i = 0; i < 20; i++)
            {
                store.SetString("Token", Secret);
                store.SetString("Pwd", "contraseña-Ñ");
                store.SetString("Empresa", clearValue);
            }
            // While open the writes sit in the WAL; check both it and the database.
            Assert.True(File.Exists(DatabasePath + "-wal"));
            AssertNoFileContains(needles);
            // The scan is not blind: an ordinary value is found in the clear.
            Assert.True(AnyFileContains(Encoding.UTF8.GetBytes(clearValue)));
        }
        // Closing moves the WAL's content into the database file, so the scan is repeated on what
        // remains.
        AssertNoFileContains(needles);
        Assert.True(AnyFileContains(Encoding.UTF8.GetBytes(clearValue)));

        using var reopened = Open();
        Assert.Equal(Secret, reopened.GetString("Token"));
    }

    [Theory]
    [InlineData("flipped bit")]
    [InlineData("moved from another key")]
    [InlineData("truncated")]
    [InlineData("written in the clear")]
    public void A_protected_value_that_does_not_open_reads_as_absent_and_is_logged(string tampering)
    {
        using (var store = Open())
        {
            store.SetString("Token", Secret);
            store.SetString("Pwd", "clave");
            store.SetString("Nombre", "Ana");
        }
        // The store is closed by now, so the edit is made on settled files and is first seen by
        // the next Open.
        using (var db = RawConnection())
        {
            var token = ReadValue(db, "Token");
            var pwd = ReadValue(db, "Pwd");
            // Flips the lowest bit of the last byte, in place. The truncated case keeps only the
            // first 20 bytes of the same array.
            token[^1] ^= 1;
            // Kind 2 marks a protected value in the table and the fallback case stores plain text
            // as kind 0. The moved value is intact and was written by the store for Pwd, so it can
            // be refused only if a protected value is tied to its key.
            var (kind, value) = tampering switch
            {
                "flipped bit" => (2L, (object)token),
                "moved from another key" => (2L, pwd),
                "truncated" => (2L, token[..20]),
                _ => (0L, "plain"),
            };
            Exec(db, "UPDATE prefs SET kind = $kind, value = $value WHERE key = 'Token'", ("$kind", kind), ("$value", value));
        }

        using var reopened = Open();
        Assert.False(reopened.Has("Token"));
        Assert.Equal("", reopened.GetString("Token"));
        // The damage stays with the one key: its protected neighbour and the ordinary value still
        // read.
        Assert.Equal("clave", reopened.GetString("Pwd"));
        Assert.Equal("Ana", reopened.GetString("Nombre"));
        Assert.Contains(_log.Lines, line => line.StartsWith("WARNING") && line.Contains("'Token'"));
    }

    public static TheoryData<string, byte[]> UnreadableDatabases()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new byte[8192];
        new Random(7).NextBytes(random);
        // Sixteen bytes of genuine SQLite signature before the noise, 8208 in all, so a check of
        // the signature alone would accept the file.
        var header = Encoding.ASCII.GetBytes("SQLite format 3\0").Concat(random).ToArray();
        return new() { { "random bytes", random }, { "SQLite header over garbage", header } };
    }

    [Theory]
    [MemberData(nameof(UnreadableDatabases))]
    public void An_unreadable_database_is_set_aside_and_the_store_starts_empty(string _, byte[] content)
    {
        File.WriteAllBytes(DatabasePath, content);
        AssertSetAsideAndFresh(content);
    }

    [Fact]
    public void A_database_of_another_schema_is_set_aside()
    {
        // A sound SQLite file without the prefs table: the store has to judge the schema and not
        // only whether the file opens.
        using (var db = RawConnection())
            Exec(db, "CREATE TABLE settings (name TEXT, value TEXT); INSERT INTO settings VALUES ('Token', 'x');");
        // Read after the raw connection has closed, so these are the final bytes to compare with
        // the file set aside.
        AssertSetAsideAndFresh(File.ReadAllBytes(DatabasePath));
    }

    [Theory]
    [InlineData("wrong size")]
    [InlineData("missing")]
    public void A_lost_key_file_loses_only_the_protected_values(string damage)
    {
        using (var store = Open())
        {
            store.SetString("Token", Secret);
            store.SetString("Nombre", "Ana");
        }
        var keyPath = Path.Combine(Folder, PreferenceStore.KeyFileName);
        if (damage == "missing")
            File.Delete(keyPath);
        else
            File.WriteAllBytes(keyPath, new byte[17]);

        using (var store = Open())
        {
            // The old token cannot be opened without its key, while Nombre does not depend on the
            // key at all.
            Assert.False(store.Has("Token"));
            Assert.Equal("Ana", store.GetString("Nombre"));
            Assert.Contains(_log.Lines, line => line.Contains("'Token'"));
            // Protected writes must work again at once, under a newly made key.
            store.SetString("Token", "nuevo");
        }
        // Compares two truths: a key of the wrong size leaves exactly one file set aside, and a
        // missing one leaves nothing to set aside.
        Assert.Equal(damage == "wrong size", Directory.GetFiles(Folder, PreferenceStore.KeyFileName + ".corrupt-*").Length == 1);
        Assert.Equal(32, new FileInfo(keyPath).Length);
        using var reopened = Open();
        Assert.Equal("nuevo", reopened.GetString("Token"));
    }

    [Fact]
    public void Files_are_private_to_the_owner()
    {
        using (var store = Open())
            store.SetString("Token", Secret);

        // Mode 0700 for the folder and 0600 for each file in it, the database and the key alike.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        foreach (var file in Directory.GetFiles(Folder))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(32, new FileInfo(Path.Combine(Folder, PreferenceStore.KeyFileName)).Length);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_gives_a_store_for_this_run_only()
    {
        // A plain file stands where the parent folder should be. Unlike a permission, this stops
        // the creation even when the tests run as root.
        var blocker = Path.Combine(Folder, "not-a-folder");
        File.WriteAllText(blocker, "");

        using var store = PreferenceStore.Open(Path.Combine(blocker, "prefs"), Protected, _log);
        store.SetString("Token", Secret);
        store.SetInt("Privacy", 1);

        // With no folder to write to, both reads can only be served from memory.
        Assert.Equal(Secret, store.GetString("Token"));
        Assert.Equal(1, store.GetInt("Privacy"));
        Assert.Contains(_log.Lines, line => line.StartsWith("ERROR"));
    }

    [Fact]
    public void Writes_after_the_database_is_deleted_under_the_store_are_logged_not_thrown()
    {
        using var store = Open();
        store.SetString("Nombre", "Ana");
        // The pattern also takes the WAL and its index. Unix lets open files be deleted, so the
        // store is left holding files that no longer have a name.
        foreach (var file in Directory.GetFiles(Folder, PreferenceStore.DatabaseFileName + "*"))
            File.Delete(file);

        // Overwrite, insert, delete and clear are each tried once the files are gone; none may
        // throw, and the reads below must still follow them.
        store.SetString("Nombre", "Beatriz");
        store.SetInt("Privacy", 1);
        store.Delete("Nombre");
        store.SetString("Nombre", "Carla");
        store.DeleteAll();
        store.SetString("URL", "http://x");

        Assert.Equal("http://x", store.GetString("URL"));
        Assert.False(store.Has("Privacy"));
        Assert.Contains(_log.Lines, line => line.StartsWith("ERROR"));
    }

    /// <summary>
    /// In octal the cases are 0500 with 0400, where the owner cannot write, and 0755 with 0644,
    /// where others can read.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserExecute, UnixFileMode.UserRead)]
    [InlineData((UnixFileMode)0b111_101_101, (UnixFileMode)0b110_100_100)]
    public void A_folder_made_read_only_or_public_is_made_private_again_and_writes_land(UnixFileMode folderMode, UnixFileMode fileMode)
    {
        using (var store = Open())
            store.SetString("Nombre", "Ana");
        try
        {
            foreach (var file in Directory.GetFiles(Folder))
                File.SetUnixFileMode(file, fileMode);
            File.SetUnixFileMode(Folder, folderMode);

            using (var store = Open())
            {
                // The first case opens only if the store repairs the modes itself, since the test
                // restores nothing before the write.
                Assert.Equal("Ana", store.GetString("Nombre"));
                store.SetString("Nombre", "Beatriz");
            }
        }
        finally
        {
            // Restored even after a failure, so that the scratch folder can be emptied and
            // removed.
            File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        foreach (var file in Directory.GetFiles(Folder))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        using var reopened = Open();
        Assert.Equal("Beatriz", reopened.GetString("Nombre"));
        // Mending the modes is routine and must not be logged.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_batch_is_read_at_once_and_reaches_the_disk_whole_when_its_outermost_scope_ends()
    {
        using var store = Open();
        store.SetString("Nombre", "Ana");
        using (store.Batch())
        {
            store.SetString("Nombre", "Beatriz");
            // The nested scope ends here while the outer one is still open, so its token must wait
            // with the rest.
            using (store.Batch())
                store.SetString("Token", Secret);
            store.Delete("Dia");
            Assert.Equal("Beatriz", store.GetString("Nombre"));
            Assert.Equal(Secret, store.GetString("Token"));
            // Nothing of it is on disk yet, not even what the inner scope wrote.
            using (var db = RawConnection())
            {
                // A separate connection sees only committed data, so it still finds the value from
                // before the batch.
                Assert.Equal("Ana", Scalar(db, "SELECT value FROM prefs WHERE key = 'Nombre'"));
                Assert.Null(Scalar(db, "SELECT value FROM prefs WHERE key = 'Token'"));
            }
        }
        using (var db = RawConnection())
        {
            Assert.Equal("Beatriz", Scalar(db, "SELECT value FROM prefs WHERE key = 'Nombre'"));
            // The token's row is only checked for presence, since its stored form is not the clear
            // text.
            Assert.NotNull(Scalar(db, "SELECT value FROM prefs WHERE key = 'Token'"));
        }
        Assert.Equal(StoreTrouble.None, store.Trouble);
    }

    [Fact]
    public async Task Two_hundred_kills_in_the_middle_of_writing_lose_no_completed_operation_and_leave_none_half_written()
    {
        // Four folders side by side, fifty kills each: the same 200 kills in a quarter of the time.
        const int lanes = 4;
        const int killsPerLane = 50;
        // Each lane has its own folder, so kills never touch another lane's database, and its own
        // seed, so the numbers of lines to wait for repeat between runs. Task.Run is needed
        // because the loop blocks its thread.
        await Task.WhenAll(Enumerable.Range(0, lanes).Select(lane =>
            Task.Run(() => KillAgainAndAgain(Path.Combine(Folder, $"lane{lane}"), killsPerLane, new Random(lane)))));
    }

    /// <summary>
    /// Repeats kill and recovery on one folder, so each round starts from what the last one left.
    /// The probe's printed numbers say which operations had returned, and the store opened
    /// afterwards must hold at least those.
    /// </summary>
    private static void KillAgainAndAgain(string folder, int kills, Random random)
    {
        var log = new MemoryDebugLog();
        var walsLeft = 0;
        // Below the first operation number, 0, so that the first round passes the check for
        // progress.
        var stored = -1;
        for (var kill = 0; kill < kills; kill++)
        {
            // Waits for 1 to 11 lines, since the upper bound is exclusive, so the kill comes at
            // varying depths of the work.
            var printed = RunProbeAndKill(folder, linesBeforeKill: random.Next(1, 12));
            // The probe must go on from the stored step; if it began again from 0, later rounds
            // would test nothing new.
            Assert.True(printed > stored, $"kill {kill}: the probe printed nothing new ({printed} after {stored})");
            if (File.Exists(Path.Combine(folder, PreferenceStore.DatabaseFileName + "-wal")))
                walsLeft++;

            // Opening performs the recovery. The store is disposed at the end of each round,
            // before the next probe opens the same folder.
            using var store = PreferenceStore.Open(folder, ["Token"], log);
            stored = store.GetInt("step");
            // Every operation that returned is there; the one under way when the kill came is there whole or not at all.
            Assert.True(stored >= printed, $"kill {kill}: operation {printed} returned, but the store holds {stored}");
            // These values carry the step number, so a mismatch with step would reveal an
            // operation saved in part.
            Assert.Equal($"valor-{stored}-ñandú", store.GetString("a"));
            Assert.Equal($"tok-{stored}", store.GetString("Token"));
            for (var slot = 0; slot < 64; slot++)
            {
                // Finds the last operation up to stored whose number modulo 64 is the slot. With
                // stored 70, slot 3 gives 67 and slot 10 gives 10. With stored 5, slot 9 gives
                // -55: never written, so 0 is expected. The added 64 corrects C#'s negative
                // remainders.
                var latest = stored - ((stored - slot) % 64 + 64) % 64;
                Assert.Equal(latest >= 0 ? latest : 0, store.GetInt($"k{slot}"));
            }
            Assert.Equal(StoreTrouble.None, store.Trouble);
        }
        // Recovery after a kill is ordinary work: it logs nothing and sets no file aside.
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        // The kills really came mid-write: most left a WAL that only recovery could merge.
        Assert.True(walsLeft > kills / 2, $"only {walsLeft} of {kills} kills left a WAL behind");
    }

    /// <summary>Starts the probe, kills it (SIGKILL) after it printed some lines, and returns the last one printed.</summary>
    private static int RunProbeAndKill(string folder, int linesBeforeKill)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "StoreProbe", "Portico.StoreProbe.dll");
        Assert.True(File.Exists(probe), $"probe not built at {probe}");
        // Both streams are redirected: the output carries the operation numbers, and the errors
        // explain a probe that failed to start.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(folder);

        var last = -1;
        using var process = Process.Start(start)!;
        // Read in the background from the start, or a probe with much to report could block on a
        // full pipe while we wait for its output.
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            // Stops early if the output ends, which means that the probe exited by itself; the
            // checks at the end then report its errors.
            for (var seen = 0; seen < linesBeforeKill && process.StandardOutput.ReadLine() is { } line; seen++)
                last = int.Parse(line);
        }
        finally
        {
            process.Kill(); // SIGKILL: no chance to close the database
            // The process must be gone before the caller opens the same database.
            process.WaitForExit();
        }
        // The probe runs ahead of our reading: what it printed before dying is still in the pipe.
        while (process.StandardOutput.ReadLine() is { } rest)
            if (int.TryParse(rest, out var n)) last = n;
        // Waiting on Result does not hang, because the error stream ends with the process.
        Assert.True(last >= 0, $"the probe printed nothing: {errors.Result}");
        Assert.Equal("", errors.Result);
        return last;
    }

    /// <summary>
    /// Shared by the tests of unusable databases: the store must start empty and usable, and keep
    /// the rejected file byte for byte under another name.
    /// </summary>
    private void AssertSetAsideAndFresh(byte[] original)
    {
        using (var store = Open())
        {
            Assert.False(store.Has("Token"));
            store.SetString("Nombre", "Ana");
        }
        // A WAL set aside with the database would match the pattern too, so it is left out before
        // exactly one file is required.
        var aside = Assert.Single(Directory.GetFiles(Folder, PreferenceStore.DatabaseFileName + ".corrupt-*"), f => !f.EndsWith("-wal"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        // The warning has to name the new file, so that a reader of the log can find the old data.
        Assert.Contains(_log.Lines, line => line.StartsWith("WARNING") && line.Contains(Path.GetFileName(aside)));

        using var reopened = Open();
        Assert.Equal("Ana", reopened.GetString("Nombre"));
    }

    /// <summary>
    /// Asks each key for both types, since a leftover of one type would read as the default of the
    /// other.
    /// </summary>
    private static void AssertEmpty(PreferenceStore store, params string[] keys)
    {
        foreach (var key in keys)
        {
            Assert.False(store.Has(key), key);
            Assert.Equal("", store.GetString(key));
            Assert.Equal(0, store.GetInt(key));
        }
    }

    /// <summary>
    /// Searches raw bytes in each file of the folder, whatever its name, so journals and the key
    /// file are covered as well as the database.
    /// </summary>
    private void AssertNoFileContains(byte[][] needles)
    {
        foreach (var file in Directory.GetFiles(Folder))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var needle in needles)
                Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"{Path.GetFileName(file)} holds {Encoding.UTF8.GetString(needle)}");
        }
    }

    private bool AnyFileContains(byte[] needle) =>
        Directory.GetFiles(Folder).Any(file => File.ReadAllBytes(file).AsSpan().IndexOf(needle) >= 0);

    /// <summary>
    /// Unpooled, so that disposing really closes the file; a pooled handle would linger while tests
    /// replace or read it. The default mode creates a missing database, which the test of another
    /// schema relies on.
    /// </summary>
    private SqliteConnection RawConnection()
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    private static void Exec(SqliteConnection db, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Null when no row matches, which is how the batch test sees that a key is not yet on disk.
    /// </summary>
    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Returns the stored bytes of a protected value. The filter on kind and the type check make
    /// the test fail here if the key was saved in another form.
    /// </summary>
    private static byte[] ReadValue(SqliteConnection db, string key)
    {
        using var command = db.CreateCommand();
        command.CommandText = "SELECT value FROM prefs WHERE key = $key AND kind = 2";
        command.Parameters.AddWithValue("$key", key);
        return Assert.IsType<byte[]>(command.ExecuteScalar());
    }
}
