using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Portico.Tests.Support;

/// <summary>
/// A session bus of the test's own (dbus-daemon), so nothing of the machine's desktop is touched. It starts no
/// service on demand: a portal, keyring or notification daemon is there only when the test runs one, as on a desktop
/// without it.
/// </summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-bus-" + Guid.NewGuid().ToString("N")[..12]);

    private PrivateSessionBus()
    {
        Directory.CreateDirectory(_folder);
        var config = Path.Combine(_folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(_folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        _config = config;
        (_daemon, Address) = Launch(config);
    }

    private readonly string _config;
    private Process _daemon;

    private static (Process, string) Launch(string config)
    {
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address=1" }) start.ArgumentList.Add(a);
        Process daemon;
        try
        {
            daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("These tests need dbus-daemon (apt-get install dbus; .ci/test installs it).");
        }
        var line = daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        return (daemon, line?.Trim() is { Length: > 0 } address ? address : throw new InvalidOperationException("dbus-daemon printed no address"));
    }

    /// <summary>
    /// The bus ends and a new one starts at the same place, as after a session bus restart: every connection is cut,
    /// and whoever connects again to <see cref="Socket"/> finds an empty bus.
    /// </summary>
    public void Restart()
    {
        Stop();
        File.Delete(Path.Combine(_folder, "bus"));
        (_daemon, Address) = Launch(_config);
    }

    /// <summary>The bus's socket, without the server's id, so it stays the address across <see cref="Restart"/>.</summary>
    public string Socket => "unix:path=" + Path.Combine(_folder, "bus");

    private void Stop()
    {
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
    }

    public string Address { get; private set; }

    public static PrivateSessionBus Start() => new();

    public async Task<DBusConnection> ConnectAsync()
    {
        var connection = new DBusConnection(Address);
        await connection.ConnectAsync();
        return connection;
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
