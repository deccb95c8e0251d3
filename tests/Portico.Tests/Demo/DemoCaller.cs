using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Portico.DemoService;

namespace Portico.Tests.Demo;

/// <summary>
/// One caller of a demo service over real HTTP: its own cookies, no redirects followed, and optionally its own
/// loopback source address (127.0.0.2 is another client to the service than 127.0.0.1).
/// </summary>
internal sealed partial class DemoCaller : IDisposable
{
    private readonly DemoServer _server;
    private readonly CookieContainer _cookies = new();

    public DemoCaller(DemoServer server, IPAddress? from = null)
    {
        _server = server;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            CookieContainer = _cookies,
            UseCookies = true,
            RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8,
        };
        if (from is not null)
        {
            handler.ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }

        Http = new HttpClient(handler) { BaseAddress = new Uri(server.BaseAddress) };
    }

    public HttpClient Http { get; }

    public Task<HttpResponseMessage> Token(string email, string password) =>
        Http.PostAsync("/Token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = email, ["password"] = password, ["grant_type"] = "password",
        }));

    public async Task<string> TokenFor(string email, string password = DemoServerOptions.DefaultDemoPassword)
    {
        using var answer = await Token(email, password);
        answer.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("access_token").GetString()!;
    }

    public async Task<HttpResponseMessage> Get(string path, string? token, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.TryAddWithoutValidation("Content-type", "Application/json");
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        return await Http.SendAsync(request);
    }

    /// <summary>The status of the profile request with this token: 200 while the service accepts it.</summary>
    public async Task<HttpStatusCode> ProfileStatus(string token)
    {
        using var answer = await Get("/api/Userapi", token);
        return answer.StatusCode;
    }

    public async Task<HttpResponseMessage> Recover(string email) => await Get("/api/RecuperarContrasena", null, ("Email", email));

    public async Task<HttpResponseMessage> Reset(string email, string code, string? contra = null) =>
        contra is null
            ? await Get("/api/ReiniciarContrasena", null, ("Email", email), ("Clave", code))
            : await Get("/api/ReiniciarContrasena", null, ("Email", email), ("Clave", code), ("Contra", contra));

    /// <summary>The latest code the service mailed to the address.</summary>
    public string MailedCode(string email) =>
        _server.Data.Mail().First(m => string.Equals(m.To, email, StringComparison.OrdinalIgnoreCase)).Code;

    /// <summary>
    /// Posts the console's sign-in form as a browser without a session does, with the anti-forgery token the
    /// form carries; an earlier session's cookie is forgotten first.
    /// </summary>
    public async Task<HttpResponseMessage> ConsoleSignIn(string email, string password)
    {
        foreach (Cookie cookie in _cookies.GetCookies(new Uri(_server.ConsoleUrl)))
            cookie.Expired = true;
        return await ConsolePost("/consola/ingreso", "/consola/ingreso", ("correo", email), ("clave", password));
    }

    /// <summary>Fetches <paramref name="page"/> for its form's anti-forgery token, then posts the fields to <paramref name="action"/>.</summary>
    public async Task<HttpResponseMessage> ConsolePost(string page, string action, params (string Name, string Value)[] fields)
    {
        string html;
        using (var form = await Http.GetAsync(page))
            html = await form.Content.ReadAsStringAsync();
        var token = AntiForgeryField().Match(html);
        Assert.True(token.Success, $"no anti-forgery token on {page}");
        var values = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))
            .Append(new KeyValuePair<string, string>("af", WebUtility.HtmlDecode(token.Groups[1].Value)));
        return await Http.PostAsync(action, new FormUrlEncodedContent(values));
    }

    /// <summary>The console's session cookie as a header value, as someone who copied it would replay it.</summary>
    public string SessionCookie() =>
        _cookies.GetCookies(new Uri(_server.ConsoleUrl)).Single(c => c.Name == "portico-consola").ToString();

    public void Dispose() => Http.Dispose();

    [GeneratedRegex("name=\"af\" value=\"([^\"]+)\"")]
    private static partial Regex AntiForgeryField();
}
