/*
 * Checks the HTTP client from the address and headers it accepts to the Outcome it returns, over
 * connections to local peers. A test scripts an answer on RecordingPeer, or has RawPeer write or
 * break the exchange at a lower level, sends a request through ServiceClient, and then compares
 * the outcome, the requests that arrived and the log lines. Failures are expected as values in the
 * Outcome, not as exceptions. Other tests need no peer and check form encoding and the logged form
 * of a request directly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Tests.Support;

namespace Portico.Tests.Platform;

public sealed class ServiceClientTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log and the recorded
    /// requests start empty and counts can be exact.
    /// </summary>
    private readonly LinesLog _log = new();
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    private RecordingPeer _peer = null!;
    private ServiceClient _client = null!;

    public async Task InitializeAsync()
    {
        _peer = await RecordingPeer.StartAsync();
        _client = new ServiceClient(_log, TimeSpan.FromSeconds(10));
    }

    public async Task DisposeAsync()
    {
        // The client is disposed before the peer, so it holds no open connections when its server
        // shuts down.
        _client.Dispose();
        await _peer.DisposeAsync();
    }

    /// <summary>
    /// A GET has no body, yet this helper gives it a content type, so the tests built on it also
    /// show that such a header does not make a request fail.
    /// </summary>
    private static ServiceRequest Get(string url) =>
        new ServiceRequest(HttpVerb.Get, url).Header("Content-type", "Application/json");

    [Fact]
    public async Task A_closed_port_cannot_be_connected_to()
    {
        // Port 0 lets the system pick a free port. Stopping the listener after reading the number
        // leaves a port on which nothing is expected to answer.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var outcome = await _client.SendAsync(Get($"http://127.0.0.1:{port}/api/GetIP"));

        // The values are failed, status, text and error in that order. Status 0 with null text
        // means that no answer was received.
        Assert.Equal(new Outcome(true, 0, null, "Cannot connect to destination host"), outcome);
    }

    [Fact]
    public async Task A_host_that_does_not_exist_cannot_be_resolved()
    {
        // The top-level name "invalid" is reserved and never registered, so resolving the host
        // fails on any normal network.
        var outcome = await _client.SendAsync(Get("http://portico-service.invalid/api/GetIP"));

        Assert.Equal(new Outcome(true, 0, null, "Cannot resolve destination host"), outcome);
    }

    [Fact]
    public async Task An_answer_that_takes_too_long_times_out()
    {
        // The answer is due after 20 seconds and the client gives up after 300 milliseconds, a gap
        // wide enough that a slow machine does not change the result.
        _peer.Answer("/slow", body: "late", delay: TimeSpan.FromSeconds(20));
        using var impatient = new ServiceClient(_log, TimeSpan.FromMilliseconds(300));

        var outcome = await impatient.SendAsync(Get(_peer.BaseUrl + "/slow"));

        Assert.Equal(new Outcome(true, 0, null, "Request timeout"), outcome);
    }

    [Fact]
    public async Task An_answer_whose_body_never_ends_times_out_too()
    {
        // The headers promise 100 bytes but only the 4 of "half" arrive before the peer goes
        // quiet. The time limit must therefore cover reading the body too, and the 200 already
        // received is dropped in favour of status 0.
        await using var drip = RawPeer.Start(RawPeer.Behaviour.RawThenHang, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nhalf");
        using var impatient = new ServiceClient(_log, TimeSpan.FromMilliseconds(300));

        Assert.Equal(new Outcome(true, 0, null, "Request timeout"), await impatient.SendAsync(Get(drip.BaseUrl + "/api/Userapi")));
    }

    // Declared: the peer sends Content-Length; undeclared: the answer runs until the connection closes.
    [Theory]
    [InlineData(200, true, 64, false)]
    [InlineData(200, true, 65, true)]
    [InlineData(200, false, 64, false)]
    [InlineData(200, false, 65, true)]
    [InlineData(200, false, 5_000_000, true)]
    [InlineData(500, true, 65, false)] // a refusal says enough by its status; its body is not needed
    public async Task An_answer_is_read_only_up_to_the_requests_bound(int status, bool declared, int length, bool tooLarge)
    {
        var body = new string('a', length);
        // Without a declared length the body ends when the connection closes, so the bound has to
        // be enforced while reading. The phrase sent is "X", which shows that the error text
        // expected below is not taken from the wire.
        await using var raw = RawPeer.Start(RawPeer.Behaviour.Raw,
            $"HTTP/1.1 {status} X\r\nConnection: close\r\n{(declared ? $"Content-Length: {length}\r\n" : "")}\r\n{body}");

        // The bound is inclusive: 64 bytes against a bound of 64 are returned whole, while 65 are
        // refused.
        var outcome = await _client.SendAsync(Get(raw.BaseUrl + "/api/Userapi").Bounded(64));

        Assert.Equal(tooLarge, outcome.TooLarge);
        Assert.True(outcome.Failed == (tooLarge || status >= 400));
        Assert.Equal(status, outcome.Status);
        // An answer that is too large keeps its real status, but its text is null instead of a
        // cut-off piece that a caller could take for the whole.
        if (tooLarge) Assert.Equal((Outcome.AnswerTooLarge, (string?)null), (outcome.Error, outcome.Text));
        else if (status < 400) Assert.Equal(body, outcome.Text);
        else Assert.Equal("500 Internal Server Error", outcome.Error);
    }

    /// <summary>
    /// The error is the code plus its standard phrase. 599 has no standard phrase, so the error is
    /// the number alone.
    /// </summary>
    [Theory]
    [InlineData(400, null, "400 Bad Request")]
    [InlineData(401, null, "401 Unauthorized")]
    [InlineData(404, null, "404 Not Found")]
    [InlineData(500, "Fallo interno", "500 Internal Server Error")] // the standard phrase, whatever the service says
    [InlineData(503, "", "503 Service Unavailable")]
    [InlineData(599, null, "599")]
    public async Task A_status_of_400_or_more_fails_with_code_and_reason(int status, string? reason, string error)
    {
        _peer.Answer("/Token", status, "{\"error\":\"invalid_grant\"}", "application/json", reason);

        var outcome = await _client.SendAsync(new ServiceRequest(HttpVerb.Post, _peer.BaseUrl + "/Token")
        {
            Body = new TextBody("grant_type=password"),
        }.Header("Content-Type", "application/x-www-form-urlencoded"));

        // The body is kept in the outcome although the request failed, so a caller can still read
        // the service's own explanation.
        Assert.Equal(new Outcome(true, status, "{\"error\":\"invalid_grant\"}", error), outcome);
    }

    [Theory]
    [InlineData(200, "https://portico.example/")]
    [InlineData(204, "")]
    [InlineData(304, "")]
    public async Task A_status_below_400_succeeds_whatever_the_body(int status, string body)
    {
        // 304 counts as success here, unlike the 3xx codes in the redirect tests below. An empty
        // body comes back as an empty string, not as null.
        _peer.Answer("/api/GetIP", status, body);

        var outcome = await _client.SendAsync(Get(_peer.BaseUrl + "/api/GetIP"));

        Assert.Equal(new Outcome(false, status, body, null), outcome);
    }

    /// <summary>
    /// A line break in a value would end the header and begin another one on the wire. A bad value
    /// is reported under its header's name, but a bad name only by position, so the error text
    /// carries none of its line breaks.
    /// </summary>
    [Theory]
    [InlineData("Email", "ana@x.cl\r\nAuthorization: Bearer stolen", "Invalid header value: Email")]
    [InlineData("Email", "ana@x.cl\nX-Injected: 1", "Invalid header value: Email")]
    [InlineData("Rut", "1-9\0", "Invalid header value: Rut")]
    [InlineData("Bad Name", "x", "Invalid header name at position 1")]
    [InlineData("Email\r\nX-Injected", "x", "Invalid header name at position 1")]
    [InlineData("", "x", "Invalid header name at position 1")]
    public async Task A_header_that_could_smuggle_another_is_never_sent(string name, string value, string error)
    {
        var request = Get(_peer.BaseUrl + "/api/GetIP").Header(name, value);
        request.Headers.Reverse(); // the bad header first: nothing before it may go out either

        var outcome = await _client.SendAsync(request);

        Assert.Equal(Outcome.Refused(error), outcome);
        // The whole request is dropped, not just the offending header: the peer has seen no
        // request at all.
        Assert.Empty(_peer.Requests);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(error));
    }

    /// <summary>
    /// Being absolute is not enough. On Unix, .NET can parse "/api/GetIP" as an absolute file path,
    /// so the scheme has to be http or https as well.
    /// </summary>
    [Theory]
    [InlineData("api/GetIP")]
    [InlineData("/api/GetIP")]
    [InlineData("ftp://127.0.0.1/api/GetIP")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public async Task An_address_that_is_not_absolute_http_is_never_used(string url)
    {
        var outcome = await _client.SendAsync(Get(url));

        Assert.Equal(Outcome.Refused("Invalid address"), outcome);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// U+FFFD is what decoders put in place of bytes they could not read. Such an address has a
    /// proper scheme, so it fails on its host and gets a different error from the malformed
    /// addresses above.
    /// </summary>
    [Theory]
    [InlineData("http://\uFFFD/api/GetIP")]
    [InlineData("http://portico\uFFFD.cl/Token")]
    public async Task An_address_whose_host_cannot_be_read_is_refused_before_sending(string url)
    {
        var outcome = await _client.SendAsync(Get(url));

        Assert.Equal(Outcome.Refused("Invalid host"), outcome);
        // Sent tells a caller that nothing left the machine, in contrast to the reset connection
        // further down, where it is true.
        Assert.False(outcome.Sent);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_redirect_to_another_origin_is_never_followed(int status)
    {
        // An origin is scheme, host and port together, so a second peer counts as foreign even on
        // the same machine.
        await using var elsewhere = await RecordingPeer.StartAsync();
        _peer.Answer("/Token", status, "", headers: [new("Location", elsewhere.BaseUrl + "/Token")]);
        // 307 and 308 ask the client to repeat the method and the body, so following one of them
        // would hand the password to the other origin.
        var request = new ServiceRequest(HttpVerb.Post, _peer.BaseUrl + "/Token") { Body = new TextBody("password=s3cret", ["s3cret"]) }
            .Header("Content-Type", "application/x-www-form-urlencoded");

        var outcome = await _client.SendAsync(request);

        Assert.True(outcome.Failed);
        Assert.Equal(status, outcome.Status);
        Assert.Equal(StatusText.Error(status), outcome.Error);
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public async Task A_redirect_within_the_service_is_followed_with_the_same_headers()
    {
        // The Location is relative here and has to be resolved against the address of the request
        // that was answered.
        _peer.Answer("/api/Userapi", 307, "", headers: [new("Location", "/api/Userapi2")]);
        _peer.Answer("/api/Userapi2", body: "{\"Nombre\":\"Ana\"}");

        var outcome = await _client.SendAsync(Get(_peer.BaseUrl + "/api/Userapi").Header("Authorization", "Bearer t"));

        Assert.Equal(new Outcome(false, 200, "{\"Nombre\":\"Ana\"}", null), outcome);
        Assert.Equal(["/api/Userapi", "/api/Userapi2"], _peer.Requests.Select(r => r.Path));
        // Index 1 is the request after the redirect. Without the Authorization header there, the
        // service would see an anonymous call.
        Assert.Equal("Bearer t", _peer.Requests[1].Header("Authorization"));
    }

    [Fact]
    public async Task A_303_after_a_post_goes_on_as_a_get_without_the_body()
    {
        // An absolute Location is followed as well, as long as it stays on the same origin.
        _peer.Answer("/api/Registrarapi", 303, "", headers: [new("Location", _peer.BaseUrl + "/api/Pase")]);
        _peer.Answer("/api/Pase", body: "\"1\"");
        var request = new ServiceRequest(HttpVerb.Post, _peer.BaseUrl + "/api/Registrarapi") { Body = new TextBody("{}") }
            .Header("Content-Type", "application/json");

        var outcome = await _client.SendAsync(request);

        Assert.Equal("\"1\"", outcome.Text);
        Assert.Equal("GET", _peer.Requests[1].Method);
        Assert.Empty(_peer.Requests[1].Body);
        // Content-Type described the body, so it has to go when the body does.
        Assert.Null(_peer.Requests[1].Header("Content-Type"));
    }

    [Fact]
    public async Task Redirects_within_the_service_end_after_a_few()
    {
        _peer.Answer("/loop", 302, "", headers: [new("Location", "/loop")]);

        var outcome = await _client.SendAsync(Get(_peer.BaseUrl + "/loop"));

        Assert.Equal(new Outcome(true, 302, "", "302 Found"), outcome);
        // The count is the first request plus each redirect followed. The 302 that comes after the
        // last permitted one is returned as a failure, with its own status and body.
        Assert.Equal(ServiceClient.MaxRedirects + 1, _peer.Requests.Count);
    }

    [Fact]
    public async Task A_connection_reset_after_the_request_is_a_failure_not_an_exception()
    {
        // The peer takes the connection and then breaks it, so no status is ever read.
        await using var reset = RawPeer.Start(RawPeer.Behaviour.Reset);

        var outcome = await _client.SendAsync(Get(reset.BaseUrl + "/api/Userapi"));

        Assert.True(outcome.Failed);
        // Failed with status 0 does not mean that the service did nothing: the request went out
        // and may have been acted on, so repeating it is not free of risk.
        Assert.True(outcome.Sent);
        Assert.Equal(0, outcome.Status);
        // The wording is left open; only the presence of some error text is required.
        Assert.False(string.IsNullOrEmpty(outcome.Error));
    }

    [Fact]
    public async Task Headers_arrive_in_order_with_names_as_written_and_values_as_utf8()
    {
        var request = new ServiceRequest(HttpVerb.Get, _peer.BaseUrl + "/api/ActivarOpenGate")
            .Header("rut", "12345678-5")
            .Header("zona", "Torre Peñalolén")
            .Header("Email", "muñoz@x.cl")
            .Header("Content-type", "Application/json")
            .Header("Authorization", "Bearer abc");

        var outcome = await _client.SendAsync(request);

        Assert.False(outcome.Failed);
        var got = Assert.Single(_peer.Requests);
        // Keeps only the headers under test, since the peer also receives ones such as Host. The
        // match is case-sensitive, so a header renamed to "Rut" on the way would be missing from
        // the list.
        var own = got.Headers.Where(h => h.Key is "rut" or "zona" or "Email" or "Authorization").ToList();
        Assert.Equal(
            [new("rut", "12345678-5"), new("zona", "Torre Peñalolén"), new("Email", "muñoz@x.cl"), new("Authorization", "Bearer abc")],
            own);
        Assert.Null(got.Header("Cookie"));
    }

    [Theory]
    [InlineData(HttpVerb.Get, "GET")]
    [InlineData(HttpVerb.Delete, "DELETE")]
    public async Task Get_and_delete_carry_the_apps_content_type_exactly_and_no_body(HttpVerb verb, string method)
    {
        var request = new ServiceRequest(verb, _peer.BaseUrl + "/api/Visitasapi")
            .Header("Rut", "12345678-5")
            .Header("Content-type", "Application/json");

        await _client.SendAsync(request);

        var got = Assert.Single(_peer.Requests);
        Assert.Equal(method, got.Method);
        // Compares the value with its capital A, so any normalising would fail. Matching the name
        // without regard to case also catches a second Content-Type sent under another spelling.
        Assert.Equal("Application/json", Assert.Single(got.Headers, h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Value);
        Assert.Empty(got.Body);
        // With no body there must be no chunked framing either, which a service could read as the
        // start of one.
        Assert.Null(got.Header("Transfer-Encoding"));
    }

    [Fact]
    public async Task A_form_body_arrives_byte_exact_in_one_piece()
    {
        // Holds the characters that form encoding must treat specially: a space becomes "+", while
        // "&", "=" and "+" become %26, %3D and %2B, and "ñ" becomes its two UTF-8 bytes, %C3%B1.
        const string password = " p&s=s+ word ñ";
        var body = "username=" + FormEncoding.Encode("ana.muñoz@x.cl") + "&password=" + FormEncoding.Encode(password) + "&grant_type=password";
        var request = new ServiceRequest(HttpVerb.Post, _peer.BaseUrl + "/Token") { Body = new TextBody(body, [password]) }
            .Header("Content-Type", "application/x-www-form-urlencoded");

        await _client.SendAsync(request);

        var got = Assert.Single(_peer.Requests);
        var expected = "username=ana.mu%C3%B1oz%40x.cl&password=+p%26s%3Ds%2B+word+%C3%B1&grant_type=password"u8.ToArray();
        Assert.Equal(expected, got.Body);
        Assert.Equal("application/x-www-form-urlencoded", got.Header("Content-Type"));
        // The encoded text is pure ASCII, so its length in characters and in bytes is the same. A
        // declared length also shows that the body is not sent in chunks.
        Assert.Equal(expected.Length.ToString(), got.Header("Content-Length"));
        Assert.Null(got.Header("Transfer-Encoding"));
        // What a form reader on the service side makes of it.
        var form = QueryHelpers.ParseQuery(got.BodyText);
        Assert.Equal(password, form["password"].ToString());
        Assert.Equal("ana.muñoz@x.cl", form["username"].ToString());
    }

    [Fact]
    public async Task A_json_body_keeps_the_apps_content_type_without_a_charset()
    {
        var request = new ServiceRequest(HttpVerb.Post, _peer.BaseUrl + "/api/Registrarapi") { Body = new TextBody("{\"Nombre\":\"Iñaki\"}") }
            .Header("Content-Type", "application/json")
            .Header("Rut", "12345678-5");

        await _client.SendAsync(request);

        var got = Assert.Single(_peer.Requests);
        // StringContent in .NET adds "; charset=utf-8" by default. The exact comparison fails if
        // that suffix creeps in.
        Assert.Equal("application/json", got.Header("Content-Type"));
        Assert.Equal("{\"Nombre\":\"Iñaki\"}", got.BodyText);
    }

    [Fact]
    public async Task A_file_arrives_as_the_one_part_of_a_multipart_form()
    {
        // Includes a line break pair, a zero and 0xFF, which would not survive if the file were
        // handled as text.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0xFF];
        var request = new ServiceRequest(HttpVerb.Post, _peer.BaseUrl + "/api/RegistrarImg")
        {
            Body = new MultipartFileBody("file", "visita.png", "image/png", png),
        };

        await _client.SendAsync(request);

        var got = Assert.Single(_peer.Requests);
        var type = MediaTypeHeaderValue.Parse(got.Header("Content-Type"));
        Assert.Equal("multipart/form-data", type.MediaType.Value);
        // A boundary may be quoted in the header, but the reader needs it bare to find the
        // separators in the body.
        var reader = new MultipartReader(HeaderUtilities.RemoveQuotes(type.Boundary).Value!, new MemoryStream(got.Body));
        var section = await reader.ReadNextSectionAsync();
        Assert.NotNull(section);
        var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
        Assert.Equal("file", HeaderUtilities.RemoveQuotes(disposition.Name).Value);
        Assert.Equal("visita.png", HeaderUtilities.RemoveQuotes(disposition.FileName).Value);
        Assert.Equal("image/png", section.ContentType);
        using var content = new MemoryStream();
        await section.Body.CopyToAsync(content);
        Assert.Equal(png, content.ToArray());
        // A second read that returns null proves that the form has one part and is properly
        // closed.
        Assert.Null(await reader.ReadNextSectionAsync());
    }

    /// <summary>
    /// The charset name is matched with or without quotes and in either case. A missing, unknown or
    /// unsupported name falls back to UTF-8 and does not fail the request.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=iso-8859-1", "iso-8859-1")]
    [InlineData("text/plain; charset=\"ISO-8859-1\"", "iso-8859-1")]
    [InlineData("text/plain; charset=windows-1252", "windows-1252")]
    [InlineData("application/json; charset=utf-8", "utf-8")]
    [InlineData("application/json", "utf-8")]
    [InlineData(null, "utf-8")]
    [InlineData("text/plain; charset=no-such-charset", "utf-8")]
    [InlineData("text/plain; charset=utf-7", "utf-8")] // named, known, and refused by .NET
    [InlineData("application/json; charset=x-user-defined", "utf-8")]
    public async Task The_answer_is_decoded_with_the_charset_it_names(string? contentType, string sentAs)
    {
        // .NET does not offer windows-1252 by default, so the test takes it straight from the code
        // pages provider to build the bytes.
        var encoding = sentAs == "windows-1252" ? CodePagesEncodingProvider.Instance.GetEncoding(1252)! : Encoding.GetEncoding(sentAs);
        _peer.Answer("/api/Userapi", 200, encoding.GetBytes("\"Peñalolén; Ñuñoa\""), contentType);

        var outcome = await _client.SendAsync(Get(_peer.BaseUrl + "/api/Userapi"));

        // A wrong charset shows at once: "ñ" is the two bytes C3 B1 in UTF-8, which ISO-8859-1
        // would turn into two characters.
        Assert.Equal("\"Peñalolén; Ñuñoa\"", outcome.Text);
    }

    [Fact]
    public async Task A_utf8_byte_order_mark_is_not_part_of_the_text()
    {
        // The first three bytes are the mark. Left in, they would decode to an invisible U+FEFF,
        // and the text would no longer equal "null".
        _peer.Answer("/api/Userapi", 200, [0xEF, 0xBB, 0xBF, .. "null"u8], "application/json; charset=utf-8");

        var outcome = await _client.SendAsync(Get(_peer.BaseUrl + "/api/Userapi"));

        Assert.Equal("null", outcome.Text);
    }

    [Fact]
    public async Task A_cookie_the_service_sets_is_not_sent_back()
    {
        _peer.Answer("/api/GetIP", body: "http://x", headers: [new("Set-Cookie", "session=abc; Path=/")]);

        await _client.SendAsync(Get(_peer.BaseUrl + "/api/GetIP"));
        // The second call is the one that matters, because a stored cookie could only show after
        // the first answer had set it.
        await _client.SendAsync(Get(_peer.BaseUrl + "/api/GetIP"));

        Assert.All(_peer.Requests, r => Assert.Null(r.Header("Cookie")));
        // Assert.All passes on an empty list, so the count makes sure that both requests were
        // really examined.
        Assert.Equal(2, _peer.Requests.Count);
    }

    [Fact]
    public void The_logged_form_of_a_request_hides_tokens_passwords_and_codes()
    {
        // The password changes when form-encoded, so masking has to find the encoded form in the
        // body although TextBody is given the plain one.
        const string password = "s3cr et&=+ñ";
        var request = new ServiceRequest(HttpVerb.Post, "http://svc.example/Token")
        {
            Body = new TextBody("username=ana%40x.cl&password=" + FormEncoding.Encode(password) + "&grant_type=password", [password]),
        }
            .Header("Email", "ana@x.cl")
            .Header("authorization", "Bearer eyJhbGciOi.token")
            .Header("Contra", "nueva-clave-1")
            .Header("X-Codigo", "483920")
            .Header("PwdHint", "h1nt");

        var text = request.ToString();

        // "s3cr" is just the start of the password; checking it catches masking that stops at the
        // first special character.
        foreach (var secret in new[] { "eyJhbGciOi.token", "nueva-clave-1", "483920", "h1nt", password, FormEncoding.Encode(password), "s3cr" })
            Assert.DoesNotContain(secret, text);
        // The names, the order and the harmless values stay readable. "Bearer" is kept and only
        // the token after it is masked, also when the header name is in lower case.
        Assert.Equal(
            "POST http://svc.example/Token | Email: ana@x.cl | authorization: Bearer *** | Contra: *** | X-Codigo: *** | PwdHint: ***"
            + " | body: username=ana%40x.cl&password=***&grant_type=password",
            text);
    }

    [Fact]
    public void The_logged_form_shows_control_characters_escaped()
    {
        var request = new ServiceRequest(HttpVerb.Get, "http://svc.example/api/GetIP").Header("Email", "a\r\n2026-01-01 ERROR forged");

        // The two control characters come out as the four visible characters \r\n, so a header
        // value cannot begin a log line of its own.
        Assert.Equal("GET http://svc.example/api/GetIP | Email: a\\r\\n2026-01-01 ERROR forged", request.ToString());
    }

    [Fact]
    public async Task Neither_the_password_nor_the_token_answer_reaches_the_debug_log()
    {
        const string password = "Pa ss&word";
        _peer.Answer("/Token", body: "{\"access_token\":\"tok-7f3a9\",\"expires\":\"2027-01-01\"}", contentType: "application/json");
        var request = new ServiceRequest(HttpVerb.Post, _peer.BaseUrl + "/Token")
        {
            Body = new TextBody("username=ana&password=" + FormEncoding.Encode(password) + "&grant_type=password", [password]),
        }.Header("Content-Type", "application/x-www-form-urlencoded");

        var outcome = await _client.SendAsync(request);

        Assert.Contains("tok-7f3a9", outcome.Text);
        // Text hands the token to the caller, but ToString leaves it out, so an outcome can be
        // logged without revealing it.
        Assert.DoesNotContain("tok-7f3a9", outcome.ToString());
        // Needed because the check on all lines below would pass on an empty log.
        Assert.NotEmpty(_log.Lines);
        Assert.All(_log.Lines, l =>
        {
            // A successful exchange logs at Debug level only, so a warning in the log points to
            // something refused or failed.
            Assert.Equal(LogLevel.Debug, l.Level);
            Assert.DoesNotContain("tok-7f3a9", l.Text);
            Assert.DoesNotContain(FormEncoding.Encode(password), l.Text);
        });
        Assert.Contains(_log.Lines, l => l.Text.Contains("200"));
    }

    /// <summary>
    /// Letters, digits and "*-._" pass unchanged, a space becomes "+", and the rest is written as
    /// UTF-8 bytes in upper-case hex. The emoji is two chars in a .NET string but one code point,
    /// so the pair must be encoded together to give its four bytes.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("azAZ09*-._", "azAZ09*-._")]
    [InlineData("a b", "a+b")]
    [InlineData("&=+%", "%26%3D%2B%25")]
    [InlineData("ana@x.cl", "ana%40x.cl")]
    [InlineData("~!'()", "%7E%21%27%28%29")]
    [InlineData("ñ€", "%C3%B1%E2%82%AC")]
    [InlineData("😀", "%F0%9F%98%80")]
    [InlineData("\r\n", "%0D%0A")]
    public void Form_values_are_encoded_byte_by_byte(string value, string encoded) =>
        Assert.Equal(encoded, FormEncoding.Encode(value));

    private sealed class LinesLog : IDebugLog
    {
        /// <summary>
        /// Doubles as the lock object. Both the reader and the writer take it, since the client may
        /// log from another thread while a test is reading.
        /// </summary>
        private readonly List<(LogLevel Level, string Text)> _lines = [];

        public IReadOnlyList<(LogLevel Level, string Text)> Lines
        {
            get
            {
                // Returns a copy, so a test can walk the lines while further ones are being added.
                lock (_lines)
                    return _lines.ToArray();
            }
        }

        public void Write(LogLevel level, string message)
        {
            lock (_lines)
                _lines.Add((level, message));
        }
    }
}
