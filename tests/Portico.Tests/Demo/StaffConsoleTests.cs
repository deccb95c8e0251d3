/*
 * Drives the staff console from both ends: a browser plays the concierge, while plain HTTP
 * requests play the resident's app or a client without a session. SignInAsConcierge must come
 * before Announce, because it leaves the browser on the page that holds the announcement form. The
 * long test then answers and opens a gate as the resident through ResidentToken and Get, and waits
 * for the same page to show it. The other test uses no browser, so that it can send requests a
 * page would not.
 */
using System.Net;
using System.Text.Json;
using OpenQA.Selenium;
using Portico.DemoService;
using Portico.Tests.Support;

namespace Portico.Tests.Demo;

/// <summary>The demo service's staff console, in a real browser and over plain HTTP.</summary>
public sealed class StaffConsoleTests
{
    /// <summary>
    /// Serves both accounts used here, the resident and the concierge.
    /// </summary>
    internal const string Password = DemoServerOptions.DefaultDemoPassword;

    /// <summary>Signs the building's concierge in through the console's form.</summary>
    internal static void SignInAsConcierge(Browser browser, DemoServer demo)
    {
        // Loads the console address afresh, so it works whatever page the browser was on, as long
        // as no one is signed in. It returns only when the announcement form is there for Announce
        // to use.
        browser.Go(demo.ConsoleUrl);
        browser.WaitFor(d => d.FindElement(By.Id("ingresar")), "the sign-in form");
        browser.Type("correo", demo.Building.Concierge.Email);
        browser.Type("clave", Password);
        browser.Find("ingresar").Click();
        browser.WaitFor(d => d.FindElement(By.Id("anunciar")), "the console");
    }

    /// <summary>Announces a visitor to the building's demo resident; the id of the request made.</summary>
    internal static long Announce(Browser browser, DemoServer demo, string visitor)
    {
        // The option is matched by its full text, "name (email)", and Single throws if none or
        // more than one fits.
        var resident = demo.Building.Resident;
        browser.Find("residente").FindElements(By.TagName("option"))
            .Single(o => o.Text == $"{resident.DisplayName} ({resident.Email})").Click();
        browser.Type("visitante", visitor);
        browser.Find("anunciar").Click();
        // The notice shows that the server has handled the form. Only then is the last request in
        // the store the one just made, which the returned id depends on.
        var notice = browser.WaitFor(d => d.FindElement(By.Id("aviso")), "the notice of the announcement");
        Assert.StartsWith("Visita anunciada a " + resident.DisplayName, notice.Text);
        return demo.Data.Requests()[^1].Id;
    }

    /// <summary>
    /// Reads the row as it is at this moment, without waiting. A caller expecting a change polls it
    /// through WaitFor, as the test below does.
    /// </summary>
    internal static string AnswerShown(Browser browser, long id) =>
        browser.Find("solicitud-" + id).FindElement(By.ClassName("answer")).Text;

    /// <summary>
    /// Signs in the way an app does, with a password grant posted as a form, and takes the access
    /// token out of the JSON answer.
    /// </summary>
    private static async Task<string> ResidentToken(DemoServer demo, HttpClient http)
    {
        using var answer = await http.PostAsync(demo.BaseAddress + "/Token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = DemoAccounts.Resident.Email, ["password"] = Password, ["grant_type"] = "password",
        }));
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
    }

    /// <summary>
    /// The service takes its arguments as request headers here, not in the query. A status that is
    /// not a success throws, so callers need not check.
    /// </summary>
    private static async Task Get(HttpClient http, string url, string token, params (string, string)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Add("Authorization", "Bearer " + token);
        foreach (var (name, value) in headers) request.Headers.Add(name, value);
        using var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task The_lobby_announces_a_visitor_and_sees_the_answer_and_the_gate_arrive_without_reloading()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var browser = Browser.Start();

        // Only staff get in: a resident's correct password is not enough.
        browser.Go(demo.ConsoleUrl);
        // This attempt uses the same password as the concierge's, so the refusal can only come
        // from the kind of account.
        browser.WaitFor(d => d.FindElement(By.Id("ingresar")), "the sign-in form");
        browser.Type("correo", DemoAccounts.Resident.Email);
        browser.Type("clave", Password);
        browser.Find("ingresar").Click();
        Assert.Equal("Esta cuenta no es de conserjería.", browser.WaitFor(d => d.FindElement(By.Id("problema")), "the refusal").Text);

        SignInAsConcierge(browser, demo);
        // A name that would break the request line is refused with its reason.
        browser.Type("visitante", "Pedro; Rojas");
        browser.Find("anunciar").Click();
        Assert.Contains("«;»", browser.WaitFor(d => d.FindElement(By.Id("problema")), "the refusal of the name").Text);

        // The name carries markup on purpose. The stored text must hold it unchanged and the page
        // must show the tags as characters, which the next lines check separately.
        var id = Announce(browser, demo, "Pedro <b>Rojas</b>");
        var request = demo.Data.Requests().Single(r => r.Id == id);
        Assert.Equal("Visita de Pedro <b>Rojas</b> en portería, ¿autorizas el ingreso?", request.Text);
        Assert.Equal("Pendiente", AnswerShown(browser, id));
        Assert.Contains("Pedro <b>Rojas</b>", browser.Find("solicitud-" + id).Text); // shown as text, not markup

        using var http = new HttpClient();
        var token = await ResidentToken(demo, http);
        // Data "False" is the resident's refusal of the request named in the path; the page shows
        // it as "Rechazada".
        await Get(http, demo.BaseAddress + "/api/InNotificacion/" + id, token, ("Data", "False"));
        // The browser is not told to reload between the answer and this wait, so the new text has
        // to reach the open page by itself.
        browser.WaitFor(_ => AnswerShown(browser, id) == "Rechazada", "the answer on the page");

        // The gate is opened for zone "Piscina" with direccion "1", which the console's row words
        // as "Salida".
        await Get(http, demo.BaseAddress + "/api/ActivarOpenGate", token, ("rut", DemoAccounts.Resident.Email),
            ("zona", "Piscina"), ("direccion", "1"));
        // Get has already awaited a successful answer, so the newest gate event is the one just
        // caused.
        var gate = demo.Data.GateEvents()[^1];
        var row = browser.WaitFor(d => d.FindElement(By.Id("evento-" + gate.Id)), "the gate opening on the page");
        Assert.Contains("Piscina", row.Text);
        Assert.Contains("Salida", row.Text);

        browser.Find("salir").Click();
        browser.WaitFor(d => d.FindElement(By.Id("ingresar")), "the sign-in form after leaving");
        // Asks for the console address again, because the form shown after leaving does not by
        // itself prove that the session is closed.
        browser.Go(demo.ConsoleUrl);
        browser.WaitFor(d => d.FindElement(By.Id("ingresar")), "the console closed to a signed-out browser");
    }

    [Fact]
    public async Task Forms_need_their_anti_forgery_token_and_only_a_loopback_host_is_served()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        // Redirects stay visible as statuses, and cookies set by the form page are sent with the
        // posts that follow.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true });

        using (var form = await http.GetAsync(demo.ConsoleUrl + "/ingreso"))
        {
            Assert.Equal(HttpStatusCode.OK, form.StatusCode);
            Assert.Contains("frame-ancestors 'none'", form.Headers.GetValues("Content-Security-Policy").Single());
        }
        // The email and password are right and only the form's anti-forgery field is absent, so
        // the 400 cannot be blamed on the credentials.
        var fields = new Dictionary<string, string> { ["correo"] = DemoAccounts.Concierge.Email, ["clave"] = Password };
        using (var forged = await http.PostAsync(demo.ConsoleUrl + "/ingreso", new FormUrlEncodedContent(fields)))
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // Nobody has signed in on this client, so the post is answered with a redirect before its
        // form matters.
        using (var anonymous = await http.PostAsync(demo.ConsoleUrl + "/anunciar",
                   new FormUrlEncodedContent(new Dictionary<string, string> { ["visitante"] = "X", ["residente"] = "1" })))
            Assert.Equal(HttpStatusCode.Redirect, anonymous.StatusCode);
        // A redirect alone would not show that nothing happened, so the store is checked too. The
        // trailing space matches the wording "Visita de X en portería".
        Assert.DoesNotContain(demo.Data.Requests(), r => r.Text.Contains("Visita de X ", StringComparison.Ordinal));

        // A page elsewhere that points a name of its own at 127.0.0.1 is turned away.
        using var rebound = new HttpRequestMessage(HttpMethod.Get, demo.ConsoleUrl + "/ingreso");
        // Changes only the Host header; the connection still goes to the demo's own address, as it
        // would for a foreign name resolving to it.
        rebound.Headers.Host = "ataque.example";
        using (var answer = await http.SendAsync(rebound))
            Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
    }
}
