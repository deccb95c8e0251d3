using Portico.App.Texts;
using System.Security.Cryptography;
using Portico.Desktop.DBus;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Tmds.DBus.Protocol;

namespace Portico.Desktop.Photo;

/// <summary>
/// The desktop's own file chooser through the freedesktop portal (org.freedesktop.portal.FileChooser on
/// the session bus): the desktop shows its dialog, and the answer arrives as a Response signal on the
/// request object the call returns. Where no session bus or portal answers, the result is Unavailable.
/// </summary>
internal sealed class PortalFileChooser : IDisposable
{
    private const string Portal = "org.freedesktop.portal.Desktop";
    private const string PortalPath = "/org/freedesktop/portal/desktop";
    private const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>How long the portal may take to take the call, starting it included (the user's choosing has no limit).</summary>
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(10);
    private const string Without = "the file chooser is not offered";

    private readonly string? _address;
    private readonly IDebugLog _log;
    private DBusConnection? _connection;
    private bool _open;

    /// <param name="address">The session bus address; null uses the environment's.</param>
    public PortalFileChooser(IDebugLog log, string? address = null)
    {
        _log = log;
        _address = address ?? SessionBus.Address;
    }

    /// <summary>The chosen path, Cancelled, or Unavailable when no portal could be asked.</summary>
    public async Task<FileChoice> ChooseAsync(string title, string parentWindow)
    {
        if (_open) return new FileChoice(FileChoiceStatus.Cancelled); // one dialog at a time
        if (string.IsNullOrEmpty(_address)) return new FileChoice(FileChoiceStatus.Unavailable);
        _open = true;
        try
        {
            var connection = await Connect();
            if (connection == null) return new FileChoice(FileChoiceStatus.Unavailable);
            // The request's object path is known before the call, so the answer cannot slip past us.
            var token = "portico" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
            var sender = connection.UniqueName!.TrimStart(':').Replace('.', '_');
            var requestPath = $"{PortalPath}/request/{sender}/{token}";
            var answer = new TaskCompletionSource<FileChoice>(TaskCreationOptions.RunContinuationsAsynchronously);
            Task<IDisposable> Watch(string path) => SessionBus.Within(connection.AddMatchAsync(
                // Only the portal may say what was chosen: another program on the bus could send the same signal.
                new MatchRule { Type = MessageType.Signal, Sender = Portal, Interface = RequestInterface, Member = "Response", Path = path },
                (Message m, object? _) => ReadResponse(m),
                notification =>
                {
                    if (notification.HasValue) answer.TrySetResult(notification.Value);
                    // The bus went away before the user chose.
                    else if (notification.IsCompletion) answer.TrySetResult(new FileChoice(FileChoiceStatus.Unavailable));
                },
                emitOnCapturedContext: false, ObserverFlags.None, null), _log, "the session bus", Without);

            using var watch = await Watch(requestPath);
            // The user's choosing has no time limit, but a portal that ends before answering has given its answer.
            using var vanished = await SessionBus.Within(connection.AddMatchAsync(
                new MatchRule
                {
                    Type = MessageType.Signal, Sender = "org.freedesktop.DBus", Path = "/org/freedesktop/DBus",
                    Interface = "org.freedesktop.DBus", Member = "NameOwnerChanged", Arg0 = Portal,
                },
                (Message m, object? _) =>
                {
                    var reader = m.GetBodyReader();
                    reader.ReadString();
                    reader.ReadString();
                    return reader.ReadString();
                },
                notification =>
                {
                    if (notification.HasValue && notification.Value.Length == 0)
                    {
                        _log.Log("file chooser: the portal ended before the user chose");
                        answer.TrySetResult(new FileChoice(FileChoiceStatus.Unavailable));
                    }
                },
                emitOnCapturedContext: false, ObserverFlags.None, null), _log, "the session bus", Without);
            var returned = await SessionBus.Within(connection.CallMethodAsync(OpenFile(connection, title, parentWindow, token),
                (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString()), _log, "the file-chooser portal", Without, CallLimit);
            // An older portal picks its own path; it still sends the answer there.
            using var other = returned != requestPath ? await Watch(returned) : null;
            return await answer.Task;
        }
        catch (NoAnswerException)
        {
            Forget();
            return new FileChoice(FileChoiceStatus.Unavailable);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException
                                      or System.Net.Sockets.SocketException or ArgumentException)
        {
            _log.Log($"file chooser: no portal answered ({e.GetType().Name}: {e.Message})");
            Forget();
            return new FileChoice(FileChoiceStatus.Unavailable);
        }
        finally
        {
            _open = false;
        }
    }

    public void Dispose() => Forget();

    private async Task<DBusConnection?> Connect() =>
        _connection ??= await SessionBus.ConnectAsync(_address, _log, Without);

    private void Forget()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private static MessageBuffer OpenFile(DBusConnection connection, string title, string parentWindow, string token)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Portal, path: PortalPath, @interface: "org.freedesktop.portal.FileChooser",
            signature: "ssa{sv}", member: "OpenFile");
        writer.WriteString(parentWindow);
        writer.WriteString(title);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("modal");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("multiple");
        writer.WriteVariantBool(false);
        // filters a(sa(us)): one filter of images, by pattern (0) and by type (1).
        writer.WriteDictionaryEntryStart();
        writer.WriteString("filters");
        writer.WriteSignature("a(sa(us))");
        var filters = writer.WriteArrayStart(DBusType.Struct);
        writer.WriteStructureStart();
        writer.WriteString(Words.Current.PictureFilter);
        var rules = writer.WriteArrayStart(DBusType.Struct);
        foreach (var (kind, rule) in new[] { (0u, "*.png"), (0u, "*.jpg"), (0u, "*.jpeg"), (1u, "image/png"), (1u, "image/jpeg") })
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(kind);
            writer.WriteString(rule);
        }
        writer.WriteArrayEnd(rules);
        writer.WriteArrayEnd(filters);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }

    // Response (u response, a{sv} results): 0 chosen, 1 cancelled, 2 ended otherwise; "uris" holds file:// URIs.
    private static FileChoice ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        var code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        if (code != 0) return new FileChoice(FileChoiceStatus.Cancelled);
        if (!results.TryGetValue("uris", out var uris)) return new FileChoice(FileChoiceStatus.Cancelled);
        var first = uris.GetArray<string>().FirstOrDefault();
        return first != null && Uri.TryCreate(first, UriKind.Absolute, out var uri) && uri.IsFile
            ? new FileChoice(FileChoiceStatus.Chosen, uri.LocalPath)
            : new FileChoice(FileChoiceStatus.Cancelled);
    }
}
