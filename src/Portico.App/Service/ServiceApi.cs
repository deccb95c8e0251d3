using System.Globalization;
using System.Text.Json;
using Portico.App.Accounts;
using Portico.App.Notifications;
using Portico.App.Records;
using Portico.App.Shell;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Storage;

namespace Portico.App.Service;

/// <summary>
/// Every request of the app, one method per endpoint. Each builds its request the way the service expects it,
/// sends it and returns an <see cref="Answer{T}"/> whose kind says what came back; nothing here throws or
/// touches the screen, so the answer handlers only react.
/// </summary>
public sealed class ServiceApi
{
    private readonly AppServices _services;
    private readonly Func<Account> _account;

    /// <param name="accounts">Whose requests these are: the current account's address, token and profile go along.</param>
    public ServiceApi(AppServices services, AccountHolder accounts) : this(services, () => accounts.Current)
    {
    }

    /// <param name="account">Whose requests these are, whichever account is shown: a building's own, as if alone.</param>
    public ServiceApi(AppServices services, Func<Account> account)
    {
        _services = services;
        _account = account;
    }

    private Account Account => _account();
    private string BaseAddress => Account.Address;
    private IDebugLog Log => _services.Log;

    /// <summary>The service's base address followed by a path.</summary>
    public string Url(string path) => ServiceAddress.Join(BaseAddress, path);

    // --- Discovery and sign-in ---

    /// <summary>GET the discovery endpoint: usable is the answer text, unchanged, when it holds an address.</summary>
    public Task<Answer<string>> DiscoverService(string discoveryUrl, string email) =>
        Send(new ServiceRequest(HttpVerb.Get, discoveryUrl).Header("Email", email).JsonContentType(), ReadAddress);

    /// <summary>POST "/Token", the password grant. A success without "access_token" is unreadable.</summary>
    public Task<Answer<TokenUser>> Token(string id, string pwd)
    {
        var encodedPwd = FormEncoding.Encode(pwd);
        var body = "username=" + FormEncoding.Encode(id) + "&password=" + encodedPwd + "&grant_type=password";
        var request = new ServiceRequest(HttpVerb.Post, Url("/Token"))
            .Header("Content-Type", "application/x-www-form-urlencoded");
        request.Body = new TextBody(body, [pwd, encodedPwd]);
        return Send(request, text =>
        {
            var token = RecordJson.ReadTokenUser(text);
            return string.IsNullOrEmpty(token.access_token) ? Unreadable<TokenUser>() : Usable(token);
        });
    }

    /// <summary>GET "/api/Userapi": the signed-in user's profile, or the service's "null".</summary>
    public Task<Answer<Usuario>> Profile() =>
        Send(Authorised(HttpVerb.Get, "/api/Userapi", r => r.SignedInEmail(Account)),
            text => text == "null" ? Nothing<Usuario>() : Usable(RecordJson.ReadUsuario(text)));

    // --- Password ---

    /// <summary>GET "/api/ChangePassword"; any success is usable.</summary>
    public Task<Answer<string>> ChangePassword(string email, string contra) =>
        Send(Authorised(HttpVerb.Get, "/api/ChangePassword", r => r.Header("Email", email).Header("Contra", contra)), AnyText);

    /// <summary>The recovery answer's value when it holds no code: the service mailed it and checks what is typed.</summary>
    public const int NoCodeInAnswer = 0;

    /// <summary>
    /// GET "/api/RecuperarContrasena": usable is the code when the answer holds one (a positive whole number,
    /// quotes allowed), else <see cref="NoCodeInAnswer"/>; the service's "null" (no such account) is nothing.
    /// </summary>
    public Task<Answer<int>> RecoveryCode(string email) =>
        Send(Authorised(HttpVerb.Get, "/api/RecuperarContrasena", r => r.Header("Email", email)), text =>
        {
            if (text == "null") return Nothing<int>();
            var bare = text.Replace("\"", "").Trim();
            return int.TryParse(bare, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code) && code > 0
                ? Usable(code)
                : Usable(NoCodeInAnswer);
        });

    /// <summary>
    /// GET "/api/ReiniciarContrasena" with the recovery code in "Clave" (the one the recovery answered, or the
    /// one the user typed when it answered none), so the service resets only for whoever holds it, and the new
    /// password the user chose in "Contra", as the change sends it; any text but "null" means the password was reset.
    /// </summary>
    public Task<Answer<string>> ResetPassword(string email, int code, string contra) =>
        Send(Authorised(HttpVerb.Get, "/api/ReiniciarContrasena", r => r.Header("Email", email))
            .Header("Clave", code.ToString(CultureInfo.InvariantCulture))
            .Header("Contra", contra), NullIsNothing);

    // --- Gates ---

    /// <summary>GET "/api/ActivarOpenGate"; "rut" carries the signed-in e-mail address, as the service expects.</summary>
    public Task<Answer<string>> OpenGate(string zona, string direccion) =>
        Send(Authorised(HttpVerb.Get, "/api/ActivarOpenGate", r => r
            .Header("rut", Account.UserName)
            .Header("zona", zona)
            .Header("direccion", direccion)), AnyText);

    // --- Notifications ---

    /// <summary>GET "/api/InNotificacion": the cleaned line of requests, or nothing for the service's empty forms.</summary>
    public Task<Answer<string>> IncomingRequests() => IncomingRequests(BaseAddress);

    /// <summary>The same, at <paramref name="serviceAddress"/> rather than the current base address.</summary>
    public Task<Answer<string>> IncomingRequests(string serviceAddress) =>
        Send(new ServiceRequest(HttpVerb.Get, ServiceAddress.Join(serviceAddress, "/api/InNotificacion"))
            .SignedInEmail(Account).JsonContentType().Bearer(Account).Bounded(AnswerBounds.Waiting), text =>
        {
            var cleaned = InNotification.Clean(text);
            return InNotification.MeansNothing(cleaned) ? Nothing<string>() : Usable(cleaned);
        });

    /// <summary>GET <paramref name="serviceAddress"/> + "/api/InNotificacion/" + the request's identifier.</summary>
    public Task<Answer<string>> AnswerRequest(string serviceAddress, string id, bool answer)
    {
        // The identifier comes from the service; escaped, it can only ever name this request.
        var request = new ServiceRequest(HttpVerb.Get,
                ServiceAddress.Join(serviceAddress, "/api/InNotificacion/" + Uri.EscapeDataString(id)))
            .Header("Data", answer ? "True" : "False")
            .JsonContentType()
            .Bearer(Account);
        return Send(request, AnyText);
    }

    /// <summary>
    /// GET <paramref name="serviceAddress"/> + "/api/Notificacion/Stream", the event stream of this device (its
    /// "provider;identifier" in "Data"). Usable is the open stream, which the caller disposes; a service that
    /// answers with something else than events is unreadable.
    /// </summary>
    public async Task<Answer<OpenAnswer>> PushStream(string serviceAddress, string device, CancellationToken cancellationToken)
    {
        var request = new ServiceRequest(HttpVerb.Get, ServiceAddress.Join(serviceAddress, PushStreamPath))
            .Header("Data", device)
            .Header("Accept", EventStreamType)
            .JsonContentType()
            .Bearer(Account);
        OpenAnswer open;
        if (ServiceAddress.Refusal(request.Url, _services.Settings.AllowInsecureHttp) is { } why)
        {
            Log.Warn($"request not sent ({why}): {request}");
            await Task.Yield();
            open = new OpenAnswer(Outcome.Refused(ServiceAddress.IsInsecure(request.Url) ? AnswerTexts.InsecureAddress : "Invalid address"),
                null, null, null);
        }
        else
        {
            open = await _services.Client.OpenAsync(request, cancellationToken);
        }
        var answer = Classify(open.Outcome, (Outcome _) =>
            open.Body != null && string.Equals(open.MediaType, EventStreamType, StringComparison.OrdinalIgnoreCase)
                ? Usable(open)
                : Unreadable<OpenAnswer>());
        if (!answer.IsUsable) open.Dispose();
        return answer;
    }

    public const string PushStreamPath = "/api/Notificacion/Stream";
    public const string EventStreamType = "text/event-stream";

    /// <summary>GET <paramref name="serviceAddress"/> + "/api/Notificacion" with the registration in "Data".</summary>
    public Task<Answer<string>> PushRegistration(string serviceAddress, string record) =>
        Send(new ServiceRequest(HttpVerb.Get, ServiceAddress.Join(serviceAddress, "/api/Notificacion"))
            .Header("Data", record)
            .JsonContentType()
            .Bearer(Account), AnyText);

    // --- Invitations ---

    /// <summary>POST "/api/Registrarapi" with the invitation as JSON; usable is the answer text as received.</summary>
    public Task<Answer<string>> RegisterInvitation(Invitaciones record)
    {
        var request = new ServiceRequest(HttpVerb.Post, Url("/api/Registrarapi"))
            .Header("Content-Type", "application/json")
            .Header("Rut", Account.Rut)
            .Header("Empresa", Account.Empresa)
            .Bearer(Account)
            .Bounded(AnswerBounds.Pass);
        request.Body = new TextBody(RecordJson.Write(record));
        return Send(request, AnyText);
    }

    /// <summary>
    /// POST "/api/RegistrarImg", a multipart form with one PNG file; usable is the answer text. A visitor's
    /// identity document goes only to the signed-in user's service, so the upload carries the token.
    /// </summary>
    public Task<Answer<string>> RegisterPhoto(string partName, string fileName, byte[] png)
    {
        var request = new ServiceRequest(HttpVerb.Post, Url("/api/RegistrarImg")).Bearer(Account);
        request.Body = new MultipartFileBody(partName, fileName, "image/png", png);
        return Send(request, AnyText);
    }

    // --- Visits and feed ---

    /// <summary>GET "/api/Visitasapi", with "Buscador" when searching: the records, or the service's "null".</summary>
    public Task<Answer<List<Invitaciones>>> Visits(string? search) => Send(VisitsRequest(search), ReadList);

    /// <summary>
    /// The same request, answered with the list's UTF-8 bytes as they came (or the service's "null"): a list of
    /// thousands is then checked and read a slice at a time (<see cref="RecordListScan"/>), never decoded whole.
    /// </summary>
    public Task<Answer<byte[]>> VisitsBytes(string? search) => SendForBytes(VisitsRequest(search), ListBytes);

    private ServiceRequest VisitsRequest(string? search) =>
        Authorised(HttpVerb.Get, "/api/Visitasapi", r =>
        {
            r.SignedInEmail(Account).Header("Empresa", Account.Empresa);
            if (search != null) r.Header("Buscador", search);
            return r;
        }).Bounded(AnswerBounds.List);

    /// <summary>DELETE "/api/Visitasapi" for the visit of that RUT.</summary>
    public Task<Answer<string>> DeleteVisit(string rut) =>
        Send(Authorised(HttpVerb.Delete, "/api/Visitasapi", r => r.Header("Rut", rut)), AnyText);

    /// <summary>GET "/api/RealApp": the feed's records, or the service's "null".</summary>
    public Task<Answer<List<Invitaciones>>> Feed() => Send(FeedRequest(), ReadList);

    /// <summary>The same request, answered with the list's UTF-8 bytes (see <see cref="VisitsBytes"/>).</summary>
    public Task<Answer<byte[]>> FeedBytes() => SendForBytes(FeedRequest(), ListBytes);

    private ServiceRequest FeedRequest() =>
        Authorised(HttpVerb.Get, "/api/RealApp", r => r
            .SignedInEmail(Account)
            .Header("Empresa", Account.Empresa)).Bounded(AnswerBounds.List);

    // --- The one way every request goes ---

    /// <summary>
    /// Sends any request and classifies its outcome; <paramref name="read"/> turns the body of a success into a
    /// kind and value (a JSON failure inside it counts as unreadable). For requests the methods above lack.
    /// </summary>
    public Task<Answer<T>> Send<T>(ServiceRequest request, Func<string, (AnswerKind Kind, T? Value)> read) =>
        SendForBytes(request, outcome => read(outcome.Text ?? ""));

    /// <summary>As <see cref="Send{T}"/>, for readers of the answer itself (its bytes) rather than of its text.</summary>
    public async Task<Answer<T>> SendForBytes<T>(ServiceRequest request, Func<Outcome, (AnswerKind Kind, T? Value)> read)
    {
        Outcome outcome;
        if (ServiceAddress.Refusal(request.Url, _services.Settings.AllowInsecureHttp) is { } why)
        {
            Log.Warn($"request not sent ({why}): {request}");
            // The handler still runs later, like any answer, never inside the operation that asked.
            await Task.Yield();
            outcome = Outcome.Refused(ServiceAddress.IsInsecure(request.Url) ? AnswerTexts.InsecureAddress : "Invalid address");
        }
        else
        {
            try { outcome = await _services.Client.SendAsync(request); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"request failed unexpectedly: {e.GetType().Name}: {e.Message}");
                outcome = Outcome.Failure("Request failed");
            }
        }
        var answer = Classify(outcome, read);
        if (answer.Kind is not (AnswerKind.Usable or AnswerKind.Nothing))
            Log.Warn($"error en el servidor: {answer} ({request})");
        return answer;
    }

    internal static Answer<T> Classify<T>(Outcome outcome, Func<string, (AnswerKind Kind, T? Value)> read) =>
        Classify(outcome, o => read(o.Text ?? ""));

    internal static Answer<T> Classify<T>(Outcome outcome, Func<Outcome, (AnswerKind Kind, T? Value)> read)
    {
        if (!outcome.Sent) return new(AnswerKind.NotSent, default, outcome);
        // Too long to hold is a success the app cannot use: handled as any answer it cannot read, under its own cause.
        if (outcome.TooLarge) return new(AnswerKind.Unreadable, default, outcome);
        if (outcome.Failed)
        {
            var kind = outcome.Status switch
            {
                0 => AnswerKind.NoAnswer,
                401 or 403 => AnswerKind.TokenRefused,
                _ => AnswerKind.HttpError,
            };
            return new(kind, default, outcome);
        }
        try
        {
            var (kind, value) = read(outcome);
            return new(kind, value, outcome);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            return new(AnswerKind.Unreadable, default, outcome);
        }
    }

    private ServiceRequest Authorised(HttpVerb verb, string path, Func<ServiceRequest, ServiceRequest> own) =>
        own(new ServiceRequest(verb, Url(path))).JsonContentType().Bearer(Account);

    private static (AnswerKind, T?) Usable<T>(T value) => (AnswerKind.Usable, value);
    private static (AnswerKind, T?) Nothing<T>() => (AnswerKind.Nothing, default);
    private static (AnswerKind, T?) Unreadable<T>() => (AnswerKind.Unreadable, default);

    private static (AnswerKind, string?) AnyText(string text) => Usable(text);

    private static (AnswerKind, string?) NullIsNothing(string text) => text == "null" ? Nothing<string>() : Usable(text);

    private static (AnswerKind, string?) ReadAddress(string text) =>
        text.Trim().Length > 0 && text.ToUpperInvariant().Contains("HTTP") ? Usable(text) : Nothing<string>();

    // "null" as the whole body is the service's nothing, as for the text reader; anything else is read by the caller.
    private static (AnswerKind, byte[]?) ListBytes(Outcome outcome) =>
        outcome.Utf8Body() is { } body && !RecordListScan.IsNull(body) ? Usable(body) : Nothing<byte[]>();

    private static (AnswerKind, List<Invitaciones>?) ReadList(string text) =>
        text == "null" ? Nothing<List<Invitaciones>>() : Usable(RecordJson.ReadInvitacionesList(text));
}
