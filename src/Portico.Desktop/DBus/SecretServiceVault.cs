using Portico.App.Texts;
using System.Security.Cryptography;
using System.Text;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Tmds.DBus.Protocol;

namespace Portico.Desktop.DBus;

/// <summary>
/// Keeps the sealing key of the protected preferences in the desktop's keyring (the Secret Service,
/// org.freedesktop.secrets on the session bus): one item in the default collection, labelled for the user and
/// found again by Portico's attributes and the store's folder. A locked collection that keeps the key is asked to
/// unlock (the keyring's own prompt) and waited for, as long as the user wants (<see cref="KeyringWait"/>): a second key
/// would lose what the first sealed. A locked collection without the key, one that lasts only for the session, or a
/// keyring that is missing or does not answer makes it unavailable, and the store keeps its key file. The key travels
/// encrypted (<see cref="SecretSessionKeys"/>).
/// </summary>
public sealed class SecretServiceVault : ISealingKeyVault, IDisposable
{
    public const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string Who = "the desktop's keyring";
    private const string Without = "the sealing key stays in the file beside the store";

    private readonly string? _address;
    private readonly IDebugLog _log;
    private readonly string _storeFolder;
    private readonly KeyringWait? _wait;
    private Session? _session;

    /// <param name="storeFolder">The store whose key this is: each data folder has its own.</param>
    /// <param name="address">The session bus; null for the environment's.</param>
    /// <param name="wait">
    /// Where a locked keyring that keeps the key is waited for; without one, reading throws
    /// <see cref="VaultLockedException"/> instead.
    /// </param>
    public SecretServiceVault(string storeFolder, IDebugLog log, string? address = null, KeyringWait? wait = null)
    {
        _storeFolder = Path.GetFullPath(storeFolder);
        _log = log;
        _address = address ?? SessionBus.Address;
        _wait = wait;
    }

    public string Name => Who;

    /// <summary>What the item is found by.</summary>
    public IReadOnlyDictionary<string, string> Attributes => new Dictionary<string, string>
    {
        ["application"] = AppIdentity.Id,
        ["purpose"] = "preference-seal",
        ["store"] = _storeFolder,
    };

    /// <summary>What the user sees in the keyring's manager.</summary>
    public string Label => Words.Current.KeyringLabel(_storeFolder);

    private Task<byte[]?>? _prefetched;

    /// <summary>
    /// Starts reading the key at once, on the pool: the first connection to the bus in a process takes its while, which
    /// the start then spends beside the window's opening rather than before the store. The next <see cref="Read"/>
    /// takes its outcome, unless a <see cref="Write"/> came first. It never prompts: a locked keyring is asked to
    /// unlock only by the read the store makes.
    /// </summary>
    public SecretServiceVault Prefetch()
    {
        _prefetched ??= Task.Run(ReadNow);
        return this;
    }

    /// <summary>The read <see cref="Prefetch"/> started, ended either way (for tests that open the store after it, as a start does).</summary>
    internal Task Prefetched => _prefetched?.ContinueWith(_ => { }, TaskScheduler.Default) ?? Task.CompletedTask;

    public byte[]? Read()
    {
        var prefetched = Interlocked.Exchange(ref _prefetched, null);
        try
        {
            return prefetched != null ? prefetched.GetAwaiter().GetResult() : ReadNow();
        }
        catch (VaultLockedException) when (_wait != null)
        {
            // Locked again between the unlock and the read: wait once more.
            while (true)
            {
                WaitForUnlock(_wait);
                try { return ReadNow(); }
                catch (VaultLockedException) { }
            }
        }
    }

    private byte[]? ReadNow() => Run(async () =>
    {
        var session = await Open();
        if (await IsLocked(session))
        {
            // A locked collection still answers which items it holds: only one that keeps our key must be waited for.
            if (await Items(session) is { Length: > 0 }) throw new VaultLockedException("its default collection is locked and keeps the key");
            throw new VaultUnavailableException("its default collection is locked");
        }
        var items = await Items(session);
        if (items.Length == 0) return null;
        var secret = await session.Connection.CallMethodAsync(GetSecrets(session, items[0]), (m, _) => ReadSecret(m));
        // An item whose secret is withheld is locked (again, since the look above): its key exists, out of reach.
        if (secret is not { } found) throw new VaultLockedException("the item that keeps the key is locked");
        var plain = session.Keys.Decrypt(found.Iv, found.Value);
        try
        {
            // Kept as Base64 text, which the keyring's manager shows as text.
            return Convert.FromBase64String(Encoding.UTF8.GetString(plain));
        }
        catch (FormatException)
        {
            return plain;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    });

    public void Write(byte[] key)
    {
        // A read started before this write would give back what was there before it.
        Discard(Interlocked.Exchange(ref _prefetched, null));
        WriteNow(key);
    }

    private void WriteNow(byte[] key) => Run(async () =>
    {
        var session = await Open();
        if (await IsLocked(session)) throw new VaultUnavailableException("its default collection is locked");
        var text = Encoding.UTF8.GetBytes(Convert.ToBase64String(key));
        var (iv, sealedKey) = session.Keys.Encrypt(text);
        CryptographicOperations.ZeroMemory(text);
        var prompt = await session.Connection.CallMethodAsync(CreateItem(session, iv, sealedKey), (m, _) =>
        {
            var reader = m.GetBodyReader();
            reader.ReadObjectPathAsString();
            return reader.ReadObjectPathAsString();
        });
        // A prompt would ask the user to unlock the collection; nothing is stored until they do.
        if (prompt != "/") throw new VaultUnavailableException("its default collection asks to be unlocked");
        return true;
    });

    public void Dispose()
    {
        // A read still on its way ends with the connection (nothing waits for it any more).
        Discard(Interlocked.Exchange(ref _prefetched, null));
        // The keyring ends our session with the connection.
        _session?.Connection.Dispose();
        _session = null;
    }

    // The store asks from a worker, synchronously; the calls run on the pool, and a whole read or write (the keyring
    // started on demand included) has the bus's time limit.
    private T Run<T>(Func<Task<T>> work)
    {
        try
        {
            return Task.Run(() => SessionBus.Within(work(), _log, Who, Without)).GetAwaiter().GetResult();
        }
        catch (NoAnswerException e)
        {
            Forget();
            throw new VaultUnavailableException(e.Message, e);
        }
        catch (DBusErrorReplyException e)
        {
            Forget();
            throw new VaultUnavailableException(e.ErrorName switch
            {
                "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner" => "no keyring runs on the session bus",
                "org.freedesktop.DBus.Error.NotSupported" => "it offers no encrypted session",
                _ => $"{e.ErrorName}: {e.Message}",
            }, e);
        }
        catch (Exception e) when (e is DBusConnectionException or DBusConnectionClosedException or IOException
                                      or System.Net.Sockets.SocketException or CryptographicException or ObjectDisposedException
                                      or InvalidOperationException or ArgumentException)
        {
            Forget();
            throw new VaultUnavailableException($"{e.GetType().Name}: {e.Message}", e);
        }
    }

    private static void Discard(Task<byte[]?>? read)
    {
        if (read != null) _ = read.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
    }

    private void Forget()
    {
        _session?.Connection.Dispose();
        _session = null;
    }

    private sealed record Session(DBusConnection Connection, string Path, SecretSessionKeys Keys, string Collection);

    private async Task<Session> Open()
    {
        if (_session != null) return _session;
        var connection = await SessionBus.ConnectAsync(_address, _log, Without)
            ?? throw new VaultUnavailableException("no session bus");
        try
        {
            var keys = new SecretSessionKeys();
            var (theirs, path) = await connection.CallMethodAsync(OpenSession(connection, keys), (m, _) =>
            {
                var reader = m.GetBodyReader();
                var output = reader.ReadVariantValue();
                return (output.GetArray<byte>(), reader.ReadObjectPathAsString());
            });
            keys.Complete(theirs);
            var collection = await connection.CallMethodAsync(ReadAlias(connection), (m, _) => m.GetBodyReader().ReadObjectPathAsString());
            if (collection == "/") throw new VaultUnavailableException("it has no default collection");
            // Gone at logout, with the key, while the database would outlive it.
            if (collection.EndsWith("/session", StringComparison.Ordinal))
                throw new VaultUnavailableException("its default collection lasts only for this session");
            return _session = new Session(connection, path, keys, collection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private Task<ObjectPath[]> Items(Session session) =>
        session.Connection.CallMethodAsync(SearchItems(session), (m, _) => m.GetBodyReader().ReadArrayOfObjectPath());

    private static Task<bool> IsLocked(Session session) =>
        session.Connection.CallMethodAsync(LockedProperty(session.Connection, session.Collection),
            (m, _) => m.GetBodyReader().ReadVariantValue().GetBool());

    /// <summary>
    /// Blocks the start until the keyring that keeps the key is unlocked: asks for its prompt, then, once that is
    /// dismissed, waits for the user to unlock it elsewhere or to ask again. Throws <see cref="OperationCanceledException"/>
    /// once the user gave up. Trouble on the bus meanwhile is only logged: the key still exists, so nothing else will do.
    /// </summary>
    private void WaitForUnlock(KeyringWait wait)
    {
        _log.Log($"Preferences: {Who} is locked and keeps the sealing key; Portico asks it to unlock and waits.");
        var stage = KeyringWait.Stage.Asking;
        while (true)
        {
            wait.Tell(stage);
            bool unlocked;
            var asking = stage == KeyringWait.Stage.Asking;
            try
            {
                // Asking: true once unlocked, false once the prompt was dismissed. Still locked: true once unlocked
                // elsewhere, false once the user asks for the prompt again.
                unlocked = Task.Run(() => asking ? AskToUnlock(wait.GivenUp) : UntilUnlocked(wait)).GetAwaiter().GetResult();
            }
            catch (Exception e) when (!wait.GivenUp.IsCancellationRequested)
            {
                _log.Warn($"Preferences: while waiting for {Who}: {e.GetType().Name}: {e.Message}");
                Forget();
                wait.GivenUp.WaitHandle.WaitOne(TimeSpan.FromSeconds(1));
                unlocked = false;
                asking = true;
            }
            wait.GivenUp.ThrowIfCancellationRequested();
            if (unlocked)
            {
                _log.Log($"Preferences: {Who} is unlocked.");
                wait.Tell(KeyringWait.Stage.Over);
                return;
            }
            stage = asking ? KeyringWait.Stage.StillLocked : KeyringWait.Stage.Asking;
        }
    }

    private static readonly TimeSpan LockLook = TimeSpan.FromMilliseconds(500);

    // The keyring's own prompt: true once unlocked, false when the user dismissed it (or none could be shown).
    private async Task<bool> AskToUnlock(CancellationToken givenUp)
    {
        var session = await SessionBus.Within(Open(), _log, Who, Without);
        var prompt = await SessionBus.Within(session.Connection.CallMethodAsync(Unlock(session),
            (m, _) =>
            {
                var reader = m.GetBodyReader();
                reader.ReadArrayOfObjectPath();
                return reader.ReadObjectPathAsString();
            }), _log, Who, Without);
        if (prompt == "/") return !await SessionBus.Within(IsLocked(session), _log, Who, Without);
        var completed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = await SessionBus.Within(session.Connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Sender = Service, Interface = "org.freedesktop.Secret.Prompt", Member = "Completed", Path = prompt },
            (Message m, object? _) => m.GetBodyReader().ReadBool(),
            notification =>
            {
                if (notification.HasValue) completed.TrySetResult(notification.Value);
                else if (notification.IsCompletion) completed.TrySetResult(true);
            },
            emitOnCapturedContext: false, ObserverFlags.None, null), _log, Who, Without);
        await SessionBus.Within(session.Connection.CallMethodAsync(PromptMessage(session.Connection, prompt)), _log, Who, Without);
        // The user takes the time they need; an unlock made elsewhere meanwhile counts as well.
        try
        {
            while (true)
            {
                var looked = Task.Delay(LockLook, givenUp);
                if (await Task.WhenAny(completed.Task, looked) == completed.Task) break;
                await looked;
                if (!await SessionBus.Within(IsLocked(session), _log, Who, Without)) return true;
            }
        }
        catch (OperationCanceledException)
        {
            // Portico no longer waits: its prompt goes too.
            _ = session.Connection.CallMethodAsync(Dismiss(session.Connection, prompt))
                .ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            throw;
        }
        return !await SessionBus.Within(IsLocked(session), _log, Who, Without);
    }

    private static MessageBuffer Dismiss(DBusConnection connection, string prompt)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, prompt, "org.freedesktop.Secret.Prompt", "Dismiss");
        return writer.CreateMessage();
    }

    // After a dismissed prompt: true once unlocked elsewhere, false when the user asks for the prompt again.
    private async Task<bool> UntilUnlocked(KeyringWait wait)
    {
        while (true)
        {
            if (await wait.AskedAgain(LockLook)) return false;
            var session = await SessionBus.Within(Open(), _log, Who, Without);
            if (!await SessionBus.Within(IsLocked(session), _log, Who, Without)) return true;
        }
    }

    private static MessageBuffer Unlock(Session session)
    {
        using var writer = session.Connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "Unlock", "ao");
        writer.WriteArray(new[] { new ObjectPath(session.Collection) });
        return writer.CreateMessage();
    }

    private static MessageBuffer PromptMessage(DBusConnection connection, string prompt)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, prompt, "org.freedesktop.Secret.Prompt", "Prompt", "s");
        // No window of ours to stand over: the keyring places its prompt itself.
        writer.WriteString("");
        return writer.CreateMessage();
    }

    private static MessageBuffer OpenSession(DBusConnection connection, SecretSessionKeys keys)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "OpenSession", "sv");
        writer.WriteString(SecretSessionKeys.Algorithm);
        writer.WriteSignature("ay");
        writer.WriteArray(keys.PublicKey);
        return writer.CreateMessage();
    }

    private static MessageBuffer ReadAlias(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "ReadAlias", "s");
        writer.WriteString("default");
        return writer.CreateMessage();
    }

    private static MessageBuffer LockedProperty(DBusConnection connection, string collection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, collection, "org.freedesktop.DBus.Properties", "Get", "ss");
        writer.WriteString(CollectionInterface);
        writer.WriteString("Locked");
        return writer.CreateMessage();
    }

    private MessageBuffer SearchItems(Session session)
    {
        var writer = session.Connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(Service, session.Collection, CollectionInterface, "SearchItems", "a{ss}");
            WriteAttributes(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    private static MessageBuffer GetSecrets(Session session, ObjectPath item)
    {
        using var writer = session.Connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "GetSecrets", "aoo");
        writer.WriteArray(new[] { item });
        writer.WriteObjectPath(session.Path);
        return writer.CreateMessage();
    }

    private MessageBuffer CreateItem(Session session, byte[] iv, byte[] sealedKey)
    {
        var writer = session.Connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(Service, session.Collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b");
            var properties = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Label");
            writer.WriteVariantString(Label);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Attributes");
            writer.WriteSignature("a{ss}");
            WriteAttributes(ref writer);
            writer.WriteDictionaryEnd(properties);
            writer.WriteStructureStart();
            writer.WriteObjectPath(session.Path);
            writer.WriteArray(iv);
            writer.WriteArray(sealedKey);
            writer.WriteString("text/plain");
            // Replaces the item of the same attributes: one key per store.
            writer.WriteBool(true);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    private void WriteAttributes(ref MessageWriter writer)
    {
        var attributes = writer.WriteDictionaryStart();
        foreach (var (name, value) in Attributes)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            writer.WriteString(value);
        }
        writer.WriteDictionaryEnd(attributes);
    }

    // GetSecrets answers a{o(oayays)}: for each item, its secret as (session, IV, value, content type).
    private static (byte[] Iv, byte[] Value)? ReadSecret(Message message)
    {
        var reader = message.GetBodyReader();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            reader.AlignStruct();
            reader.ReadObjectPathAsString();
            reader.AlignStruct();
            reader.ReadObjectPathAsString();
            var iv = reader.ReadArrayOfByte();
            var value = reader.ReadArrayOfByte();
            reader.ReadString();
            return (iv, value);
        }
        return null;
    }
}
