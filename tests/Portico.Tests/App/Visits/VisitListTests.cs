/*
 * Checks how the visit list asks for its records and what it shows for each kind of answer. Tests
 * that need real filtering and seeded visits run against the demo service, while those that need
 * odd records, failures or controlled timing script a peer. Each opens the list, by
 * VerVisitasButton or by calling VerVisitas, and lets Settle finish the request before reading
 * rows. Rows and the VisitasVacio text are checked together, since that text explains a list
 * without rows and is hidden once there are some.
 */
using Portico.App.Texts;
using Portico.App;
using Portico.App.Visits;
using Portico.App.Records;
using Portico.DemoService;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Visits;

public class VisitListTests
{
    /// <summary>
    /// The headers of a plain listing, in order. A search adds Buscador between Empresa and
    /// Content-type.
    /// </summary>
    private static readonly string[] ListHeaders = ["Email", "Empresa", "Content-type", "Authorization"];

    [Fact]
    public async Task Opening_the_list_sends_the_list_request_and_makes_one_row_per_visit_in_order()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);

        app.Tap("VerVisitasButton");
        // Checked before Settle: the panel changes on the tap itself, without waiting for the
        // service.
        Assert.True(app.IsShown("VisitaPanel"));
        Assert.False(app.IsShown("HomePanel"));
        app.Settle();

        var request = app.LastSent("/api/Visitasapi");
        Assert.Equal(HttpVerb.Get, request.Method);
        Assert.Equal(demo.BaseAddress + "/api/Visitasapi", request.Url);
        Assert.Null(request.Body);
        Assert.Equal(ListHeaders, request.Headers.Select(h => h.Key));
        Assert.Equal([VisitsApp.Resident, DemoAccounts.Empresa, "Application/json", "Bearer " + app.Store.GetString(PrefKeys.Token)],
            request.Headers.Select(h => h.Value));

        // The demo answers the resident's seeded visits newest first.
        var rows = app.Rows(ObjectNames.Visits.VisitaTag);
        Assert.Equal(["Diego Araya", "Camila Fuentes", "Pedro Rojas"], rows.Select(r => r.Label("Nombre")));
        Assert.Equal(["201112222", "Camila@Fuentes", "152345674"], rows.Select(r => r.Label("Rutid")));
        Assert.Equal(["19:00:00", "08:00:00", "00:00:00"], rows.Select(r => r.Label("fecha")));
        Assert.Equal(["23:30:00", "18:00:00", "23:59:00"], rows.Select(r => r.Label("hora")));
        // The rows must sit directly under the content object, in the order of the answer.
        Assert.All(rows, r => Assert.Same(app.Get("VisitaPanelContent"), r.Parent));
        Assert.False(app.IsShown("VisitasVacio"));

        // Opening again asks again and replaces the rows instead of adding to them.
        app.Tap("InicioButton");
        app.Tap("VerVisitasButton");
        app.Settle();
        // Three rows after two answers of three visits; adding instead of replacing would give
        // six.
        Assert.Equal(3, app.Rows(ObjectNames.Visits.VisitaTag).Count);
        Assert.Equal(2, app.SentCount(HttpVerb.Get, "/api/Visitasapi"));
    }

    [Theory]
    [InlineData("BuscarButton")]
    [InlineData("Enter")]
    public async Task A_search_sends_Buscador_and_shows_only_the_matching_visits(string how)
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("VerVisitasButton");
        app.Settle();

        app.Type("SearchField", "camila");
        // Submit stands for the Enter key in the field, so both ways of starting a search must
        // send the same request.
        if (how == "Enter") app.Invoke(() => app.Get("SearchField").GetComponent<InputField>()!.Submit());
        else app.Tap(how);
        app.Settle();

        var request = app.LastSent("/api/Visitasapi");
        Assert.Equal(["Email", "Empresa", "Buscador", "Content-type", "Authorization"], request.Headers.Select(h => h.Key));
        Assert.Equal("camila", request.HeaderValue("Buscador"));
        Assert.Equal(["Camila Fuentes"], app.Rows(ObjectNames.Visits.VisitaTag).Select(r => r.Label("Nombre")));

        // A refresh shows the whole list again, and the search field no longer names the search.
        app.Tap("ActualizarVisitas");
        app.Settle();
        // HeaderValue gives null for a header that was not sent, which sets a refresh apart from a
        // search for empty text, where Buscador is sent with nothing in it.
        Assert.Null(app.LastSent("/api/Visitasapi").HeaderValue("Buscador"));
        Assert.Equal(3, app.Rows(ObjectNames.Visits.VisitaTag).Count);
        Assert.Equal("", app.Text("SearchField"));
    }

    [Fact]
    public async Task A_search_that_matches_nothing_shows_the_empty_text_and_an_empty_search_is_sent_as_typed()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("VerVisitasButton");
        app.Settle();

        app.Type("SearchField", "nadie se llama así");
        app.Tap("BuscarButton");
        app.Settle();
        Assert.Empty(app.Rows(ObjectNames.Visits.VisitaTag));
        Assert.True(app.IsShown("VisitasVacio"));
        // NoMatch builds the text from the words searched for, so it differs from the text for a
        // list that has no visits at all.
        Assert.Equal(VisitList.NoMatch("nadie se llama así"), app.Text("VisitasVacio"));

        // Typing nothing replaces the earlier words. The search is still sent, and the demo
        // service answers it with the whole list.
        app.Type("SearchField", "");
        app.Tap("BuscarButton");
        app.Settle();
        Assert.Equal("", app.LastSent("/api/Visitasapi").HeaderValue("Buscador"));
        Assert.Equal(3, app.Rows(ObjectNames.Visits.VisitaTag).Count);
        Assert.False(app.IsShown("VisitasVacio"));
    }

    [Fact]
    public async Task Rows_show_whole_names_and_the_hour_texts_and_a_record_without_names_keeps_the_template_texts()
    {
        await using var peer = await InvitationSupport.StartPeer();
        // The records cover two-word names, missing hours and a missing Apellido. The third has a
        // Rut, yet its row shows none: without a surname nothing of the record is filled in.
        peer.Answer("/api/Visitasapi", body: VisitsApp.Json(
            new { Rut = "1-9", Nombre = "Ana María", Apellido = "Soto Díaz", HoraI = "8", HoraF = "18", Propiedad1 = "01/03/26-05/03/26" },
            new { Rut = "2-7", Nombre = "Ana", Apellido = "Soto" },
            new { Rut = "3-5", Nombre = "Sin Apellido" },
            new { Rut = "4-3", Nombre = "Luis", Apellido = "Pérez" }), contentType: "application/json; charset=utf-8");
        using var app = InvitationSupport.SignedIn(peer);

        app.Tap("VerVisitasButton");
        app.Settle();

        var rows = app.Rows(ObjectNames.Visits.VisitaTag);
        Assert.Equal(["Ana María Soto Díaz", "Ana Soto", "", "Luis Pérez"], rows.Select(r => r.Label("Nombre")));
        Assert.Equal(["1-9", "2-7", "", "4-3"], rows.Select(r => r.Label("Rutid")));
        // The hour text is HoraI followed by ":00", so "8" gives "8:00" and a missing hour leaves
        // ":00". The third row was not filled in at all and stays blank.
        Assert.Equal(["8:00", ":00", "", ":00"], rows.Select(r => r.Label("fecha")));
        Assert.Equal(["18:00", ":00", "", ":00"], rows.Select(r => r.Label("hora")));
        Assert.Equal("01/03/26-05/03/26", rows[0].Label("dia"));
        // WaitForVisitas appears in the log when an exception escapes the handler, so its absence
        // shows that the incomplete records raised none.
        Assert.DoesNotContain("WaitForVisitas", app.ReadLog());
    }

    /// <summary>
    /// A const because attribute arguments such as those of InlineData must be compile-time
    /// constants.
    /// </summary>
    public const string Unreadable = "No se pudieron cargar las visitas: el servicio dio una respuesta ilegible.";

    /// <summary>
    /// Each case gives status, body, the text shown and a piece of the log, or null where the log
    /// is not checked. A body of "null" reads as an empty list on screen but is logged. A single
    /// object, HTML, and a list whose Id is text all count as unreadable. A 500 is a failure even
    /// though its body is a valid empty list.
    /// </summary>
    [Theory]
    [InlineData(200, "[]", "No hay visitas para mostrar. Las invitaciones que registres aparecerán aquí.", null)]
    [InlineData(200, "null", "No hay visitas para mostrar. Las invitaciones que registres aparecerán aquí.", "Usuario o contrasena no existe")]
    [InlineData(200, "{\"Rut\":\"1-9\",\"Nombre\":\"Ana\",\"Apellido\":\"Soto\"}", Unreadable, "not a list of visits")]
    [InlineData(200, "<html>mantención</html>", Unreadable, "not a list of visits")]
    [InlineData(200, "[{\"Id\":\"uno\"}]", Unreadable, "not a list of visits")]
    [InlineData(500, "[]", "No se pudieron cargar las visitas: el servicio falló (500 Internal Server Error).", "error en el servidor")]
    [InlineData(401, "", "No se pudieron cargar las visitas: el servicio rechazó tus credenciales.", "401 Unauthorized")]
    public async Task Answers_without_records_make_no_rows_and_say_why(int status, string body, string state, string? logged)
    {
        await using var peer = await InvitationSupport.StartPeer();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Answer("/api/Visitasapi", status: status, body: body, hold: release.Task);
        using var app = InvitationSupport.SignedIn(peer);

        // The answer is held until the loading text has been seen, so a quick one cannot replace it first.
        app.Tap("VerVisitasButton");
        // Waits until the request has reached the peer, then runs a few frames. Settle cannot be
        // used yet, because the answer is held until release is set.
        peer.WaitForRequests("/api/Visitasapi");
        app.Tick(3);
        Assert.Equal(Words.Current.VisitasLoading, app.Text("VisitasVacio"));
        release.SetResult();
        app.Settle();

        Assert.Empty(app.Rows(ObjectNames.Visits.VisitaTag));
        Assert.Equal(state, app.Text("VisitasVacio"));
        // A failed load is explained inside the visit panel; the general error panel must stay
        // closed.
        Assert.True(app.IsShown("VisitaPanel"));
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.True(app.Store.Has(PrefKeys.TokenExpiration)); // no list failure signs the user out
        var log = app.ReadLog();
        if (logged != null) Assert.Contains(logged, log);
        Assert.DoesNotContain("WaitForVisitas", log); // nothing escaped the handler
    }

    [Fact]
    public async Task Of_two_searches_in_flight_only_the_later_one_fills_the_list()
    {
        await using var peer = await InvitationSupport.StartPeer();
        // The delay keeps the first answer on its way while the second search is sent and
        // answered.
        peer.Answer("/api/Visitasapi", body: VisitsApp.Json(new { Rut = "1-9", Nombre = "Pedro", Apellido = "Rojas" }),
            delay: TimeSpan.FromMilliseconds(800));
        using var app = InvitationSupport.SignedIn(peer);
        app.Invoke(() => app.Sm.VerVisitas());
        // The scripted answer may be changed only after the first request has arrived, or that
        // request would get Camila's record too. The ten-second limit keeps a request that never
        // comes from hanging the run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!peer.Requests.Any(r => r.Path == "/api/Visitasapi") && DateTime.UtcNow < until) Thread.Sleep(5);
        Thread.Sleep(100); // the peer has chosen its slow answer for the first request

        peer.Answer("/api/Visitasapi", body: VisitsApp.Json(new { Rut = "2-7", Nombre = "Camila", Apellido = "Fuentes" }));
        app.Type("SearchField", "cam");
        app.Tap("BuscarButton");
        app.Settle();

        // Both requests must have reached the peer; otherwise one row could simply mean that only
        // one search was made.
        Assert.Equal(2, peer.Requests.Count(r => r.Path == "/api/Visitasapi"));
        Assert.Equal(["Camila Fuentes"], app.Rows(ObjectNames.Visits.VisitaTag).Select(r => r.Label("Nombre")));
        // Shows that Pedro's late answer did arrive and was turned away, not that the test ended
        // before it came.
        Assert.Contains("answer to an earlier query, dropped", app.ReadLog());
    }
}
