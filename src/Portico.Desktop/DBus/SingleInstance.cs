using System.Security.Cryptography;
using System.Text;
using Portico.Platform;
using Portico.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Portico.Desktop.DBus;

/// <summary>
/// One Portico per data folder, as desktop apps are: the first start takes a lock in the data folder and owns the bus
/// name of the app id and that folder, where it answers org.freedesktop.Application's Activate by bringing its window
/// forward; a later start with the same folder passes its activation on and ends. Another data folder has another
/// lock and another name, so its Portico runs beside.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockFileName = "portico.lock";
    private const string ApplicationInterface = "org.freedesktop.Application";
    // The lock is held by another process (EWOULDBLOCK); where it cannot be taken at all (a read-only folder), the bus
    // alone decides.
    private const int WouldBlock = 11;

    private readonly string _address;
    private readonly IDebugLog _log;
    private readonly FileStream? _lock;
    private readonly object _gate = new();
    private DBusConnection? _connection;
    private Action? _activated;
    private bool _pending;

    private SingleInstance(string? address, IDebugLog log, string name, FileStream? held)
    {
        _address = address ?? "";
        _log = log;
        BusName = name;
        ObjectPath = "/" + name.Replace('.', '/');
        _lock = held;
    }

    /// <summary>The bus name of this data folder's Portico.</summary>
    public string BusName { get; }

    /// <summary>Where its org.freedesktop.Application lives.</summary>
    public string ObjectPath { get; }

    /// <summary>
    /// The bus name for a data folder: the app id itself for the usual folder, the app id and a digest of the folder's
    /// path for any other.
    /// </summary>
    public static string NameFor(string dataFolder)
    {
        static string Normal(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var folder = Normal(dataFolder);
        if (folder == Normal(PorticoPaths.DataHome)) return AppIdentity.Id;
        var digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(folder)))[..16].ToLowerInvariant();
        return $"{AppIdentity.Id}.Folder_{digest}";
    }

    /// <summary>
    /// Claims the data folder. Null when another Portico has it: the activation was passed on (or could not be) and the
    /// log says which; this start should end. Otherwise this start runs, and <see cref="Serve"/> then owns the bus name.
    /// </summary>
    /// <param name="handedOver">Whether the running Portico took the activation.</param>
    public static SingleInstance? Claim(string dataFolder, IDebugLog log, out bool handedOver, string? address = null)
    {
        handedOver = false;
        address ??= SessionBus.Address;
        var name = NameFor(dataFolder);
        FileStream? held = null;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // FileShare.None is an exclusive lock on the file (flock), which ends with the process however it ends.
            held = new FileStream(Path.Combine(dataFolder, LockFileName), options);
            held.SetLength(0);
            held.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            held.Flush();
        }
        catch (IOException e) when (e.HResult == WouldBlock)
        {
            handedOver = new SingleInstance(address, log, name, null).HandOver(waitForOwner: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held?.Dispose();
            held = null;
            log.Warn($"Single instance: {LockFileName} cannot be taken in {dataFolder} ({e.Message}); the session bus alone keeps a second Portico out");
        }
        var claimed = new SingleInstance(address, log, name, held);
        if (held == null && claimed.OwnNow() == false)
        {
            handedOver = claimed.HandOver(waitForOwner: false);
            claimed.Dispose();
            return null;
        }
        return claimed;
    }

    /// <summary>
    /// Owns the bus name in the background and, once <paramref name="activated"/> is given, calls it (on a bus
    /// thread) for every later start with this data folder; one that came before is passed on then.
    /// </summary>
    public void Serve(Action activated)
    {
        lock (_gate)
        {
            _activated = activated;
            if (_pending)
            {
                _pending = false;
                activated();
            }
        }
        if (_connection == null && _lock != null) _ = OwnAsync();
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _lock?.Dispose();
    }

    // Without the lock, the name is taken on the spot: it is what tells the two starts apart. Null when there is no bus.
    private bool? OwnNow()
    {
        try
        {
            return Task.Run(OwnAsync).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            _log.Warn($"Single instance: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private async Task<bool?> OwnAsync()
    {
        const string without = "a second start with this data folder cannot bring this window forward";
        var connection = await SessionBus.ConnectAsync(_address, _log, without).ConfigureAwait(false);
        if (connection == null) return null;
        try
        {
            connection.AddMethodHandler(new ApplicationHandler(this));
            var owned = await SessionBus.Within(connection.TryRequestNameAsync(BusName, RequestNameOptions.None), _log,
                "the session bus", without).ConfigureAwait(false);
            if (!owned)
            {
                if (_lock != null) _log.Warn($"Single instance: the bus name {BusName} is taken by another program; {without}");
                connection.Dispose();
                return false;
            }
            _connection = connection;
            _log.Write(LogLevel.Debug, $"Single instance: {BusName} owned");
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or NoAnswerException or IOException or ObjectDisposedException)
        {
            _log.Warn($"Single instance: the bus name {BusName} could not be owned ({e.Message}); {without}");
            connection.Dispose();
            return null;
        }
    }

    private void Activated()
    {
        Action? activated;
        lock (_gate)
        {
            activated = _activated;
            if (activated == null) _pending = true;
        }
        _log.Log("Another start with this data folder: the window comes forward");
        activated?.Invoke();
    }

    // The running Portico may hold the lock a moment before it owns the name: a second start right after the first
    // (a double click on the launcher) waits for it.
    private bool HandOver(bool waitForOwner)
    {
        try
        {
            return Task.Run(() => HandOverAsync(waitForOwner)).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            _log.Warn($"Single instance: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private static readonly TimeSpan OwnerLimit = TimeSpan.FromSeconds(10);

    private async Task<bool> HandOverAsync(bool waitForOwner)
    {
        const string without = "its window is not brought forward";
        var connection = await SessionBus.ConnectAsync(_address, _log, without).ConfigureAwait(false);
        if (connection == null)
        {
            _log.Log("Another Portico runs with this data folder; without a session bus it cannot be asked to come forward. This start ends.");
            return false;
        }
        using (connection)
        {
            try
            {
                if (waitForOwner && !await WaitForOwner(connection).ConfigureAwait(false))
                {
                    _log.Log($"Another Portico runs with this data folder but does not answer on the session bus ({BusName}); {without}. This start ends.");
                    return false;
                }
                await SessionBus.Within(connection.CallMethodAsync(ActivateMessage(connection)), _log, "the running Portico", without)
                    .ConfigureAwait(false);
                _log.Log("Another Portico runs with this data folder: its window is brought forward, and this start ends.");
                return true;
            }
            catch (Exception e) when (e is DBusExceptionBase or NoAnswerException or IOException or ObjectDisposedException)
            {
                _log.Log($"Another Portico runs with this data folder, but it could not be asked to come forward ({e.Message}). This start ends.");
                return false;
            }
        }
    }

    private async Task<bool> WaitForOwner(DBusConnection connection)
    {
        var owned = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = await SessionBus.Within(connection.AddMatchAsync(
            new MatchRule
            {
                Type = MessageType.Signal, Sender = "org.freedesktop.DBus", Path = "/org/freedesktop/DBus",
                Interface = "org.freedesktop.DBus", Member = "NameOwnerChanged", Arg0 = BusName,
            },
            (m, _) =>
            {
                var reader = m.GetBodyReader();
                reader.ReadString();
                reader.ReadString();
                return reader.ReadString();
            },
            n => { if (n.HasValue && n.Value.Length > 0) owned.TrySetResult(); },
            emitOnCapturedContext: false), _log, "the session bus", "its window is not brought forward").ConfigureAwait(false);
        if (await SessionBus.HasOwnerAsync(connection, BusName, _log, "its window is not brought forward").ConfigureAwait(false))
            return true;
        try
        {
            await owned.Task.WaitAsync(OwnerLimit).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    // Activate(a{sv} platform-data), with the launcher's startup token, which lets the window take the focus.
    private MessageBuffer ActivateMessage(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BusName, ObjectPath, ApplicationInterface, "Activate", "a{sv}");
        var data = writer.WriteDictionaryStart();
        foreach (var (key, variable) in new[] { ("desktop-startup-id", "DESKTOP_STARTUP_ID"), ("activation-token", "XDG_ACTIVATION_TOKEN") })
        {
            if (Environment.GetEnvironmentVariable(variable) is not { Length: > 0 } value) continue;
            writer.WriteDictionaryEntryStart();
            writer.WriteString(key);
            writer.WriteVariantString(value);
        }
        writer.WriteDictionaryEnd(data);
        return writer.CreateMessage();
    }

    /// <summary>org.freedesktop.Application at the name's path: Activate brings the window forward; there is nothing to open.</summary>
    private sealed class ApplicationHandler(SingleInstance instance) : IPathMethodHandler
    {
        public string Path => instance.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            switch (request.InterfaceAsString, request.MemberAsString)
            {
                case (ApplicationInterface, "Activate"):
                    // Taken before it is answered, so that the start that asked ends knowing the window has it.
                    instance.Activated();
                    if (!context.NoReplyExpected)
                    {
                        using var reply = context.CreateReplyWriter(null!);
                        context.Reply(reply.CreateMessage());
                    }
                    break;
                case ("org.freedesktop.DBus.Introspectable", "Introspect"):
                {
                    using var reply = context.CreateReplyWriter("s");
                    reply.WriteString("""
                        <node>
                          <interface name="org.freedesktop.Application">
                            <method name="Activate"><arg type="a{sv}" name="platform_data" direction="in"/></method>
                          </interface>
                        </node>
                        """);
                    context.Reply(reply.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}
