/*
 * Calls ServiceApi directly, without going through the screens, and checks which kind, error and
 * cause each answer turns into. Every test gets a fresh peer and harness from InitializeAsync,
 * scripts one path, makes the call through the Api property and compares the result. Error is the
 * short English text, while Cause is the Spanish clause that the app's notices are built from.
 * Some tests point _baseUrl at another address or server first, and the later ones also cover the
 * reading of record lists and the order of request headers.
 */
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Texts;
using Portico.Tests.Support;

namespace Portico.Tests.App.Service;

/// <summary>How each kind of answer of a real peer on 127.0.0.1 is classified, and the texts made from it.</summary>
public sealed class ServiceApiTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before each test, so the null given here is not
    /// seen by a test body.
    /// </summary>
    private RecordingPeer _peer = null!;
    private AppHarness _app = null!;
    /// <summary>
    /// A test may change this to aim at another server, but must do so before it reads Api.
    /// </summary>
    private string _baseUrl = "";

    public async Task InitializeAsync()
    {
        // The peer comes first because its address is known only once it listens.
        _peer = await RecordingPeer.StartAsync();
        _baseUrl = _peer.BaseUrl;
        _app = AppHarness.Start();
    }

    public async Task DisposeAsync()
    {
        // The app goes before the peer, so it is not left running against a server that has just
        // closed.
        _app.Dispose();
        await _peer.DisposeAsync();
    }

    /// <summary>
    /// Makes a new ServiceApi at each use from the current _baseUrl, which is why changing the
    /// field is enough to redirect the next call.
    /// </summary>
    private ServiceApi Api => AccountAt.Api(_app.Services, _baseUrl);

    /// <summary>
    /// With status 200 the body decides: JSON null is Nothing, while an empty body or HTML is
    /// Unreadable. With other statuses the body does not count, so "no" and "boom" appear in
    /// neither text. The utf-7 row shows that an odd charset does not stop a readable body from
    /// being used.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"Nombre\":\"Ana\"}", "application/json", AnswerKind.Usable, null, "")]
    [InlineData(200, "null", "application/json", AnswerKind.Nothing, null, "")]
    [InlineData(200, "<html>hola</html>", "text/html", AnswerKind.Unreadable, "Unreadable answer", "el servicio dio una respuesta ilegible")]
    [InlineData(200, "", null, AnswerKind.Unreadable, "Unreadable answer", "el servicio dio una respuesta ilegible")]
    [InlineData(200, "{\"Nombre\":\"Ana\"}", "application/json; charset=utf-7", AnswerKind.Usable, null, "")]
    [InlineData(401, "", null, AnswerKind.TokenRefused, "401 Unauthorized", "el servicio rechazó tus credenciales")]
    [InlineData(403, "no", "text/plain", AnswerKind.TokenRefused, "403 Forbidden", "el servicio rechazó tus credenciales")]
    [InlineData(500, "boom", "text/plain", AnswerKind.HttpError, "500 Internal Server Error", "el servicio falló (500 Internal Server Error)")]
    [InlineData(404, "", null, AnswerKind.HttpError, "404 Not Found", "el servicio falló (404 Not Found)")]
    public async Task A_profile_answer_is_classified_by_status_and_body(int status, string body, string? type, AnswerKind kind,
        string? error, string cause)
    {
        _peer.Answer("/api/Userapi", status, body, type);

        var answer = await Api.Profile();

        Assert.Equal(kind, answer.Kind);
        Assert.Equal(error, answer.Error);
        Assert.Equal(cause, answer.Cause);
        if (kind == AnswerKind.Usable) Assert.Equal("Ana", answer.Value!.Nombre);
    }

    /// <summary>
    /// Seconds are rounded up to whole minutes, so 60 gives 1 and 61 gives 2, and one minute takes
    /// the singular. A date already past or a missing header leads to the text without a number.
    /// </summary>
    [Theory]
    [InlineData("60", "demasiados intentos; vuelve a intentarlo en 1 minuto")]
    [InlineData("61", "demasiados intentos; vuelve a intentarlo en 2 minutos")]
    [InlineData("600", "demasiados intentos; vuelve a intentarlo en 10 minutos")]
    [InlineData("date in 5 minutes", "demasiados intentos; vuelve a intentarlo en 5 minutos")]
    [InlineData("date gone by", "demasiados intentos; vuelve a intentarlo más tarde")]
    [InlineData(null, "demasiados intentos; vuelve a intentarlo más tarde")]
    public async Task Too_many_tries_is_a_failure_that_names_the_wait_the_service_gave(string? retryAfter, string cause)
    {
        // Dates have to be made at run time. At 4.5 minutes ahead the wait rounds up to 5 even if
        // the test itself takes some seconds; exactly 5 would leave no such margin.
        var value = retryAfter switch
        {
            "date in 5 minutes" => DateTimeOffset.UtcNow.AddMinutes(4.5).ToString("r"),
            "date gone by" => DateTimeOffset.UtcNow.AddMinutes(-3).ToString("r"),
            _ => retryAfter,
        };
        // A null value sends no Retry-After header at all, which is a different case from an empty
        // one.
        _peer.Answer("/Token", 429, "\"Demasiados intentos\"", "application/json",
            headers: value is null ? null : [new("Retry-After", value)]);

        var answer = await Api.Token("ana@x.cl", "pw");

        Assert.True(answer.Failed);
        Assert.Equal("429 Too Many Requests", answer.Error);
        Assert.Equal(cause, answer.Cause);
    }

    [Fact]
    public async Task The_refused_credentials_text_comes_from_the_code_whatever_the_phrase()
    {
        // The server sends its own reason phrase, yet the error must read "400 Bad Request": the
        // text is made from the code, so it stays the same whatever a server writes there.
        _peer.Answer("/Token", 400, "{\"error\":\"invalid_grant\"}", "application/json", reason: "Credenciales malas");

        var answer = await Api.Token("ana@x.cl", "pw");

        Assert.Equal(AnswerKind.HttpError, answer.Kind);
        Assert.Equal("400 Bad Request", answer.Error);
    }

    /// <summary>
    /// All four bodies are valid JSON with status 200. Neither a missing, empty or null
    /// access_token nor a list in place of the object may pass for a sign-in.
    /// </summary>
    [Theory]
    [InlineData("{\"token_type\":\"bearer\",\"expires\":\"x\"}")]
    [InlineData("{\"access_token\":\"\"}")]
    [InlineData("{\"access_token\":null}")]
    [InlineData("[]")]
    public async Task A_token_answer_without_a_token_is_unreadable(string body)
    {
        _peer.Answer("/Token", 200, body, "application/json");

        var answer = await Api.Token("ana@x.cl", "pw");

        Assert.Equal(AnswerKind.Unreadable, answer.Kind);
    }

    [Fact]
    public async Task A_redirect_to_another_port_is_an_http_error_and_the_password_stays_here()
    {
        await using var elsewhere = await RecordingPeer.StartAsync();
        _peer.Answer("/Token", 307, "", headers: [new("Location", elsewhere.BaseUrl + "/Token")]);

        var answer = await Api.Token("ana@x.cl", "s3cret");

        Assert.Equal(AnswerKind.HttpError, answer.Kind);
        Assert.Equal("307 Temporary Redirect", answer.Error);
        // A 307 repeats the request with its body, so an empty list here proves that the password
        // was not sent on.
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public async Task No_answer_names_the_transport_failure()
    {
        // Takes a port where nothing listens, and does so before Api is read, so the call fails
        // while connecting.
        _baseUrl = $"http://127.0.0.1:{SignInSupport.ClosedPort()}";

        var answer = await Api.OpenGate("Acceso Principal", "0");

        Assert.Equal(AnswerKind.NoAnswer, answer.Kind);
        // Error tells this failure apart from a timeout, while Cause is the same general text for
        // both.
        Assert.Equal(AnswerTexts.CannotConnect, answer.Error);
        Assert.Equal(Words.Current.NoConnection, answer.Cause);
    }

    [Fact]
    public async Task A_reset_connection_is_no_answer()
    {
        await using var reset = RawPeer.Start(RawPeer.Behaviour.Reset);
        _baseUrl = reset.BaseUrl;

        var answer = await Api.Visits(null);

        Assert.Equal(AnswerKind.NoAnswer, answer.Kind);
    }

    [Fact]
    public async Task A_service_that_never_answers_is_no_answer_once_the_clients_time_runs_out()
    {
        await using var hang = RawPeer.Start(RawPeer.Behaviour.Hang);
        // A client with a limit of 300 ms, so that a server which accepts and stays silent is
        // given up on quickly.
        using var impatient = new Portico.Platform.Net.ServiceClient(_app.Log, TimeSpan.FromMilliseconds(300));
        // Everything but Client is taken from the running harness, so the short time limit is the
        // only difference from the other tests.
        var services = new Portico.App.Shell.AppServices
        {
            Store = _app.Store, Client = impatient, Log = _app.Log, Frames = _app.Frames, Settings = _app.Services.Settings,
            ShareSheet = _app.Share, Notifications = _app.Notifications, Surface = _app.Surface, Exit = _app.Exit,
            CacheFolder = _app.Services.CacheFolder,
        };
        var api = AccountAt.Api(services, hang.BaseUrl);

        var gate = await api.OpenGate("Acceso Principal", "0");
        var token = await api.Token("ana@x.cl", "pw");

        // Compares kind, error and cause as one tuple, so the gate and the token call must both
        // report the timeout in the same way.
        Assert.All(new[] { (gate.Kind, gate.Error, gate.Cause), (token.Kind, token.Error, token.Cause) },
            a => Assert.Equal((AnswerKind.NoAnswer, "Request timeout", Words.Current.NoConnection), a));
    }

    /// <summary>
    /// The first address is well formed but plain http to another host; the second has a host that
    /// cannot be read, and the third lacks a scheme. The two causes keep "not secure" apart from
    /// "not valid".
    /// </summary>
    [Theory]
    [InlineData("http://portico.example.cl", "la dirección del servicio no es segura")]
    [InlineData("http://\uFFFD", "la dirección del servicio no es válida")]
    [InlineData("portico.example.cl", "la dirección del servicio no es válida")]
    public async Task An_address_that_is_not_secure_or_cannot_be_read_is_never_used(string address, string cause)
    {
        _baseUrl = address;

        var answer = await Api.ChangePassword("ana@x.cl", "nueva");

        Assert.Equal(AnswerKind.NotSent, answer.Kind);
        Assert.Equal(cause, answer.Cause);
        // The address is judged before the client gets the request, so the new password goes
        // nowhere.
        Assert.Empty(_app.Client.Sent);
    }

    /// <summary>
    /// A positive number counts as the code, whether quoted or bare. Zero, a negative number or
    /// plain words give NoCodeInAnswer, and only null is Nothing, with the value left at 0.
    /// </summary>
    [Theory]
    [InlineData("\"483920\"", AnswerKind.Usable, 483920)]
    [InlineData("12", AnswerKind.Usable, 12)]
    [InlineData("null", AnswerKind.Nothing, 0)]
    // Anything else says the code went another way (by mail): usable, with no code.
    [InlineData("\"0\"", AnswerKind.Usable, ServiceApi.NoCodeInAnswer)]
    [InlineData("-4", AnswerKind.Usable, ServiceApi.NoCodeInAnswer)]
    [InlineData("\"abc\"", AnswerKind.Usable, ServiceApi.NoCodeInAnswer)]
    public async Task A_recovery_answer_is_its_code_no_code_or_nothing(string body, AnswerKind kind, int code)
    {
        _peer.Answer("/api/RecuperarContrasena", 200, body);

        var answer = await Api.RecoveryCode("ana@x.cl");

        Assert.Equal(kind, answer.Kind);
        Assert.Equal(code, answer.Value);
    }

    /// <summary>
    /// Requests are separated by "|" and their fields by ";". Text that yields no request, such as
    /// ";;", blanks or "err-1", is Nothing and not an error, so it must not come out as Unreadable.
    /// </summary>
    [Theory]
    [InlineData("\"7;T1;x|8;T2;y\"", AnswerKind.Usable)]
    [InlineData("\"null\"", AnswerKind.Nothing)]
    [InlineData(";;", AnswerKind.Nothing)]
    [InlineData("   ", AnswerKind.Nothing)]
    [InlineData("err-1", AnswerKind.Nothing)]
    public async Task The_incoming_requests_empty_forms_are_the_services_nothing(string body, AnswerKind kind)
    {
        _peer.Answer("/api/InNotificacion", 200, body);

        var answer = await Api.IncomingRequests();

        Assert.Equal(kind, answer.Kind);
    }

    [Fact]
    public async Task A_list_answer_is_its_text_and_null_is_the_services_nothing()
    {
        _peer.Answer("/api/Visitasapi", 200, "[{\"Rut\":\"1-9\"}]", "application/json; charset=utf-8");
        _peer.Answer("/api/RealApp", 200, "null", "application/json");

        // The list calls hand back the raw bytes and leave the parsing to a later step. The search
        // word travels in the Buscador header, not in the address.
        var visits = await Api.VisitsBytes("ana");
        var feed = await Api.FeedBytes();

        Assert.Equal(AnswerKind.Usable, visits.Kind);
        Assert.Equal("[{\"Rut\":\"1-9\"}]", System.Text.Encoding.UTF8.GetString(visits.Value!));
        Assert.Equal("ana", _peer.Requests.First(r => r.Path == "/api/Visitasapi").Header("Buscador"));
        Assert.Equal(AnswerKind.Nothing, feed.Kind);
    }

    /// <summary>
    /// The first record has null in a number, in a yes/no field and in a text; the second spells
    /// "id" in lower case and leaves out everything else.
    /// </summary>
    private const string NullFields =
        "[{\"Id\":null,\"Rut\":\"1-9\",\"Estado\":null,\"Lunes\":null,\"Martes\":true,\"Nombre\":null},{\"id\":3}]";

    [Fact]
    public void A_null_in_a_number_or_yes_no_field_leaves_it_unset()
    {
        // The same text goes through both readers, the one that makes the whole list at once and
        // the one that reads a row on demand, and the loop below holds them to the same result.
        var whole = RecordJson.ReadInvitacionesList(NullFields);
        var list = RecordList.Read(System.Text.Encoding.UTF8.GetBytes(NullFields));

        Assert.Equal(2, list.Count);
        foreach (var (first, second) in new[] { (whole[0], whole[1]), (list.Read(0)!, list.Read(1)!) })
        {
            Assert.Equal(0, first.Id);
            Assert.Equal("1-9", first.Rut);
            Assert.False(first.Lunes);
            Assert.True(first.Martes);
            Assert.Null(first.Nombre);
            // The value 3 arrives only if field names are matched without regard to case.
            Assert.Equal(3, second.Id);
        }
    }

    /// <summary>
    /// Null is the one mismatch that is let through. Text in a number, a number in a yes/no field
    /// and an object in place of the list are still errors.
    /// </summary>
    [Theory]
    [InlineData("[{\"Id\":\"x\"}]")]
    [InlineData("[{\"Lunes\":1}]")]
    [InlineData("{\"Rut\":\"1-9\"}")]
    public void Other_wrong_types_still_make_a_list_unreadable(string body)
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => RecordJson.ReadInvitacionesList(body));
        // No row is asked for here, so RecordList has to reject the body when it is read and not
        // later, when a row is first shown.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => RecordList.Read(System.Text.Encoding.UTF8.GetBytes(body)));
    }

    [Fact]
    public async Task Requests_keep_the_services_header_order()
    {
        // The harness starts signed out, so the two values that the headers are made from are put
        // into the store by hand.
        _app.Store.SetString(PrefKeys.UserName, "ana@x.cl");
        _app.Store.SetString(PrefKeys.Token, "tok");

        await Api.OpenGate("Acceso Principal", "1");

        var got = _peer.Requests.Single();
        Assert.Equal("/api/ActivarOpenGate", got.Path);
        // Picks out the app's own headers, since the transport adds others. Where keeps the order
        // in which the peer received them, and that order is what the next check compares.
        var own = got.Headers.Where(h => h.Key is "rut" or "zona" or "direccion" or "Authorization").ToList();
        Assert.Equal(
            [new("rut", "ana@x.cl"), new("zona", "Acceso Principal"), new("direccion", "1"), new("Authorization", "Bearer tok")],
            own);
        Assert.Equal("Application/json", got.Header("Content-Type"));
    }
}
