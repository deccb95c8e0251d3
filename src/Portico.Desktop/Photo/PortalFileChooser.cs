using System.Security.Cryptography;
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

    /// <summary>How long the portal may take to take the call (the user's choosing has no limit).</summary>
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(10);

    private readonly string? _address;
    private readonly IDebugLog _log;
    private DBusConnection? _connection;
    private bool _open;

    /// <param name="address">The session bus address; null uses the environment's.</param>
    public PortalFileChooser(IDebugLog log, string? address = null)
    {
        _log = log;
        _address = address ?? DBusAddress.Session;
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
            // The request's object path is known before the call, so the answer cannot slip past us.
            var token = "portico" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
            var sender = connection.UniqueName!.TrimStart(':').Replace('.', '_');
            var requestPath = $"{PortalPath}/request/{sender}/{token}";
            var answer = new TaskCompletionSource<FileChoice>(TaskCreationOptions.RunContinuationsAsynchronously);
            ValueTask<IDisposable> Watch(string path) => connection.AddMatchAsync(
                new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response", Path = path },
                (Message m, object? _) => ReadResponse(m),
                notification =>
                {
                    if (notification.HasValue) answer.TrySetResult(notification.Value);
                    // The bus went away before the user chose.
                    else if (notification.IsCompletion) answer.TrySetResult(new FileChoice(FileChoiceStatus.Unavailable));
                },
                emitOnCapturedContext: false, ObserverFlags.None, null);

            using var watch = await Watch(requestPath);
            var returned = await connection.CallMethodAsync(OpenFile(connection, title, parentWindow, token),
                (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString()).WaitAsync(CallLimit);
            // An older portal picks its own path; it still sends the answer there.
            using var other = returned != requestPath ? await Watch(returned) : null;
            return await answer.Task;
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException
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

    private async Task<DBusConnection> Connect()
    {
        if (_connection != null) return _connection;
        var connection = new DBusConnection(_address!);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(CallLimit);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return _connection = connection;
    }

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
        writer.WriteString("Imágenes PNG o JPEG");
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
