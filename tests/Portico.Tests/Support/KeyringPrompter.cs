using System.Diagnostics;

namespace Portico.Tests.Support;

/// <summary>
/// The desktop's own prompt for the keyring's password (gcr-prompter, which gnome-keyring asks through the bus) on the
/// test's bus and X display: the window a user types the password into, or dismisses. It ends itself when idle, so it
/// is started again whenever it is needed.
/// </summary>
public sealed class KeyringPrompter : IDisposable
{
    private const string Program = "/usr/libexec/gcr-prompter";
    private const string PromptTitle = "Unlock Login Keyring";
    private readonly PrivateSessionBus _bus;
    private Process? _prompter;

    private KeyringPrompter(PrivateSessionBus bus) => _bus = bus;

    public static KeyringPrompter Start(PrivateSessionBus bus)
    {
        if (!File.Exists(Program))
            throw new InvalidOperationException("These tests need gcr-prompter (apt-get install gcr; .ci/test installs it).");
        var prompter = new KeyringPrompter(bus);
        prompter.EnsureRunning();
        return prompter;
    }

    /// <summary>Starts the prompter again if it has ended, and waits until it has the prompter's name on the bus.</summary>
    public void EnsureRunning()
    {
        if (_prompter is { HasExited: false }) return;
        _prompter?.Dispose();
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus.Address;
        // Its window's title in English, whatever the machine's language.
        start.Environment["LANG"] = "C.UTF-8";
        start.Environment["LANGUAGE"] = "C";
        _prompter = Process.Start(start)!;
        _ = _prompter.StandardOutput.ReadToEndAsync();
        _ = _prompter.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow + WindowApp.Patience;
        while (!Owned())
        {
            if (DateTime.UtcNow > deadline || _prompter.HasExited) throw new InvalidOperationException("gcr-prompter did not take its name on the bus");
            Thread.Sleep(50);
        }
    }

    private bool Owned()
    {
        var (code, output) = WindowApp.Run("dbus-send", "--bus=" + _bus.Address, "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus",
            "org.freedesktop.DBus.NameHasOwner", "string:org.gnome.keyring.SystemPrompter");
        return code == 0 && output.Contains("boolean true", StringComparison.Ordinal);
    }

    /// <summary>Waits for the prompt's window, then types the password into it and confirms, as the user does.</summary>
    public void Answer(string password)
    {
        var window = Prompt();
        WindowApp.Xdotool("windowfocus", "--sync", window);
        WindowApp.Xdotool("type", "--delay", "30", password);
        WindowApp.Xdotool("key", "Return");
    }

    /// <summary>Waits for the prompt's window and dismisses it (Esc).</summary>
    public void Dismiss()
    {
        var window = Prompt();
        WindowApp.Xdotool("windowfocus", "--sync", window);
        WindowApp.Xdotool("key", "Escape");
    }

    private string Prompt()
    {
        var deadline = DateTime.UtcNow + WindowApp.Patience;
        while (true)
        {
            var (code, found) = WindowApp.Run("xdotool", "search", "--name", PromptTitle);
            var first = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && first != null) return first.Trim();
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The keyring's prompt never appeared.");
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        try { if (_prompter is { HasExited: false }) _prompter.Kill(); } catch (InvalidOperationException) { }
        _prompter?.Dispose();
    }
}
