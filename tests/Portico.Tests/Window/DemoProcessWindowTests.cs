/*
 * Starts the real window, finds the demo process that is its child, then kills one of the two or
 * floods the demo with idle connections. The helpers read Linux's /proc: DemoOf turns the window's
 * pid into the demo's, and Alive and Sockets then inspect that pid. Caller and Opened run the
 * Python processes that hold the connections. Where the window has to survive, the test ends with
 * OpenAGate, which proves the whole path from a click to a row in the demo's database.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Portico.App.Records;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>
/// The built-in demo service as a process of its own beside the real window: nothing it suffers ends the window,
/// it comes back, and it ends with Portico however Portico ends.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DemoProcessWindowTests
{
    /// <summary>
    /// Written before the window starts, so these tests sign in without first calling AcceptTerms.
    /// </summary>
    private static void TermsAccepted(Portico.Platform.Storage.IPreferenceStore store) => store.SetInt(PrefKeys.Privacy, 1);

    [Fact]
    public void A_demo_killed_under_a_signed_in_window_comes_back_and_the_window_opens_a_gate_through_it()
    {
        using var app = WindowApp.Start(TermsAccepted);
        app.SignInAsResident();
        // Taken before the kill, because the old pid is what the restarted demo is compared with.
        var demo = DemoOf(app);

        Assert.Equal(0, Signals.Send(demo, Signals.Kill));
        app.WaitForOutput("The built-in demo service is back at", "the demo started again");

        Assert.False(app.HasExited);
        Assert.NotEqual(demo, DemoOf(app));
        OpenAGate(app);
    }

    [Fact]
    public void Portico_killed_takes_its_demo_with_it()
    {
        using var app = WindowApp.Start(TermsAccepted);
        app.WaitForOutput("using the built-in demo building", "the demo listening");
        var demo = DemoOf(app);

        // A killed process runs no clean-up code, so the demo has to end without Portico telling
        // it to.
        Assert.Equal(0, Signals.Send(app.Pid, Signals.Kill));

        // The demo need not be gone the moment its parent is, so its state is polled until the
        // deadline and then asserted once more.
        var deadline = DateTime.UtcNow + WindowApp.Patience;
        while (Alive(demo) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.False(Alive(demo), "the demo outlived Portico");
    }

    [Fact]
    public void Twenty_thousand_idle_connections_to_the_demo_end_neither_the_window_nor_the_demo()
    {
        using var app = WindowApp.Start(TermsAccepted);
        app.SignInAsResident();
        var demo = DemoOf(app);
        var port = Port(app);

        // Two callers of 10,000 connections each, 200 from each of 100 loopback addresses.
        var callers = new[] { 0, 50 }.Select(first => Caller(port, first, 10_000, 200)).ToList();
        // The callers are released even when an assertion fails, or they would go on holding
        // thousands of connections.
        try
        {
            // Opened blocks until a caller reports, so the sockets are counted only after both
            // have finished opening.
            var opened = callers.Sum(c => Opened(c));
            Assert.True(opened >= 15_000, $"only {opened} connections were opened");
            // The demo holds a bounded number of them, however many are open at the other end.
            var sockets = Sockets(demo);
            // Counts every socket the process has open, not just client connections.
            Assert.True(sockets < 1_200, $"the demo holds {sockets} sockets");
            Assert.False(app.HasExited);
            Assert.True(Alive(demo));
        }
        finally
        {
            foreach (var caller in callers)
            {
                // Closing the input is the only request to end that the script gets, so it comes
                // before the wait.
                caller.StandardInput.Close();
                caller.WaitForExit(30_000);
                caller.Dispose();
            }
        }

        Assert.False(app.HasExited);
        // The same pid shows the demo lived through the load; a restart would otherwise pass
        // unnoticed.
        Assert.Equal(demo, DemoOf(app));
        OpenAGate(app);
    }

    // "Entrar" on the resident's first gate, and the demo records it.
    private static void OpenAGate(WindowApp app)
    {
        var zone = GatesWindowTests.Query(app,
            "SELECT z.name FROM users u JOIN user_zones uz ON uz.user_id = u.id JOIN zones z ON z.id = uz.zone_id WHERE u.email = $email ORDER BY uz.position",
            r => r.GetString(0))[0];
        // Query binds $email itself, so only $zone is passed. COUNT gives one row, hence Single.
        long Openings() => GatesWindowTests.Query(app,
            "SELECT COUNT(*) FROM events e JOIN users u ON u.id = e.user_id WHERE u.email = $email AND e.zone = $zone AND e.is_exit = 0",
            r => r.GetInt64(0), ("$zone", zone)).Single();
        var before = Openings();
        if (!app.Tree().Has("EntradaPanelContent")) app.Tap("VerEntradas");
        var tree = app.WaitForTree(t => t.Has("EntradaPanelContent") && t.Children(t.Get("EntradaPanelContent")).Any(), "the gates");
        app.Click(tree.Get(tree.Children(tree.Get("EntradaPanelContent")).First(), "bIn"));
        // The loop stops at the first change; the exact count afterwards also catches an opening
        // recorded twice.
        var deadline = DateTime.UtcNow + WindowApp.Patience;
        while (Openings() == before && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.Equal(before + 1, Openings());
    }

    /// <summary>The demo process Portico runs now: its child started with the demo's argument.</summary>
    private static int DemoOf(WindowApp app)
    {
        var deadline = DateTime.UtcNow + WindowApp.Patience;
        while (DateTime.UtcNow < deadline)
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    // The command name stands in parentheses and may hold spaces, so splitting
                    // starts after the last one: "70 (a b) S 42 ..." gives "S", the state, and
                    // "42", the parent's pid.
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    if (fields[0] == "Z" || fields[1] != app.Pid.ToString(CultureInfo.InvariantCulture)) continue;
                    if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains("--built-in-demo-service", StringComparison.Ordinal))
                        return pid;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException("Portico runs no demo process");
    }

    /// <summary>
    /// Read once without waiting, so the demo must already have written its port.
    /// </summary>
    private static int Port(WindowApp app) =>
        int.Parse(File.ReadAllText(Path.Combine(app.DataFolder, "demo", "port")).Trim(), CultureInfo.InvariantCulture);

    // Gone, or a zombie nobody has reaped yet.
    private static bool Alive(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Each entry is a link such as "socket:[123]"; files and pipes have other targets and are not
    /// counted.
    /// </summary>
    private static int Sockets(int pid) =>
        Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd")
            .Count(fd => new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true);

    /// <summary>
    /// With 200 connections per address, 10,000 take 50 addresses, so starts at 0 and 50 do not
    /// overlap.
    /// </summary>
    private static Process Caller(int port, int firstSource, int count, int perSource)
    {
        var start = new ProcessStartInfo("/usr/bin/python3")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Support", "idle-connections.py"));
        foreach (var value in new[] { port, firstSource, count, perSource }) start.ArgumentList.Add(value.ToString(CultureInfo.InvariantCulture));
        return Process.Start(start)!;
    }

    private static int Opened(Process caller)
    {
        // A null line means the output closed before any report, and the script's error text then
        // explains why.
        var line = caller.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the caller ended: " + caller.StandardError.ReadToEnd());
        return int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    }

}
