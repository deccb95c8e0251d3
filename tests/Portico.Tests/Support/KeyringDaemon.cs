/*
 * Runs a real gnome-keyring-daemon as a child process and drives its login collection for tests.
 * StartAsync is the way in: it launches the daemon, then polls the bus until the Secret Service's
 * name has an owner, so the returned object is ready for calls. LockAsync and UnlockAsync talk to
 * the daemon over short-lived connections, while Search goes through the separate secret-tool
 * program. The one password constant both creates the unlocked state at start and restores it
 * after a lock.
 */
using System.Diagnostics;
using Portico.Desktop.DBus;
using Portico.Platform.Logging;
using Tmds.DBus.Protocol;

namespace Portico.Tests.Support;

/// <summary>
/// The desktop's keyring, gnome-keyring-daemon, on a bus of the test's own, with its keyrings in a folder of the
/// test's own and its login collection (the default) unlocked with a test password, as a desktop session's login does.
/// </summary>
public sealed class KeyringDaemon : IDisposable
{
    public const string Password = "clave-de-prueba";
    private const string Service = "org.freedesktop.secrets";

    /// <summary>
    /// Borrowed from the caller: Dispose leaves the bus running, and it must outlive this object.
    /// </summary>
    private readonly PrivateSessionBus _bus;
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists by the time the
    /// constructor puts paths under it.
    /// </summary>
    private readonly string _folder = Directory.CreateDirectory(
        Path.Combine(Path.GetTempPath(), "portico-keyring-" + Guid.NewGuid().ToString("N")[..12])).FullName;
    private readonly Process _daemon;

    private KeyringDaemon(PrivateSessionBus bus)
    {
        _bus = bus;
        var runtime = Directory.CreateDirectory(Path.Combine(_folder, "run"));
        // A runtime directory is expected to be open to its owner only, mode 0700; the call isn't
        // supported on Windows.
        if (!OperatingSystem.IsWindows()) runtime.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var start = new ProcessStartInfo("gnome-keyring-daemon")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { "--foreground", "--components=secrets", "--unlock" }) start.ArgumentList.Add(a);
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        // Data, runtime and home paths all point into the test's folder, which keeps the user's
        // own keyrings out of reach and lets Dispose remove everything together.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        start.Environment["XDG_RUNTIME_DIR"] = runtime.FullName;
        start.Environment["HOME"] = _folder;
        start.Environment.Remove("DISPLAY");
        try
        {
            _daemon = Process.Start(start) ?? throw new InvalidOperationException("gnome-keyring-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("These tests need gnome-keyring-daemon (apt-get install gnome-keyring; .ci/test installs it).");
        }
        // Both pipes are drained and the text dropped; left unread, a full pipe would block the
        // daemon.
        _daemon.StandardOutput.ReadToEndAsync();
        _daemon.StandardError.ReadToEndAsync();
        // With --unlock the daemon reads the password from its input up to the end, so it is
        // written without a newline, which would count as part of it, and the close below is what
        // lets the daemon go on.
        _daemon.StandardInput.Write(Password);
        _daemon.StandardInput.Close();
    }

    public string Address => _bus.Address;

    public static async Task<KeyringDaemon> StartAsync(PrivateSessionBus bus)
    {
        var keyring = new KeyringDaemon(bus);
        using var connection = await bus.ConnectAsync();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!await SessionBus.HasOwnerAsync(connection, Service, new MemoryDebugLog(), "test"))
        {
            // Gives up after 20 seconds, or at once if the process has already ended.
            if (DateTime.UtcNow > deadline || keyring._daemon.HasExited)
                throw new InvalidOperationException("gnome-keyring-daemon did not take the Secret Service's name");
            await Task.Delay(20);
        }
        return keyring;
    }

    /// <summary>Locks the default collection, as the desktop does after a while or on the user's word.</summary>
    public async Task LockAsync()
    {
        using var connection = await _bus.ConnectAsync();
        await connection.CallMethodAsync(LockMessage(connection));
    }

    /// <summary>Unlocks the default collection with the password, as the user does in the keyring's own prompt or manager.</summary>
    public async Task UnlockAsync()
    {
        // One connection serves both calls, since a session belongs to the bus client that opened
        // it and ends when that client leaves.
        using var connection = await _bus.ConnectAsync();
        MessageBuffer Open()
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, "/org/freedesktop/secrets", "org.freedesktop.Secret.Service", "OpenSession", "sv");
            writer.WriteString("plain");
            writer.WriteVariantString("");
            return writer.CreateMessage();
        }
        var session = await connection.CallMethodAsync(Open(), (m, _) =>
        {
            var reader = m.GetBodyReader();
            // The reply is a variant followed by the session's path; the variant has to be read to
            // get to the path.
            reader.ReadVariantValue();
            return reader.ReadObjectPathAsString();
        });
        MessageBuffer Unlock()
        {
            using var writer = connection.GetMessageWriter();
            // The signature is the collection's path, then a secret as a struct: session,
            // parameters, value and content type. The writes below must keep that order.
            writer.WriteMethodCallHeader(Service, "/org/freedesktop/secrets", "org.gnome.keyring.InternalUnsupportedGuiltRiddenInterface",
                "UnlockWithMasterPassword", "o(oayays)");
            writer.WriteObjectPath("/org/freedesktop/secrets/collection/login");
            writer.WriteStructureStart();
            writer.WriteObjectPath(session);
            writer.WriteArray(Array.Empty<byte>());
            writer.WriteArray(System.Text.Encoding.UTF8.GetBytes(Password));
            writer.WriteString("text/plain");
            return writer.CreateMessage();
        }
        await connection.CallMethodAsync(Unlock());
    }

    private static MessageBuffer LockMessage(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, "/org/freedesktop/secrets", "org.freedesktop.Secret.Service", "Lock", "ao");
        writer.WriteArray(new[] { new ObjectPath("/org/freedesktop/secrets/collection/login") });
        return writer.CreateMessage();
    }

    /// <summary>What libsecret's own client finds under the attributes (secret-tool search), as the user's tools see it.</summary>
    public (string Label, string Secret)[] Search(IReadOnlyDictionary<string, string> attributes)
    {
        var start = new ProcessStartInfo("secret-tool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // --all returns every match rather than the first, and --unlock has locked matches
        // unlocked for the search, so a search can change the locked state.
        foreach (var a in new[] { "search", "--all", "--unlock" }) start.ArgumentList.Add(a);
        foreach (var (name, value) in attributes)
        {
            start.ArgumentList.Add(name);
            start.ArgumentList.Add(value);
        }
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus.Address;
        using var tool = Process.Start(start)!;
        // Each item as "label = …" and "secret = …" lines (its attributes go to stderr).
        _ = tool.StandardError.ReadToEndAsync();
        // Read to the end before waiting: a tool blocked on a full pipe would never exit.
        var output = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit(20000);
        // The prefix is 8 characters long, so "label = Mail" yields "Mail"; "secret = " below has
        // 9.
        var labels = output.Split('\n').Where(l => l.StartsWith("label = ", StringComparison.Ordinal)).Select(l => l[8..]).ToList();
        var secrets = output.Split('\n').Where(l => l.StartsWith("secret = ", StringComparison.Ordinal)).Select(l => l[9..]).ToList();
        // Paired by position, the first label with the first secret, which relies on each item
        // printing both lines. No matches gives an empty array.
        return labels.Zip(secrets).ToArray();
    }

    public void Dispose()
    {
        // The wait lets the process end before its folder is deleted under it.
        try { if (!_daemon.HasExited) _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
        // A folder that can't be deleted is left behind rather than failing the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
