/*
 * Runs the preference store against a keyring daemon on a private bus and checks where its sealing
 * key ends up, in the keyring or in the key file. Open builds a vault for a bus address and a
 * store path, and Remember writes two values. A later Open with AssertRemembered stands for a
 * restart and shows that the same key was found again. Which place was used is read from the log,
 * from KeyFile and from a search of the keyring. Files live under _folder, which Dispose deletes.
 */
using Portico.App.Records;
using Portico.Desktop.DBus;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>
/// The sealing key of the protected preferences in the desktop's keyring (gnome-keyring on a bus of the test's own),
/// and the key file beside the store wherever the keyring cannot keep it.
/// </summary>
public sealed class SealingKeyVaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no two of them share a
    /// store or a key file.
    /// </summary>
    private readonly string _folder = Directory.CreateDirectory(
        Path.Combine(Path.GetTempPath(), "portico-vault-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Only _folder exists at first; data/store has to be created by opening the store.
    /// </summary>
    private string Store => Path.Combine(_folder, "data", "store");
    private string KeyFile => Path.Combine(Store, PreferenceStore.KeyFileName);

    // As the program opens it: with the keyring of the given bus, asked for the key at once, let go once the store is open.
    private PreferenceStore Open(IDebugLog log, string? bus, string? store = null, KeyringWait? wait = null)
    {
        // The vault is disposed on return while the caller goes on using the store, so the store
        // must have its key by then. With a null wait, a locked keyring that holds the key makes
        // Open throw instead of waiting.
        using var vault = new SecretServiceVault(store ?? Store, log, bus, wait).Prefetch();
        // The program's start does much else meanwhile: the read is answered before the store opens.
        vault.Prefetched.Wait();
        // Vault and store must get the same path: the vault's attributes depend on it, and a
        // mismatch would look up another store's key.
        return PreferenceStore.Open(store ?? Store, PrefKeys.Protected, log, vault);
    }

    private static void Remember(IPreferenceStore store)
    {
        // Accented letters check that text survives encoding and sealing, and the number covers
        // the integer path. AssertRemembered repeats both values, so change them together.
        store.SetString(PrefKeys.Token, "tóken-ñ");
        store.SetInt(PrefKeys.ClaveContra, 4321);
    }

    private static void AssertRemembered(IPreferenceStore store)
    {
        Assert.Equal("tóken-ñ", store.GetString(PrefKeys.Token));
        Assert.Equal(4321, store.GetInt(PrefKeys.ClaveContra));
    }

    [Fact]
    public async Task With_the_keyring_running_the_key_is_kept_there_and_not_in_a_file_and_protected_preferences_survive_a_restart()
    {
        // Disposal runs in reverse order, so the daemon stops before the bus it is connected to.
        using var bus = PrivateSessionBus.Start();
        using var keyring = await KeyringDaemon.StartAsync(bus);
        var log = new MemoryDebugLog();
        using (var store = Open(log, bus.Address)) Remember(store);

        // The log lines are the failure message, since they tell why the key went to the file.
        Assert.False(File.Exists(KeyFile), string.Join("\n", log.Lines));
        Assert.Contains(log.Lines, l => l.Contains("a new sealing key is kept in the desktop's keyring", StringComparison.Ordinal));
        // This vault is never prefetched; it only supplies the attributes that the item is
        // searched by.
        var attributes = new SecretServiceVault(Store, log).Attributes;
        // libsecret's own client reads the item: labelled for the user, its secret the 32-byte key.
        var (label, secret) = Assert.Single(keyring.Search(attributes));
        Assert.Equal($"Portico: clave de las preferencias protegidas ({Store})", label);
        Assert.Equal(32, Convert.FromBase64String(secret).Length);

        var again = new MemoryDebugLog();
        using (var store = Open(again, bus.Address)) AssertRemembered(store);
        Assert.Contains(again.Lines, l => l.Contains("the sealing key is kept in the desktop's keyring", StringComparison.Ordinal));
        Assert.False(File.Exists(KeyFile));

        // Another data folder has a key of its own.
        var other = Path.Combine(_folder, "other", "store");
        // The empty block is enough, because opening a store already creates its key.
        using (Open(log, bus.Address, other)) { }
        // Single also proves that the first store's item does not match these attributes.
        var (_, otherSecret) = Assert.Single(keyring.Search(new SecretServiceVault(other, log).Attributes));
        Assert.NotEqual(secret, otherSecret);
    }

    [Fact]
    public async Task A_key_file_left_by_an_earlier_run_moves_into_the_keyring_and_the_preferences_it_sealed_stay_readable()
    {
        // Opened without a vault, the store keeps its key in the file.
        using (var earlier = PreferenceStore.Open(Store, PrefKeys.Protected, new MemoryDebugLog())) Remember(earlier);
        // Read now, because the move into the keyring deletes the file.
        var key = File.ReadAllBytes(KeyFile);
        using var bus = PrivateSessionBus.Start();
        using var keyring = await KeyringDaemon.StartAsync(bus);
        var log = new MemoryDebugLog();

        using (var store = Open(log, bus.Address)) AssertRemembered(store);

        Assert.False(File.Exists(KeyFile));
        Assert.Contains(log.Lines, l => l.Contains("moved from prefs.key into the desktop's keyring", StringComparison.Ordinal));
        // Equal bytes show that the old key itself was moved; a new one could not read what was
        // sealed before.
        Assert.Equal(key, Convert.FromBase64String(Assert.Single(keyring.Search(new SecretServiceVault(Store, log).Attributes)).Secret));
        using (var store = Open(new MemoryDebugLog(), bus.Address)) AssertRemembered(store);
    }

    [Fact]
    public async Task A_locked_keyring_that_keeps_the_key_is_waited_for_and_never_given_a_second_key()
    {
        using var bus = PrivateSessionBus.Start();
        using var keyring = await KeyringDaemon.StartAsync(bus);
        // The key must be in the keyring before it is locked. A locked keyring without one leads
        // to the key file instead, as the Locked case below shows.
        using (var store = Open(new MemoryDebugLog(), bus.Address)) Remember(store);
        var attributes = new SecretServiceVault(Store, new MemoryDebugLog()).Attributes;
        var (_, secret) = Assert.Single(keyring.Search(attributes));
        await keyring.LockAsync();

        // The keyring's prompt has nobody to answer it here (no prompter on the bus): the start waits on, and says so.
        var wait = new KeyringWait();
        // Stages can be raised from the opening's thread, hence a concurrent queue, subscribed
        // before the opening starts so that the first stage is not missed.
        var stages = new System.Collections.Concurrent.ConcurrentQueue<KeyringWait.Stage>();
        wait.Changed += stages.Enqueue;
        var log = new MemoryDebugLog();
        // Open blocks until the keyring is unlocked or the wait is given up, so it needs a thread
        // of its own.
        var opening = Task.Run(() => Open(log, bus.Address, wait: wait));
        // The polling ends after 60 s at the latest, and the assertion after it then fails with
        // the stage reached instead of hanging.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (wait.Current != KeyringWait.Stage.StillLocked && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.Equal(KeyringWait.Stage.StillLocked, wait.Current);
        Assert.False(opening.IsCompleted);
        Assert.False(File.Exists(KeyFile));

        // Asked again, it asks the keyring again; unlocked meanwhile (elsewhere), the store opens with the first key.
        wait.AskAgain();
        await keyring.UnlockAsync();
        using (var store = await opening.WaitAsync(TimeSpan.FromSeconds(60))) AssertRemembered(store);
        // Only the first two stages are compared; those that follow AskAgain are left unchecked.
        Assert.Equal([KeyringWait.Stage.Asking, KeyringWait.Stage.StillLocked], stages.Take(2));
        Assert.Equal(KeyringWait.Stage.Over, wait.Current);
        Assert.False(File.Exists(KeyFile));
        Assert.Equal(secret, Assert.Single(keyring.Search(attributes)).Secret);
        Assert.Contains(log.Lines, l => l.Contains("locked and keeps the sealing key", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_start_that_gives_up_waiting_for_a_locked_keyring_ends_without_a_key_of_its_own()
    {
        using var bus = PrivateSessionBus.Start();
        using var keyring = await KeyringDaemon.StartAsync(bus);
        using (var store = Open(new MemoryDebugLog(), bus.Address)) Remember(store);
        await keyring.LockAsync();
        var wait = new KeyringWait();
        var opening = Task.Run(() => Open(new MemoryDebugLog(), bus.Address, wait: wait));
        // Current is null until the opening starts to wait, so the loop makes GiveUp meet a wait
        // in progress.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (wait.Current == null && DateTime.UtcNow < deadline) await Task.Delay(20);

        wait.GiveUp();
        // A hang would surface as a TimeoutException, which is no OperationCanceledException, so
        // it fails the test too.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => opening.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.False(File.Exists(KeyFile));

        // Nor does a store that has no one to wait: it refuses to open rather than seal with a key of its own.
        Assert.Throws<VaultLockedException>(() => Open(new MemoryDebugLog(), bus.Address));
        Assert.False(File.Exists(KeyFile));
        await keyring.UnlockAsync();
        // Unlocked again, the keyring still gives the first key, so neither failed start replaced
        // it.
        using (var store = Open(new MemoryDebugLog(), bus.Address)) AssertRemembered(store);
    }

    /// <summary>
    /// NoService is a bus without a keyring, Locked a locked keyring that holds no key yet, NoBus
    /// an address with no socket behind it, and Mute a peer on the service's name that does not
    /// answer.
    /// </summary>
    public enum NoKeyring { NoService, Locked, NoBus, Mute }

    [Theory]
    [InlineData(NoKeyring.NoService, "no keyring runs on the session bus")]
    [InlineData(NoKeyring.Locked, "its default collection is locked")]
    [InlineData(NoKeyring.NoBus, "no session bus")]
    [InlineData(NoKeyring.Mute, "did not answer within 5 s")]
    public async Task Where_the_keyring_cannot_keep_the_key_the_file_beside_the_store_does_and_the_log_says_why(NoKeyring why, string said)
    {
        using var bus = PrivateSessionBus.Start();
        // A using variable may be null, in which case nothing is disposed; that lets one body
        // serve all four cases.
        using var keyring = why == NoKeyring.Locked ? await KeyringDaemon.StartAsync(bus) : null;
        if (keyring != null) await keyring.LockAsync();
        using var mute = why == NoKeyring.Mute ? await MutePeer.StartAsync(bus, SecretServiceVault.Service) : null;
        var address = why == NoKeyring.NoBus ? "unix:path=" + Path.Combine(_folder, "no-bus") : bus.Address;
        var log = new MemoryDebugLog();

        using (var store = Open(log, address)) Remember(store);

        Assert.True(File.Exists(KeyFile));
        // All three fragments must stand in the same log line, so the reason is tied to the
        // fallback.
        Assert.Contains(log.Lines, l => l.Contains("cannot keep the sealing key", StringComparison.Ordinal)
                                        && l.Contains(said, StringComparison.Ordinal) && l.Contains("kept in prefs.key", StringComparison.Ordinal));
        using (var store = Open(new MemoryDebugLog(), address)) AssertRemembered(store);
        Assert.True(File.Exists(KeyFile));
    }
}
