using Portico.Desktop.DBus;
using Portico.Desktop.Input;
using Portico.Desktop.Shared;
using Portico.Desktop.Window;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Tmds.DBus.Protocol;

namespace Portico.Desktop.Accessibility;

/// <summary>
/// Portico on the accessibility bus (AT-SPI), so a screen reader such as Orca can read and work the window: the
/// session bus's org.a11y.Bus gives the bus's address; the application's root is embedded in the registry; the
/// shown objects answer as AT-SPI objects (<see cref="AtspiObjects"/>). Where there is no accessibility bus,
/// nothing changes and the log says so once.
/// <para>
/// The frame loop never waits on the bus. The bus's questions are answered from a tree taken on the interface thread
/// (<see cref="AccessibleTreeBuilder"/>): a new one is asked for when the screen has changed since the last, and taken
/// after every drawn frame while a reader listens for events, whose differences are the events it is sent. What a
/// reader does (click, focus, typing) is posted to the interface thread and goes through the input router, as a
/// click or a key would.
/// </para>
/// </summary>
public sealed class AccessibilityBridge : IAccessibleScreen, IDisposable
{
    /// <summary>How long a question waits for the interface thread before it is answered from the tree it has.</summary>
    private static readonly TimeSpan InterfaceLimit = TimeSpan.FromSeconds(2);

    private readonly IDebugLog _log;
    private readonly FrameLoop _frames;
    private readonly Screen _screen;
    private readonly LayoutEngine _layout;
    private readonly InputRouter _input;
    private readonly Func<ViewTransform> _view;
    private readonly Func<WindowPlace> _window;
    private readonly string? _sessionAddress;
    private readonly AccessibleTreeBuilder _builder;
    private readonly PanelFocus _panels;
    private readonly AtspiObjects _objects;
    private readonly object _listenersLock = new();
    private readonly HashSet<(string Bus, string Event)> _listeners = new();

    private DBusConnection? _connection;
    private volatile bool _listening;
    private volatile bool _disposed;
    // Counts the changes of the screen (drawn frames, work done): a tree taken at another count is out of date.
    private long _changes;
    private AccessibleTree? _tree;
    private Task<AccessibleTree>? _taking;

    /// <param name="view">Where the reference screen lies in the window now; read on the interface thread.</param>
    /// <param name="window">The window's place on the screen; read on the interface thread.</param>
    /// <param name="locale">The interface's language, as a POSIX locale ("es_CL").</param>
    /// <param name="sessionAddress">The session bus; null for the environment's.</param>
    public AccessibilityBridge(IDebugLog log, FrameLoop frames, Screen screen, LayoutEngine layout, InputRouter input,
        Func<ViewTransform> view, Func<WindowPlace> window, string locale, string? sessionAddress = null)
    {
        _log = log;
        _frames = frames;
        _screen = screen;
        _layout = layout;
        _input = input;
        _view = view;
        _window = window;
        _sessionAddress = sessionAddress ?? SessionBus.Address;
        _objects = new AtspiObjects(this, locale);
        _panels = new PanelFocus(screen, layout, input);
        _builder = new AccessibleTreeBuilder(new CharacterBoxes(input.Measure), input.ScrollOf);
    }

    /// <summary>Whether a reader listens for events, so every drawn frame's changes are sent.</summary>
    public bool Listening => _listening;

    /// <summary>Joins the accessibility bus; false (logged once) where there is none.</summary>
    public async Task<bool> StartAsync()
    {
        const string without = "screen readers cannot read Portico";
        string? address;
        var session = await SessionBus.ConnectAsync(_sessionAddress, _log, without).ConfigureAwait(false);
        if (session == null) return false;
        try
        {
            address = await SessionBus.Within(session.CallMethodAsync(GetAddress(session), (m, _) => m.GetBodyReader().ReadString()),
                _log, "the accessibility bus's launcher (org.a11y.Bus)", without).ConfigureAwait(false);
        }
        catch (NoAnswerException)
        {
            // Said by the time limit itself.
            return false;
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectionClosedException or IOException)
        {
            _log.Log($"accessibility: no accessibility bus ({Reason(e)}); {without}");
            return false;
        }
        finally
        {
            session.Dispose();
        }
        if (string.IsNullOrEmpty(address))
        {
            _log.Log($"accessibility: the session gives no accessibility bus; {without}");
            return false;
        }

        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            _objects.BusName = connection.UniqueName ?? "";
            connection.AddMethodHandler(_objects);
            connection.AddMethodHandler(new AtspiCache());
            // Only the registry says who listens: a listener's word is worth nothing but to send more events.
            await connection.AddMatchAsync(
                new MatchRule { Type = MessageType.Signal, Sender = Atspi.RegistryService, Path = Atspi.RegistryPath,
                    Interface = Atspi.RegistryInterface, Member = "EventListenerRegistered" },
                (m, _) =>
                {
                    var reader = m.GetBodyReader();
                    return (Bus: reader.ReadString(), Event: reader.ReadString());
                },
                e => { if (e.HasValue) Listen(e.Value.Bus, e.Value.Event, true); },
                emitOnCapturedContext: false).ConfigureAwait(false);
            await connection.AddMatchAsync(
                new MatchRule { Type = MessageType.Signal, Sender = Atspi.RegistryService, Path = Atspi.RegistryPath,
                    Interface = Atspi.RegistryInterface, Member = "EventListenerDeregistered" },
                (m, _) =>
                {
                    var reader = m.GetBodyReader();
                    return (Bus: reader.ReadString(), Event: reader.ReadString());
                },
                e => { if (e.HasValue) Listen(e.Value.Bus, e.Value.Event, false); },
                emitOnCapturedContext: false).ConfigureAwait(false);
            // A registry that starts again (the desktop's accessibility stack restarted) knows nothing of Portico:
            // Portico joins it again, and learns anew who listens.
            await SessionBus.FollowOwnerAsync(connection, Atspi.RegistryService, _log, owner =>
            {
                if (owner.Length > 0) _ = RejoinAsync(connection);
            }).ConfigureAwait(false);
            _connection = connection;
            await ((IAccessibleScreen)this).TreeAsync().ConfigureAwait(false);
            await JoinRegistryAsync(connection).ConfigureAwait(false);
            _log.Log("accessibility: Portico is on the accessibility bus; screen readers can read it");
            return true;
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectionClosedException
            or IOException or ObjectDisposedException or NoAnswerException)
        {
            _connection = null;
            connection.Dispose();
            if (!_disposed && e is not NoAnswerException)
                _log.Log($"accessibility: the accessibility bus cannot be joined ({Reason(e)}); {without}");
            return false;
        }
    }

    private const string Without = "screen readers cannot read Portico";

    // Embeds the application in the registry and asks it who listens already.
    private async Task JoinRegistryAsync(DBusConnection connection)
    {
        _objects.Desktop = await SessionBus.Within(connection.CallMethodAsync(Embed(connection), (m, _) =>
        {
            var reader = m.GetBodyReader();
            reader.AlignStruct();
            return (reader.ReadString(), reader.ReadObjectPathAsString());
        }), _log, "the accessibility registry", Without).ConfigureAwait(false);
        var registered = await SessionBus.Within(connection.CallMethodAsync(RegisteredEvents(connection), (m, _) =>
        {
            var reader = m.GetBodyReader();
            var found = new List<(string, string)>();
            var end = reader.ReadArrayStart(DBusType.Struct);
            while (reader.HasNext(end))
            {
                reader.AlignStruct();
                found.Add((reader.ReadString(), reader.ReadString()));
            }
            return found;
        }), _log, "the accessibility registry", Without).ConfigureAwait(false);
        lock (_listenersLock)
        {
            _listeners.Clear();
            _listening = false;
        }
        foreach (var (bus, name) in registered) Listen(bus, name, true);
    }

    private async Task RejoinAsync(DBusConnection connection)
    {
        try
        {
            await JoinRegistryAsync(connection).ConfigureAwait(false);
            _log.Log("accessibility: the accessibility registry started again; Portico joined it again");
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectionClosedException
            or IOException or ObjectDisposedException or NoAnswerException)
        {
            if (!_disposed && e is not NoAnswerException) _log.Log($"accessibility: the registry that started again cannot be joined ({Reason(e)})");
        }
    }

    private static string Reason(Exception e) => e is DBusErrorReplyException reply ? reply.ErrorName : e.Message;

    private static MessageBuffer GetAddress(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Atspi.BusService, Atspi.BusPath, Atspi.BusService, "GetAddress");
        return writer.CreateMessage();
    }

    private static MessageBuffer Embed(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Atspi.RegistryService, Atspi.RootPath, Atspi.Socket, "Embed", "(so)");
        writer.WriteStructureStart();
        writer.WriteString(connection.UniqueName ?? "");
        writer.WriteObjectPath(Atspi.RootPath);
        return writer.CreateMessage();
    }

    private static MessageBuffer RegisteredEvents(DBusConnection connection)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Atspi.RegistryService, Atspi.RegistryPath, Atspi.RegistryInterface, "GetRegisteredEvents");
        return writer.CreateMessage();
    }

    private void Listen(string bus, string name, bool on)
    {
        lock (_listenersLock)
        {
            if (on) _listeners.Add((bus, name));
            else _listeners.Remove((bus, name));
            _listening = _listeners.Count > 0;
        }
    }

    /// <summary>
    /// After every drawn frame, on the interface thread: the screen may have changed. While a reader listens, the new
    /// tree is taken now and what changed is sent; otherwise the next question takes it.
    /// </summary>
    public void FrameDrawn()
    {
        Interlocked.Increment(ref _changes);
        if (!_listening || _connection == null || _disposed) return;
        var before = _tree;
        // Where a view came to the top, the keyboard goes into it first, so the events below say so.
        _panels.Follow();
        var after = Take();
        if (before == null) return;
        try
        {
            Send(TreeChanges.Between(before, after));
        }
        catch (Exception e) when (e is DBusConnectionClosedException or ObjectDisposedException or InvalidOperationException)
        {
            _log.Write(LogLevel.Debug, $"accessibility: events not sent: {e.Message}");
        }
    }

    // Interface thread: the tree of the screen as laid out now.
    private AccessibleTree Take()
    {
        if (_screen.Dirty) _layout.Update();
        var stamp = Interlocked.Read(ref _changes);
        var tree = _builder.Build(_layout.Items, _screen.Focused, _view(), _window(), stamp);
        Volatile.Write(ref _tree, tree);
        return tree;
    }

    ValueTask<AccessibleTree> IAccessibleScreen.TreeAsync()
    {
        var tree = Volatile.Read(ref _tree);
        if (tree != null && tree.Stamp == Interlocked.Read(ref _changes)) return new ValueTask<AccessibleTree>(tree);
        return new ValueTask<AccessibleTree>(TakeOnInterfaceAsync(tree));
    }

    // The bus reads one message at a time, so one question at a time waits here.
    private async Task<AccessibleTree> TakeOnInterfaceAsync(AccessibleTree? stale)
    {
        var taking = _taking;
        if (taking == null || taking.IsCompleted)
        {
            var source = new TaskCompletionSource<AccessibleTree>(TaskCreationOptions.RunContinuationsAsynchronously);
            _frames.Context.Post(_ =>
            {
                try { source.TrySetResult(Take()); }
                catch (Exception e) { source.TrySetException(e); }
            }, null);
            _taking = taking = source.Task;
        }
        try
        {
            return await taking.WaitAsync(InterfaceLimit).ConfigureAwait(false);
        }
        catch (TimeoutException) when (stale != null)
        {
            // A busy interface thread: this answer is from the tree before, the next question asks again.
            return stale;
        }
        catch (TimeoutException) when (!_disposed)
        {
            // The first tree is worth waiting for: without it there is nothing to answer from.
            return await taking.ConfigureAwait(false);
        }
    }

    async Task<bool> IAccessibleScreen.WorkAsync(AccessibleNode node, AccessibleWork work)
    {
        if (node.Target is not { } target) return false;
        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _frames.Context.Post(_ =>
        {
            try
            {
                source.TrySetResult(Do(target, work));
            }
            catch (Exception e)
            {
                _log.Error($"accessibility: {work.GetType().Name} on {target.Name}: {e.GetType().Name}: {e.Message}");
                source.TrySetResult(false);
            }
            finally
            {
                // What was done shows in the next tree, even before a frame is drawn.
                Interlocked.Increment(ref _changes);
            }
        }, null);
        try
        {
            return await source.Task.WaitAsync(InterfaceLimit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    // Interface thread: a reader's request, through the same steps as a finger or a key.
    private bool Do(UiObject target, AccessibleWork work)
    {
        var field = target.GetComponent<InputField>();
        switch (work)
        {
            case AccessibleWork.Click:
                return _input.Click(target);
            case AccessibleWork.Focus:
                return _input.Focus(target);
            case AccessibleWork.Choose(var index):
                return _input.Choose(target, index);
            case AccessibleWork.Caret(var offset) when field != null:
                return _input.MoveCaret(target, Index(field, offset));
            case AccessibleWork.Insert(var offset, var text) when field != null:
                return _input.TypeInto(target, Index(field, offset), text);
            case AccessibleWork.Delete(var start, var end) when field != null:
            {
                var (from, to) = (Index(field, start), end < 0 ? field.Text.Length : Index(field, end));
                return from >= to || _input.EraseIn(target, from, to);
            }
            case AccessibleWork.Replace(var text) when field != null:
                return (field.Text.Length == 0 || _input.EraseIn(target, 0, field.Text.Length))
                    && (text.Length == 0 || _input.TypeInto(target, 0, text));
            default:
                return false;
        }
    }

    // A character offset as the field counts it: UTF-16 for text, and one per bullet for a password.
    private static int Index(InputField field, int offset)
    {
        if (field.Content != InputContent.Password) return TextOffsets.ToIndex(field.Text, offset);
        var elements = System.Globalization.StringInfo.ParseCombiningCharacters(field.Text);
        return offset <= 0 ? 0 : offset >= elements.Length ? field.Text.Length : elements[offset];
    }

    private void Send(List<AccessibleEvent> events)
    {
        var connection = _connection;
        if (connection == null) return;
        foreach (var e in events) connection.TrySendMessage(Signal(connection, e));
    }

    private MessageBuffer Signal(DBusConnection connection, AccessibleEvent e)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(null, e.Path, e.Interface, e.Member, "siiva{sv}");
        writer.WriteString(e.Detail);
        writer.WriteInt32(e.Detail1);
        writer.WriteInt32(e.Detail2);
        switch (e.DataKind)
        {
            case EventDataKind.Text:
                writer.WriteVariantString(e.Data);
                break;
            case EventDataKind.Reference:
                writer.WriteSignature("(so)");
                writer.WriteStructureStart();
                writer.WriteString(connection.UniqueName ?? "");
                writer.WriteObjectPath(e.Data);
                break;
            default:
                writer.WriteVariantInt32(0);
                break;
        }
        var none = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(none);
        return writer.CreateMessage();
    }

    public void Dispose()
    {
        _disposed = true;
        _connection?.Dispose();
        _connection = null;
    }
}
