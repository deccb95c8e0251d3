/*
 * Runs the real executable against the desktop services it talks to: the icon theme, the keyring,
 * the notification daemon, the tray and the session bus that joins a second start to the first.
 * Apart from the icon test, each test starts a private bus, then the services it needs on it, then
 * the window with that bus's address in its environment. Disposal runs in reverse, so the window
 * goes before what it depends on. Results are read from outside the process: its output and log,
 * its widget tree, the data folder, the keyring, the demo server and the calls the fake daemon
 * recorded.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Portico.App.Shell;
using Portico.DemoService;
using Portico.Desktop.DBus;
using Portico.Tests.Support;
using StbImageSharp;

namespace Portico.Tests.Window;

/// <summary>The real executable on a session bus with a notification daemon and a tray (both stand-ins of the test).</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopIntegrationWindowTests
{
    /// <summary>
    /// Polls every 50 ms for conditions that lie outside the window's own output or tree, such as a
    /// call the daemon received. The condition is tested before the deadline, so one that already
    /// holds returns at once, and a timeout carries the window's output to show how far it got.
    /// </summary>
    private static async Task Until(Func<bool> done, string what, WindowApp app)
    {
        var deadline = DateTime.UtcNow + WindowApp.Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited in vain for {what}\n{app.Output}");
            await Task.Delay(50);
        }
    }

    [Fact]
    public void The_window_shows_the_icon_themes_portico_icon_in_every_size_it_is_installed_in()
    {
        var folder = Path.Combine(Path.GetTempPath(), "portico-window-" + Guid.NewGuid().ToString("N"));
        var hicolor = Path.Combine(folder, "xdg-data", "icons", "hicolor"); // the user's own icon theme folder
        try
        {
            // The icons are rendered before the window starts, so the theme folder is complete
            // when Portico looks through it.
            using var render = Process.Start(new ProcessStartInfo("bash")
            {
                ArgumentList = { Path.Combine(WindowApp.RepositoryRoot(), "packaging", "render-icons.sh"), hicolor },
                UseShellExecute = false,
            })!;
            // WaitForExit gives false on a timeout, and the && then skips ExitCode, which throws
            // while the process is still running.
            Assert.True(render.WaitForExit(60000) && render.ExitCode == 0, "the icons could not be rendered");
            using var app = WindowApp.Start(folder: folder);
            app.WaitForOutput("Window: icon cl.portico.Portico in 6 sizes", "the window's icon");

            // _NET_WM_ICON: width, height, then that many ARGB pixels, for each size.
            var icon = app.Cardinals("_NET_WM_ICON");
            var sizes = new List<int>();
            // Each step jumps over one header and its pixels: a 16 by 16 icon takes 2 + 256
            // values, so the next header is at 258. The condition makes sure both header values
            // are there before they are read.
            for (var at = 0; at + 2 <= icon.Length; at += 2 + (int)(icon[at] * icon[at + 1]))
            {
                sizes.Add((int)icon[at]);
                // Every size is listed, but only the 48 pixel one is compared pixel by pixel with
                // its file.
                if (icon[at] != 48) continue;
                var png = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(hicolor, "48x48", "apps", "cl.portico.Portico.png")),
                    ColorComponents.RedGreenBlueAlpha);
                for (var i = 0; i < 48 * 48; i++)
                {
                    // The PNG gives bytes as R, G, B, A and the property packs them as ARGB, so
                    // opaque red, 255 0 0 255, becomes 0xFFFF0000. The mask keeps the low 32 bits,
                    // so a value widened with its sign still compares equal.
                    var d = png.Data.AsSpan(i * 4, 4);
                    Assert.Equal((long)((uint)d[3] << 24 | (uint)d[0] << 16 | (uint)d[1] << 8 | d[2]), icon[at + 2 + i] & 0xFFFFFFFF);
                }
            }
            // Sorted first, because the order of the sizes in the property does not matter; a
            // missing or repeated size fails.
            Assert.Equal([16, 24, 32, 48, 64, 128], sizes.Order());
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task With_the_desktops_keyring_the_data_folder_holds_no_key_file_and_a_restart_is_still_signed_in()
    {
        using var bus = PrivateSessionBus.Start();
        using var keyring = await KeyringDaemon.StartAsync(bus);
        // Both starts get the same bus and the same folder, so the second one meets the keyring
        // that holds the first one's key.
        var session = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        var folder = Path.Combine(Path.GetTempPath(), "portico-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first window has a block of its own and must have ended before the restart,
            // since a second start on a folder in use only brings the running window forward.
            using (var app = WindowApp.StartIn(folder, session))
            {
                app.AcceptTerms();
                app.SignInAsResident();
                Assert.Contains("a new sealing key is kept in the desktop's keyring", app.ReadLog());
                app.Close();
                Assert.Equal(0, app.WaitForExit(WindowApp.Patience));
            }
            // With no key file on disk, the restart below can get the key only from the keyring.
            Assert.False(File.Exists(Path.Combine(folder, "data", "store", "prefs.key")));

            using var again = WindowApp.StartIn(folder, session);
            // The stored token, unsealed with the keyring's key, is taken by the service: still signed in.
            await Until(() => Regex.IsMatch(again.Output, @"Answer to GET \S+/api/Userapi: 200"), "the profile fetched with the token", again);
            var tree = again.Tree();
            Assert.True(tree.Has("HomePanel") && !tree.Has("LoginPanel"), tree.Text);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, because an exception thrown here
            // would replace the test's own failure.
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // A resident signed in on a folder whose sealing key the keyring keeps; the keyring then locked.
    private static async Task<string> SignedInThenLocked(string folder, Dictionary<string, string> session, KeyringDaemon keyring)
    {
        using (var app = WindowApp.StartIn(folder, session))
        {
            app.AcceptTerms();
            app.SignInAsResident();
            app.Close();
            Assert.Equal(0, app.WaitForExit(WindowApp.Patience));
        }
        // Read while the keyring is still open. Single also proves that the folder has exactly one
        // key, which callers later compare with what the keyring holds at the end.
        var (_, key) = Assert.Single(keyring.Search(KeyAttributes(folder)));
        await keyring.LockAsync();
        return key;
    }

    /// <summary>
    /// Asks the application's own vault class for the attributes, so the search matches the item
    /// Portico stored for this folder. The path must be the store folder the window uses.
    /// </summary>
    private static IReadOnlyDictionary<string, string> KeyAttributes(string folder) =>
        new SecretServiceVault(Path.Combine(folder, "data", "store"), new Portico.Platform.Logging.MemoryDebugLog()).Attributes;

    [Fact]
    public async Task A_locked_keyring_is_asked_to_unlock_the_window_says_why_meanwhile_and_the_session_is_kept()
    {
        using var bus = PrivateSessionBus.Start();
        using var keyring = await KeyringDaemon.StartAsync(bus);
        var session = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        var folder = Path.Combine(Path.GetTempPath(), "portico-window-" + Guid.NewGuid().ToString("N"));
        var keyFile = Path.Combine(folder, "data", "store", "prefs.key");
        try
        {
            var key = await SignedInThenLocked(folder, session, keyring);
            var attributes = KeyAttributes(folder);

            // Started before the window, so the keyring has something to show its prompt with as
            // soon as Portico asks.
            using var prompter = KeyringPrompter.Start(bus);
            using var again = WindowApp.StartIn(folder, session);
            // The keyring's own prompt is up, and the window says what it waits for.
            var asking = again.WaitForTree(t => t.Has(KeyringWaitPage.PanelName), "the page that says why the start waits");
            Assert.Contains("está bloqueado", asking.Get("Body").Text);
            // The button to ask again is absent while a prompt is open and appears only after the
            // prompt has been dismissed.
            Assert.False(asking.Has(KeyringWaitPage.AskName));
            prompter.Dismiss();
            var still = again.WaitForTree(t => t.Has(KeyringWaitPage.AskName), "the way to ask again");
            Assert.Contains("sigue bloqueado", still.Get("Body").Text);
            // A refused prompt must not make Portico keep a key in a file instead.
            Assert.False(File.Exists(keyFile));

            // Comes before the tap, so that a prompter is there when the keyring is asked the
            // second time.
            prompter.EnsureRunning();
            again.Tap(KeyringWaitPage.AskName);
            prompter.Answer(KeyringDaemon.Password);
            // Unlocked: the start goes on with the keyring's key, and the stored token is still good.
            await Until(() => Regex.IsMatch(again.Output, @"Answer to GET \S+/api/Userapi: 200"), "the profile fetched with the token", again);
            var tree = again.WaitForTree(t => t.Has("HomePanel"), "home, signed in");
            Assert.False(tree.Has("LoginPanel") || tree.Has(KeyringWaitPage.PanelName), tree.Text);
            Assert.False(File.Exists(keyFile));
            // The secret is the one from before the lock and still the only one: a replacement key
            // could not unseal the stored token.
            Assert.Equal(key, Assert.Single(keyring.Search(attributes)).Secret);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// False closes the window and true sends SIGTERM; both have to end the waiting start in an
    /// orderly way, with exit code 0.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_start_waiting_for_a_locked_keyring_ends_with_0_when_closed_or_stopped_and_makes_no_key(bool sigterm)
    {
        using var bus = PrivateSessionBus.Start();
        using var keyring = await KeyringDaemon.StartAsync(bus);
        var session = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        var folder = Path.Combine(Path.GetTempPath(), "portico-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var key = await SignedInThenLocked(folder, session, keyring);
            // No prompter on the bus: the keyring's prompt cannot be shown, and the start waits on.
            using var again = WindowApp.StartIn(folder, session);
            // The page has to be up first, so that the close or the signal arrives while the start
            // is really waiting.
            again.WaitForTree(t => t.Has(KeyringWaitPage.AskName), "the page that says the keyring is still locked");
            if (sigterm) Assert.Equal(0, Signals.Send(again.Pid, Signals.Term));
            else again.Close();
            Assert.Equal(0, again.WaitForExit(WindowApp.Patience));
            Assert.False(File.Exists(Path.Combine(folder, "data", "store", "prefs.key")));
            // Unlocked again only so that the secret can be read: one item with the old value
            // shows that the abandoned start neither replaced the key nor added another.
            await keyring.UnlockAsync();
            Assert.Equal(key, Assert.Single(keyring.Search(KeyAttributes(folder))).Secret);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }


    /// <summary>
    /// Three further starts are tried beside the first: the same folder on the same bus ends with
    /// 0, another folder on that bus keeps running, and the same folder without a bus ends with 1.
    /// The first window must outlive them all.
    /// </summary>
    [Fact]
    public void A_second_start_with_the_same_data_folder_brings_the_running_window_forward_and_ends_and_another_folder_runs_its_own()
    {
        using var bus = PrivateSessionBus.Start();
        var session = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        var folder = Path.Combine(Path.GetTempPath(), "portico-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The built-in demo: a second one on the same folder would meet the first's accounts in its database.
            using var first = WindowApp.StartIn(folder, session);
            first.AcceptTerms();

            var (code, output) = WindowApp.RunToEnd(folder, session);

            // Asserted as a condition so that a failure prints what the second start said.
            Assert.True(code == 0, output);
            Assert.Contains("its window is brought forward, and this start ends", output);
            first.WaitForOutput("Another start with this data folder: the window comes forward", "the activation passed on");
            Assert.False(first.HasExited);
            Assert.True(first.Tree().Has("LoginPanel")); // untouched, where its user left it

            // It shares the bus with the first window, which shows that starts are told apart by
            // data folder and not by session.
            using var other = WindowApp.StartWith(session); // a data folder of its own
            Assert.False(other.HasExited);
            Assert.False(first.HasExited);

            // Without a bus to pass it on, a second start still leaves the folder to the first, and says so.
            var (alone, said) = WindowApp.RunToEnd(folder, null);
            Assert.Equal(1, alone);
            Assert.Contains("without a session bus it cannot be asked to come forward", said);
            Assert.False(first.HasExited);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task A_pushed_visitor_is_answered_from_the_desktop_notification_and_Salir_in_the_tray_ends_Portico_with_0()
    {
        // The demo server runs inside the test, which can therefore announce visitors and read the
        // answers directly; the window finds it through --discovery-url.
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var bus = PrivateSessionBus.Start();
        using var daemon = await FakeNotificationServer.StartAsync(bus);
        using var watcher = await FakeTrayWatcher.StartAsync(bus);
        using var app = WindowApp.StartWith(new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address },
            "--discovery-url", demo.DiscoveryUrl);
        await Until(() => !watcher.Registered.IsEmpty, "the tray icon", app);
        // The wait above guarantees an entry, so the peek yields the tray item and tray! holds
        // below.
        watcher.Registered.TryPeek(out var tray);
        Assert.Equal([(TrayIcon.ShowId, "Mostrar Portico"), (TrayIcon.ExitId, "Salir")], await watcher.MenuEntries(tray!));

        app.AcceptTerms();
        app.SignInAsResident();
        // The stream must be open before the announcement, or the visitor would count as already
        // waiting and the push would go untested.
        await Until(() => demo.OpenPushStreams(DemoAccounts.Resident.Email) == 1, "the push stream", app);
        var id = demo.Announce(DemoAccounts.Resident.Email, "Luis Pérez");

        // What already waited was shown when the stream opened; this one comes pushed.
        const string text = "Visita de Luis Pérez en portería, ¿autorizas el ingreso?";
        await Until(() => daemon.Calls.Any(c => c.Body == text), "the desktop notification", app);
        // Single fails if the same visitor was shown twice.
        var shown = daemon.Calls.Single(c => c.Body == text);
        Assert.Contains("Aceptar", shown.Actions);
        // Plays the user's press on the notification's accept button; the answer is then looked
        // for at the server, not in the window.
        daemon.Invoke(shown.Id, DBusNotifier.AcceptKey);
        await Until(() => demo.Data.Requests().Single(r => r.Id == id).Answer == true, "the answer from the notification", app);
        Assert.Contains($"/api/InNotificacion/{id} | Data: True", app.ReadLog());

        await watcher.Click(tray!, TrayIcon.ExitId);
        Assert.Equal(0, app.WaitForExit(WindowApp.Patience));
    }

    [Fact]
    public async Task A_minimised_window_or_one_closed_to_the_tray_still_shows_a_pushed_visitor_on_the_desktop_answers_it_from_there_and_comes_back_by_every_way_in()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var bus = PrivateSessionBus.Start();
        using var daemon = await FakeNotificationServer.StartAsync(bus);
        using var watcher = await FakeTrayWatcher.StartAsync(bus);
        var session = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        using var app = WindowApp.StartWith(session, "--discovery-url", demo.DiscoveryUrl);
        await Until(() => !watcher.Registered.IsEmpty, "the tray icon", app);
        watcher.Registered.TryPeek(out var tray);
        app.AcceptTerms();
        app.SignInAsResident();
        await Until(() => demo.OpenPushStreams(DemoAccounts.Resident.Email) == 1, "the push stream", app);

        app.Minimise();
        // Without this wait the visitor could be announced while the window still takes itself for
        // visible.
        app.WaitForOutput("Window: minimised", "the window knowing itself minimised");
        var id = demo.Announce(DemoAccounts.Resident.Email, "Luis Pérez");
        const string text = "Visita de Luis Pérez en portería, ¿autorizas el ingreso?";
        await Until(() => daemon.Calls.Any(c => c.Body == text), "the desktop notification while minimised", app);
        var shown = daemon.Calls.Single(c => c.Body == text);
        Assert.Equal("Visita en portería", shown.Summary);
        daemon.Invoke(shown.Id, DBusNotifier.AcceptKey);
        await Until(() => demo.Data.Requests().Single(r => r.Id == id).Answer == true, "the answer from the notification", app);
        Assert.False(app.OnScreen); // answered without the window coming up

        // Closed while the tray shows the icon, Portico goes on there: the next visitor still shows on the desktop.
        var ways = new (string Way, Func<Task> Ask)[]
        {
            ("the tray icon clicked", () => watcher.Activate(tray!)),
            ("Mostrar Portico", () => watcher.Click(tray!, TrayIcon.ShowId)),
            ("a second start", () => Task.Run(() => Assert.Equal(0, WindowApp.RunToEnd(app.Folder, session).Code))),
        };
        // With a tray present, closing only hides the window. In the keyring tests, which start no
        // tray, the same call ends the process.
        app.Close();
        app.WaitForOutput("Window: closed to the tray", "the window closed to the tray");
        Assert.False(app.HasExited);
        demo.Announce(DemoAccounts.Resident.Email, "Marta Gómez");
        await Until(() => daemon.Calls.Any(c => c.Body.Contains("Marta Gómez", StringComparison.Ordinal)), "the notification while in the tray", app);
        // The icon click meets the window in the tray. It leaves the window on screen, so the
        // other two ways each start by minimising it.
        foreach (var (way, ask) in ways)
        {
            // The icon's click, its menu's "Mostrar Portico" and a second start each bring the window back, from the
            // tray first, then from minimised.
            if (app.OnScreen)
            {
                app.Minimise();
                // Without this wait, the check after the request could pass on the window that had
                // not yet gone.
                await Until(() => !app.OnScreen, "the window minimised", app);
            }
            await ask();
            await Until(() => app.OnScreen, "the window back through " + way, app);
        }
    }
}
