/*
 * Starts a private bus, a fake registry on it and the bridge under test, then talks to the bridge
 * through D-Bus messages as a screen reader would. The registry must be on the bus before the
 * bridge's StartAsync, which announces the application's root object to it. Call builds a message,
 * and Pump keeps the app's frames turning until the reply is in, because a plain await would leave
 * the interface thread idle and the call unanswered. Until covers changes that have no reply to
 * wait for, such as the bridge starting or ceasing to listen.
 */
using Portico.Desktop.Accessibility;
using Portico.Tests.Support;
using Tmds.DBus.Protocol;

namespace Portico.Tests.Desktop;

/// <summary>The screen reader bridge on a real bus, against a stand-in registry: what it answers, and whom it believes.</summary>
public sealed class AccessibilityBusTests
{
    /// <summary>
    /// The interface most calls here address. It is also sent as an argument when a property is
    /// asked for.
    /// </summary>
    private const string Accessible = "org.a11y.atspi.Accessible";

    // The bridge asks the interface thread for its trees, so the app's frame loop turns while a call waits.
    private static async Task<T> Pump<T>(AppHarness app, Task<T> call)
    {
        // Bounds the wait, so a bridge that stays silent fails the test instead of hanging it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!call.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the bridge did not answer");
            app.Tick();
            await Task.Delay(2);
        }
        // The task is finished by now. Awaiting it hands over the result or rethrows its own
        // exception, which lets the tests expect a DBusErrorReplyException through Pump.
        return await call;
    }

    /// <summary>
    /// Turns a task without a result into a Task&lt;bool&gt;, so the loop above serves both.
    /// GetResult rethrows the original exception, not one wrapped in an AggregateException.
    /// </summary>
    private static async Task Pump(AppHarness app, Task call) => await Pump(app, call.ContinueWith(t =>
    {
        t.GetAwaiter().GetResult();
        return true;
    }, TaskScheduler.Default));

    // A call with int and string arguments, all these tests send.
    private static MessageBuffer Call(DBusConnection connection, string destination, string path, string iface, string member,
        string? signature = null, params object[] args)
    {
        // The signature must describe the arguments in order, for example "i" with 500 or "ss"
        // with two strings, and stays null when there are none.
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination, path, iface, member, signature);
            foreach (var arg in args)
            {
                // An argument that is neither int nor string fails on the cast.
                if (arg is int i) writer.WriteInt32(i);
                else writer.WriteString((string)arg);
            }
            return writer.CreateMessage();
        }
        finally
        {
            // Runs after CreateMessage has produced the message, and also when an argument could
            // not be written.
            writer.Dispose();
        }
    }

    [Fact]
    public async Task Calls_it_cannot_read_get_errors_the_bus_stays_and_only_the_registry_is_believed_about_listeners()
    {
        using var bus = PrivateSessionBus.Start();
        // Declared before the bridge for two reasons: the bridge needs it at start, and using
        // declarations are disposed in reverse, so the registry outlives the bridge.
        using var registry = await FakeAccessibilityRegistry.StartAsync(bus);
        using var app = AppHarness.Start();
        var rig = new InputRouterTests.Rig(app.Screen, app.Frames, app.Log);
        using var bridge = new AccessibilityBridge(app.Log, app.Frames, app.Screen, rig.Layout, rig.Router, () => rig.View,
            () => new WindowPlace(0, 0, 420, 860, true), "es_CL", bus.Address);

        Assert.True(await Pump(app, bridge.StartAsync()));
        // Joining leaves an entry with the registry: the bridge's name on the bus and the path of
        // its root object. The calls below are addressed with that name.
        Assert.True(registry.Embedded.TryDequeue(out var plug));
        Assert.Equal("/org/a11y/atspi/accessible/root", plug.Path);
        // A connection of its own plays the screen reader, so its messages come from a different
        // sender than the registry's.
        using var reader = await bus.ConnectAsync();
        var name = plug.Bus;

        // Wrong arguments, an object that is not there, a property that does not exist: each an error of its own.
        var wrong = await Assert.ThrowsAsync<DBusErrorReplyException>(() => Pump(app, reader.CallMethodAsync(
            Call(reader, name, "/org/a11y/atspi/accessible/1", Accessible, "GetChildAtIndex", "s", "uno"))));
        Assert.Equal("org.freedesktop.DBus.Error.InvalidArgs", wrong.ErrorName);
        var missing = await Assert.ThrowsAsync<DBusErrorReplyException>(() => Pump(app, reader.CallMethodAsync(
            Call(reader, name, "/org/a11y/atspi/accessible/999999", Accessible, "GetRole"))));
        Assert.Equal("org.freedesktop.DBus.Error.UnknownObject", missing.ErrorName);
        var unknown = await Assert.ThrowsAsync<DBusErrorReplyException>(() => Pump(app, reader.CallMethodAsync(
            Call(reader, name, "/org/a11y/atspi/accessible/root", "org.freedesktop.DBus.Properties", "Get", "ss",
                Accessible, "Nothing"))));
        Assert.Equal("org.freedesktop.DBus.Error.UnknownProperty", unknown.ErrorName);
        // The argument has the right type this time, but the index lies beyond the children; the
        // error name is the same as for a wrong type.
        var outOfRange = await Assert.ThrowsAsync<DBusErrorReplyException>(() => Pump(app, reader.CallMethodAsync(
            Call(reader, name, "/org/a11y/atspi/accessible/1", Accessible, "GetChildAtIndex", "i", 500))));
        Assert.Equal("org.freedesktop.DBus.Error.InvalidArgs", outOfRange.ErrorName);

        // ... and the bridge goes on answering: the application, with its one frame.
        var role = await Pump(app, reader.CallMethodAsync(Call(reader, name, "/org/a11y/atspi/accessible/root", Accessible, "GetRole"),
            (m, _) => m.GetBodyReader().ReadUInt32()));
        Assert.Equal(75u, role);
        var frame = await Pump(app, reader.CallMethodAsync(
            Call(reader, name, "/org/a11y/atspi/accessible/root", Accessible, "GetChildAtIndex", "i", 0), (m, _) =>
            {
                var r = m.GetBodyReader();
                // The reply is one struct of bus name and object path. D-Bus starts structs on an
                // 8-byte boundary, so the reader has to align before the first field.
                r.AlignStruct();
                return (r.ReadString(), r.ReadObjectPathAsString());
            }));
        Assert.Equal((name, "/org/a11y/atspi/accessible/1"), frame);

        // Anyone may say a reader listens; only the registry's word makes the bridge send events.
        FakeAccessibilityRegistry.AnnounceListener(reader, "object:");
        // A round trip from the same sender: whatever it sent before has been read by now.
        await Pump(app, reader.CallMethodAsync(Call(reader, name, "/org/a11y/atspi/accessible/root", Accessible, "GetRole"),
            (m, _) => m.GetBodyReader().ReadUInt32()));
        Assert.False(bridge.Listening);
        // The same words as before, now sent from the registry's connection. An announcement gets
        // no reply, so its effect is polled for.
        FakeAccessibilityRegistry.AnnounceListener(registry.Connection, "object:");
        await Pump(app, Until(() => bridge.Listening));
        FakeAccessibilityRegistry.AnnounceListener(registry.Connection, "object:", registered: false);
        await Pump(app, Until(() => !bridge.Listening));
    }

    [Fact]
    public async Task When_the_registry_starts_again_Portico_joins_it_again_and_learns_anew_who_listens()
    {
        using var bus = PrivateSessionBus.Start();
        // Not a using declaration, because the test ends this registry halfway through.
        var registry = await FakeAccessibilityRegistry.StartAsync(bus);
        using var app = AppHarness.Start();
        var rig = new InputRouterTests.Rig(app.Screen, app.Frames, app.Log);
        using var bridge = new AccessibilityBridge(app.Log, app.Frames, app.Screen, rig.Layout, rig.Router, () => rig.View,
            () => new WindowPlace(0, 0, 420, 860, true), "es_CL", bus.Address);
        Assert.True(await Pump(app, bridge.StartAsync()));
        // The bridge must be listening before the restart; otherwise its not listening afterwards
        // would say nothing.
        FakeAccessibilityRegistry.AnnounceListener(registry.Connection, "object:");
        await Pump(app, Until(() => bridge.Listening));

        // The registry ends (its listeners with it) and starts again.
        registry.Dispose();
        using var again = await FakeAccessibilityRegistry.StartAsync(bus);
        // Waits for both effects of the restart: the bridge has joined the new registry, and it
        // has dropped the listener that the old one reported.
        await Pump(app, Until(() => !again.Embedded.IsEmpty && !bridge.Listening));
        // Single also checks that the bridge has joined once and not several times.
        Assert.Equal("/org/a11y/atspi/accessible/root", again.Embedded.Single().Path);
        // The log line may be written after the join is visible, so it is waited for as well.
        await Pump(app, Until(() => app.ReadLog().Contains("registry started again", StringComparison.Ordinal)));
        FakeAccessibilityRegistry.AnnounceListener(again.Connection, "object:");
        await Pump(app, Until(() => bridge.Listening));
    }

    /// <summary>
    /// Polls without turning frames itself, so callers wrap it in Pump. Its 15 seconds are shorter
    /// than Pump's 30, which makes this the timeout that fires when the condition never comes true.
    /// </summary>
    private static async Task<bool> Until(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain");
            await Task.Delay(10);
        }
        return true;
    }
}
