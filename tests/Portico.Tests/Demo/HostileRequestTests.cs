/*
 * Sends malformed, oversized and odd requests to the shared demo server over plain TCP, because
 * HttpClient would refuse or repair many of them. Cases holds one builder for each named request,
 * made with Raw, Get, Post or Chunked, which write a placeholder host. Exchange puts the real host
 * in, sends the bytes on a new connection and returns only the status. One theory runs the table
 * by name, and another test sweeps the routes the server lists with hostile headers.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Portico.DemoService;

namespace Portico.Tests.Demo;

/// <summary>
/// Requests no client of ours sends, written byte by byte on a raw socket: the demo service answers each
/// as the client's fault (4xx), never with a 5xx, and goes on serving afterwards.
/// </summary>
public sealed class HostileRequestTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>
{
    private const string Resident = "residente@demo.portico.cl";

    private DemoServer Server => demo.Server;

    /// <summary>One hostile request: what to send (given a valid token) and the status expected, or null for any 4xx.</summary>
    private sealed record Case(Func<string, byte[]> Request, int? Expected = null);

    /// <summary>
    /// Each builder is a function because the token is known only when the test runs; those that
    /// need none ignore it. Names must be unique, as a repeated key would silently replace the
    /// earlier case. Leave out the status where any 4xx will do. The chunked body over the limit
    /// has 17 chunks of hex 10000, or 65,536 bytes: 1,114,112 in all, where 16 would be exactly 1
    /// MB. With no Content-Length, its size shows only as it is read.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Bodies that break the framing.
        ["chunk size that is not hex"] = new(t => Chunked("/api/Registrarapi", t, "zz\r\nhola\r\n0\r\n\r\n"), 400),
        ["chunk without its line end"] = new(t => Chunked("/api/Registrarapi", t, "4\r\nholaXX0\r\n\r\n"), 400),
        ["chunk longer than announced"] = new(t => Chunked("/api/Registrarapi", t, "2\r\nhola\r\n0\r\n\r\n"), 400),
        ["chunk size past 64 bits"] = new(t => Chunked("/api/Registrarapi", t, "FFFFFFFFFFFFFFFFFFFF\r\nx\r\n0\r\n\r\n"), 400),
        ["malformed chunk on the token form"] = new(_ => Raw(
            "POST /Token HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n"), 400),
        ["malformed chunk on the photo"] = new(t => Raw(
            $"POST /api/RegistrarImg HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {t}\r\nContent-Type: multipart/form-data; boundary=b\r\n" +
            "Transfer-Encoding: chunked\r\n\r\n5\r\n--b\r\nXX\r\n"), 400),
        ["length and chunked together"] = new(t => Raw(
            $"POST /api/Registrarapi HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {t}\r\nContent-Type: application/json\r\n" +
            "Content-Length: 2\r\nTransfer-Encoding: chunked\r\n\r\n2\r\n{}\r\n0\r\n\r\n"), 400),
        ["length that is not a number"] = new(t => Raw(
            $"POST /api/Registrarapi HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {t}\r\nContent-Length: doce\r\n\r\n{{}}"), 400),

        // Bodies over the limits.
        ["JSON body over 1 MB by its length"] = new(t => Post("/api/Registrarapi", t, "application/json", new byte[1024 * 1024 + 1]), 413),
        ["JSON body over 1 MB in chunks"] = new(t => Chunked("/api/Registrarapi", t,
            string.Concat(Enumerable.Repeat("10000\r\n" + new string(' ', 0x10000) + "\r\n", 17)) + "0\r\n\r\n"), 413),
        ["token form over 1 MB"] = new(_ => Post("/Token", null, "application/x-www-form-urlencoded", new byte[1024 * 1024 + 1]), 413),
        ["photo over 25 MB"] = new(t => Post("/api/RegistrarImg", t, "multipart/form-data; boundary=b", new byte[25 * 1024 * 1024 + 1])),

        // Bodies that frame well but do not read.
        ["JSON cut short"] = new(t => Post("/api/Registrarapi", t, "application/json", "{\"Nombre\":"), 400),
        ["JSON array for an object"] = new(t => Post("/api/Registrarapi", t, "application/json", "[1,2,3]"), 400),
        ["JSON text for an object"] = new(t => Post("/api/Registrarapi", t, "application/json", "\"hola\""), 400),
        ["JSON number for a text member"] = new(t => Post("/api/Registrarapi", t, "application/json", "{\"Nombre\":5}"), 400),
        ["JSON text for the number member"] = new(t => Post("/api/Registrarapi", t, "application/json", "{\"Id\":\"uno\",\"Nombre\":\"A\"}"), 400),
        ["JSON null"] = new(t => Post("/api/Registrarapi", t, "application/json", "null"), 400),
        ["JSON nested ten thousand deep"] = new(t => Post("/api/Registrarapi", t, "application/json",
            new string('[', 10_000) + new string(']', 10_000)), 400),
        ["JSON with bytes that are not UTF-8"] = new(t => Post("/api/Registrarapi", t, "application/json",
            [.. "{\"Nombre\":\""u8, 0xC3, 0x28, 0xFF, .. "\"}"u8]), 400),
        ["empty body"] = new(t => Post("/api/Registrarapi", t, "application/json", ""), 400),
        ["multipart without a boundary"] = new(t => Post("/api/RegistrarImg", t, "multipart/form-data", "--b\r\n\r\nx"), 400),
        ["multipart cut short"] = new(t => Post("/api/RegistrarImg", t, "multipart/form-data; boundary=b",
            "--b\r\nContent-Disposition: form-data; name=\"file\"; filename=\"a.png\"\r\n\r\n\x89PNG"), 400),
        ["photo sent as JSON"] = new(t => Post("/api/RegistrarImg", t, "application/json", "{}"), 400),
        ["token form with broken escapes"] = new(_ => Post("/Token", null, "application/x-www-form-urlencoded", "username=%ZZ&password=%&grant_type=%E0%A4%A"), 400),
        ["token as JSON"] = new(_ => Post("/Token", null, "application/json", "{\"username\":\"a\"}"), 400),
        ["token form without a type"] = new(_ => Post("/Token", null, null, "username=a&password=b&grant_type=password"), 400),

        // Headers.
        ["header of 64 KB"] = new(_ => Raw($"GET /api/GetIP HTTP/1.1\r\nHost: x\r\nEmail: {new string('a', 64 * 1024)}\r\n\r\n"), 431),
        ["two hundred headers"] = new(_ => Raw("GET /api/GetIP HTTP/1.1\r\nHost: x\r\n" +
            string.Concat(Enumerable.Range(0, 200).Select(i => $"X-{i}: {i}\r\n")) + "\r\n"), 431),
        ["address of 20 KB"] = new(_ => Raw($"GET /api/{new string('a', 20 * 1024)} HTTP/1.1\r\nHost: x\r\n\r\n"), 414),
        // Read with replacement characters, and as two headers: an address like any unknown one.
        ["header value that is not UTF-8"] = new(_ => Raw([.. "GET /api/GetIP HTTP/1.1\r\nHost: x\r\nEmail: "u8, 0xFF, 0xFE, 0xC3, .. "\r\n\r\n"u8]), 200),
        ["header with a bare line feed inside"] = new(_ => Raw("GET /api/GetIP HTTP/1.1\r\nHost: x\r\nEmail: a\nInjected: b\r\n\r\n"), 200),
        ["header without a colon"] = new(_ => Raw("GET /api/GetIP HTTP/1.1\r\nHost: x\r\nEmail\r\n\r\n"), 400),
        ["bearer token of garbage"] = new(_ => Raw($"GET /api/Userapi HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {new string('%', 6000)}\r\n\r\n"), 401),
        ["basic credentials"] = new(_ => Raw("GET /api/Userapi HTTP/1.1\r\nHost: x\r\nAuthorization: Basic YTpi\r\n\r\n"), 401),
        ["no host"] = new(_ => Raw("GET /api/GetIP HTTP/1.1\r\n\r\n"), 400),

        // Request lines and methods.
        ["garbage request line"] = new(_ => Raw("HOLA MUNDO\r\n\r\n"), 400),
        ["DELETE on the profile"] = new(t => Raw($"DELETE /api/Userapi HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {t}\r\n\r\n"), 405),
        ["GET on the token endpoint"] = new(_ => Raw("GET /Token HTTP/1.1\r\nHost: x\r\n\r\n"), 405),
        ["POST on discovery"] = new(_ => Raw("POST /api/GetIP HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\n"), 405),
        ["PATCH on the visits"] = new(t => Raw($"PATCH /api/Visitasapi HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {t}\r\nContent-Length: 0\r\n\r\n"), 405),

        // Values the endpoints parse.
        ["notification id that is not a number"] = new(t => Get("/api/InNotificacion/abc", t, ("Data", "True"))),
        ["notification id past 64 bits"] = new(t => Get("/api/InNotificacion/99999999999999999999999", t, ("Data", "True"))),
        ["notification answer that is not a yes or no"] = new(t => Get("/api/InNotificacion/1", t, ("Data", "quizás")), 400),
        ["address escapes that do not decode"] = new(t => Get("/api/InNotificacion/%ZZ%C3", t, ("Data", "True"))),
        ["gate with an unknown direction"] = new(t => Get("/api/ActivarOpenGate", t, ("rut", "x"), ("zona", "'; DROP TABLE zones;--"), ("direccion", "9"))),
        ["visit deletion without a RUT"] = new(t => Raw($"DELETE /api/Visitasapi HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {t}\r\n\r\n")),
        ["reset without a code"] = new(_ => Get("/api/ReiniciarContrasena", null, ("Email", Resident)), 400),
        ["recovery without an address"] = new(_ => Get("/api/RecuperarContrasena", null), 400),
    };

    /// <summary>
    /// Only the names go to xUnit, since a Case holds a delegate that cannot be serialized; each
    /// name then shows up as a test of its own.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_hostile_request_gets_its_answer_never_a_5xx(string name)
    {
        var token = await Token();
        var status = await Exchange(Cases[name].Request(token));

        // No answer at all fails both branches: null equals no expected number, and the range
        // pattern does not match it.
        if (Cases[name].Expected is { } expected)
            Assert.Equal(expected, status);
        else
            Assert.True(status is >= 400 and < 500, $"{name}: answered {status?.ToString() ?? "nothing"}");
        // And the service goes on serving.
        Assert.Equal(200, await Exchange(Get("/api/GetIP", null, ("Email", Resident))));
    }

    /// <summary>
    /// Each route gets 16 requests: one without the extra headers and one for each of the seven
    /// hostile values, all sent both anonymous and signed in.
    /// </summary>
    [Fact]
    public async Task Every_route_without_its_headers_or_with_hostile_ones_answers_below_500()
    {
        var token = await Token();
        // The ñ takes two bytes in UTF-8, so that value is 6,000 bytes long, and about 60,000 once
        // all ten headers carry it.
        var hostile = new[] { "", "'; DROP TABLE users;--", "../../etc/passwd", "%00%ZZ", new string('ñ', 3000), "-1", "99999999999999999999" };
        // Header names ignore case, so Rut and rut make the request carry the same header twice.
        var headers = new[] { "Email", "Empresa", "Rut", "rut", "zona", "direccion", "Data", "Buscador", "Contra", "Clave" };
        // Failures are gathered instead of asserted one by one, so a single run names each route
        // that fails.
        var offenders = new List<string>();
        // Without this, an empty route list would skip the loop and the test would pass having
        // sent nothing.
        Assert.NotEmpty(Server.Routes);
        foreach (var (method, pattern) in Server.Routes)
        {
            // Fills each route parameter with 1, so a pattern such as /x/{id} is requested as
            // /x/1.
            var path = System.Text.RegularExpressions.Regex.Replace(pattern, "{[^}]*}", "1");
            // Also finishes the headers, so it has to be appended last. POST and PUT get a
            // one-byte body, an opening brace that agrees with its Content-Length but is
            // incomplete JSON; other methods get only the blank line.
            var body = method is "POST" or "PUT" ? "Content-Type: application/json\r\nContent-Length: 1\r\n\r\n{" : "\r\n";
            foreach (var auth in new[] { null, token })
            {
                // One set gives the same value to all the headers at once. The empty set put in
                // front sends none of them.
                var sets = hostile.Select(value => headers.Select(h => (h, value)).ToArray()).Prepend([]);
                foreach (var set in sets)
                {
                    var request = new StringBuilder($"{method} {path} HTTP/1.1\r\nHost: x\r\n");
                    if (auth != null) request.Append($"Authorization: Bearer {auth}\r\n");
                    foreach (var (header, value) in set) request.Append($"{header}: {value}\r\n");
                    request.Append(body);
                    var status = await Exchange(Encoding.UTF8.GetBytes(request.ToString()), readTimeout: TimeSpan.FromSeconds(10));
                    // Success, redirects and 4xx all pass; only a 5xx or silence counts. For the
                    // empty set the first value is null, which the report shows as "no headers".
                    if (status is null or >= 500)
                        offenders.Add($"{method} {path} ({(auth == null ? "anonymous" : "signed in")}, {set.FirstOrDefault().value ?? "no headers"}): {status?.ToString() ?? "nothing"}");
                }
            }
        }
        Assert.Empty(offenders);
    }

    [Fact]
    public async Task A_photo_over_1_MB_is_still_taken()
    {
        var token = await Token();
        // Three megabytes is past the 1 MB at which JSON and form bodies are refused, and well
        // under the 25 MB for photos. The rest of the array stays zero, so only the status is
        // checked and not what was read.
        var png = new byte[3 * 1024 * 1024];
        "\x89PNG\r\n\x1a\n"u8.ToArray().CopyTo(png, 0);
        // The multipart body is written by hand around boundary b: "--b" opens the part and
        // "--b--" closes it. The picture is joined as bytes, since passing it through a string
        // encoding would alter it.
        var body = Encoding.ASCII.GetBytes("--b\r\nContent-Disposition: form-data; name=\"file\"; filename=\"doc.png\"\r\nContent-Type: image/png\r\n\r\n")
            .Concat(png).Concat("\r\n--b--\r\n"u8.ToArray()).ToArray();

        Assert.Equal(200, await Exchange(Post("/api/RegistrarImg", token, "multipart/form-data; boundary=b", body)));
    }

    /// <summary>
    /// Signs in through the ordinary client, because this request has to be well formed;
    /// FormUrlEncodedContent escapes the at sign in the address.
    /// </summary>
    private async Task<string> Token()
    {
        using var answer = await demo.Http.PostAsync(Server.BaseAddress + "/Token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = Resident,
            ["password"] = DemoServerOptions.DefaultDemoPassword,
            ["grant_type"] = "password",
        }));
        // Stops here if the sign-in is refused, so that the failure is not mistaken for a case's
        // own 4xx.
        answer.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("access_token").GetString()!;
    }

    /// <summary>
    /// Sends the bytes on a fresh connection; the status of the answer, or null when none came. The cases write
    /// the Host as "x": the service answers only to its own name, which is put in its place.
    /// </summary>
    private async Task<int?> Exchange(byte[] request, TimeSpan? readTimeout = null)
    {
        var port = new Uri(Server.BaseAddress).Port;
        // Done before anything is sent, because with the placeholder left in, the host check would
        // answer in place of the code under test.
        request = WithHost(request, $"127.0.0.1:{port}");
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        // One time limit covers both the sending and the reading, so a server that neither reads
        // nor answers cannot hold the test.
        using var cancel = new CancellationTokenSource(readTimeout ?? TimeSpan.FromSeconds(20));
        var stream = client.GetStream();
        // Read while still writing: the service may answer an oversized body early and close, and a reset
        // that follows must not be able to drop an answer that has not been read yet.
        var answer = StatusLine(stream, cancel.Token);
        // A failed write is not yet a result: the server may have answered and closed before the
        // body was all sent. The status line, read separately, decides.
        try
        {
            await stream.WriteAsync(request, cancel.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // Refused before it was all sent.
        }
        // This await does not throw on a reset or a timeout, as StatusLine catches both and
        // returns what it has.
        var line = await answer;
        var parts = line.Split(' ');
        // "HTTP/1.1 400 Bad Request" splits so that the second part is 400. An empty line has just
        // one part and gives null, which callers treat as no answer.
        return parts.Length > 1 && parts[0].StartsWith("HTTP/", StringComparison.Ordinal) && int.TryParse(parts[1], out var status) ? status : null;
    }

    /// <summary>
    /// Replaces the first placeholder only, matched with the line ends around it so that it is a
    /// whole header line. Requests without one, such as the case with no host or the garbage
    /// request line, go out untouched. The change lies in the headers, so a Content-Length already
    /// written stays right.
    /// </summary>
    private static byte[] WithHost(byte[] request, string host)
    {
        var placeholder = "\r\nHost: x\r\n"u8;
        var at = request.AsSpan().IndexOf(placeholder);
        return at < 0 ? request : [.. request[..at], .. Encoding.ASCII.GetBytes($"\r\nHost: {host}\r\n"), .. request[(at + placeholder.Length)..]];
    }

    /// <summary>
    /// Reads until the first line feed has come, however the answer is split into packets, and
    /// leaves the rest unread.
    /// </summary>
    private static async Task<string> StatusLine(NetworkStream stream, CancellationToken cancel)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        try
        {
            while (!received.Contains((byte)'\n'))
            {
                var read = await stream.ReadAsync(buffer, cancel);
                // Zero bytes means the server has closed its side, and nothing more will come.
                if (read == 0) break;
                received.AddRange(buffer.AsSpan(0, read).ToArray());
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException) { }
        // Splitting an empty string still gives one empty element, so taking the first works even
        // when nothing was received.
        return Encoding.ASCII.GetString(received.ToArray()).Split('\n')[0];
    }

    /// <summary>
    /// Text goes out as UTF-8, so the accented letter in a value such as "quizás" is sent as two
    /// bytes.
    /// </summary>
    private static byte[] Raw(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Lets the table take byte arrays in the same way as text, for sequences that are not valid
    /// UTF-8 and that no string would encode to.
    /// </summary>
    private static byte[] Raw(byte[] bytes) => bytes;

    /// <summary>
    /// The path, names and values are written as given, with no escaping, so a broken escape such
    /// as %ZZ reaches the server intact.
    /// </summary>
    private static byte[] Get(string path, string? token, params (string Name, string Value)[] headers)
    {
        var text = new StringBuilder($"GET {path} HTTP/1.1\r\nHost: x\r\nContent-type: Application/json\r\n");
        if (token != null) text.Append($"Authorization: Bearer {token}\r\n");
        foreach (var (name, value) in headers) text.Append($"{name}: {value}\r\n");
        return Raw(text.Append("\r\n").ToString());
    }

    /// <summary>
    /// Encodes first and delegates, so that the length sent counts bytes and not characters.
    /// </summary>
    private static byte[] Post(string path, string? token, string? type, string body) => Post(path, token, type, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Sends the same Rut and Empresa headers as Chunked, so cases differ by path, token, type and
    /// body. A null token or type leaves its header out altogether, which is how the untyped form
    /// is sent.
    /// </summary>
    private static byte[] Post(string path, string? token, string? type, byte[] body)
    {
        var head = new StringBuilder($"POST {path} HTTP/1.1\r\nHost: x\r\nRut: 12.345.678-5\r\nEmpresa: Los Aromos\r\n");
        if (token != null) head.Append($"Authorization: Bearer {token}\r\n");
        if (type != null) head.Append($"Content-Type: {type}\r\n");
        // The length is that of the real array, so the framing is sound and a refusal comes from
        // the size or the content. A case that needs a false length writes its request with Raw.
        head.Append($"Content-Length: {body.Length}\r\n\r\n");
        return [.. Encoding.UTF8.GetBytes(head.ToString()), .. body];
    }

    /// <summary>
    /// The chunks are appended exactly as given; the caller writes the hexadecimal sizes, the line
    /// ends and the closing zero chunk. That lets a case break any of them: "2" followed by "hola"
    /// announces two bytes and sends four.
    /// </summary>
    private static byte[] Chunked(string path, string token, string chunks) => Raw(
        $"POST {path} HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {token}\r\nContent-Type: application/json\r\n" +
        $"Rut: 12.345.678-5\r\nEmpresa: Los Aromos\r\nTransfer-Encoding: chunked\r\n\r\n{chunks}");
}
