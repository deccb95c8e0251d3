using Portico.Desktop.DBus;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>
/// Every way a user or the session ends Portico ends it cleanly, with 0 and no unhandled exception, while X events
/// still reach the window as it closes (a pointer moving over it, a busy desktop): they keep coming once the window's
/// loop has ended.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuitWindowTests
{
    public enum WayOut { TraySalir, WindowClose, SignOutThenClose, Sigterm, SecondStartHandsOver }

    [Theory]
    [InlineData(WayOut.TraySalir)]
    [InlineData(WayOut.WindowClose)]
    [InlineData(WayOut.SignOutThenClose)]
    [InlineData(WayOut.Sigterm)]
    [InlineData(WayOut.SecondStartHandsOver)]
    public async Task Every_way_out_ends_with_0_and_no_unhandled_exception(WayOut way)
    {
        using var bus = PrivateSessionBus.Start();
        // A desktop with a tray: closing the window while signed in leaves Portico there; signed out, it ends.
        using var watcher = await FakeTrayWatcher.StartAsync(bus);
        var session = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        var folder = Path.Combine(Path.GetTempPath(), "portico-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var app = WindowApp.StartIn(folder, session);
            app.WaitForOutput("Start-up: first frame shown", "the first frame");
            if (way is WayOut.SignOutThenClose or WayOut.TraySalir)
            {
                app.AcceptTerms();
                app.SignInAsResident();
            }
            if (way == WayOut.SignOutThenClose) app.SignOut();
            var deadline = DateTime.UtcNow + WindowApp.Patience;
            while (watcher.Registered.IsEmpty)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"no tray icon\n{app.Output}");
                await Task.Delay(50);
            }

            int code;
            // The events that matter come after the window's loop has ended, while the rest is taken apart.
            using (var flood = new XEventFlood(app.WindowId))
            {
                app.OnOutput("Portico closed", flood.Start);
                switch (way)
                {
                    case WayOut.TraySalir:
                        // Closed to the tray first, as a signed-in user leaves it running, then ended from the tray's menu.
                        app.Close();
                        app.WaitForOutput("closed to the tray", "the window closed to the tray");
                        watcher.Registered.TryPeek(out var tray);
                        await watcher.Click(tray!, TrayIcon.ExitId);
                        break;
                    case WayOut.Sigterm:
                        Assert.Equal(0, Signals.Send(app.Pid, Signals.Term));
                        break;
                    case WayOut.SecondStartHandsOver:
                        var (second, said) = WindowApp.RunToEnd(folder, session);
                        Assert.True(second == 0, said);
                        AssertClean(said);
                        app.WaitForOutput("Another start with this data folder: the window comes forward", "the activation passed on");
                        app.Close();
                        break;
                    default:
                        app.Close();
                        break;
                }
                code = app.WaitForExit(WindowApp.Patience);
            }
            Assert.True(code == 0, $"ended with {code}\n{app.Output}");
            AssertClean(app.Output);
            AssertClean(app.ReadLog());
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void AssertClean(string output)
    {
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.DoesNotContain("unexpected error", output);
        Assert.DoesNotContain("While closing", output);
    }


}
