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
    private readonly Process _daemon;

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
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address=1" }) start.ArgumentList.Add(a);
        try
        {
            _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("These tests need dbus-daemon (apt-get install dbus; .ci/test installs it).");
        }
        var line = _daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        Address = line?.Trim() is { Length: > 0 } address ? address : throw new InvalidOperationException("dbus-daemon printed no address");
    }

    public string Address { get; }

    public static PrivateSessionBus Start() => new();

    public async Task<DBusConnection> ConnectAsync()
    {
        var connection = new DBusConnection(Address);
        await connection.ConnectAsync();
        return connection;
    }

    public void Dispose()
    {
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
