/*
 * Tests the visit list, a visit's pass detail, visit deletion and the live gate feed by driving
 * the app through a harness and checking panels, row labels, sent requests and the log. Tests that
 * need stored data run against a demo server, while those that need a particular answer script a
 * peer, and both sign in before opening a panel. A typical test taps a button, calls Settle so the
 * answer is handled, then reads the rows by tag. The shared helpers find controls inside one row
 * and look up recorded requests by path. The last class checks the feed's marks in a real window,
 * at positions computed from a headless layout.
 */
using Portico.Tests.App.SignIn;
using Portico.Tests.Window;
using Portico.App;
using Portico.App.Records;
using Portico.App.Visits;
using Portico.DemoService;
using Portico.Platform.Imaging;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Tests.App.Invitations;
using Portico.Tests.Support;

namespace Portico.Tests.App.Visits;

/// <summary>What the visit and feed tests share: a signed-in demo resident and reading rows.</summary>
internal static class VisitsApp
{
    public const string Resident = "residente@demo.portico.cl";

    /// <summary>The demo resident signed in through the login panel, on the home panel.</summary>
    public static AppHarness SignedIn(DemoServer demo)
    {
        var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, s => s.SetInt(PrefKeys.Privacy, 1));
        app.SignIn(Resident, DemoServerOptions.DefaultDemoPassword);
        // Stops here if the sign-in did not reach the home panel, so a login failure is not
        // mistaken for a fault in the visits or the feed.
        Assert.True(app.IsShown("HomePanel"), "the demo resident should be signed in");
        return app;
    }

    /// <summary>
    /// The order of the result matters: tests compare it with the order of the service's answer and
    /// take index 0 as the top row.
    /// </summary>
    public static IReadOnlyList<UiObject> Rows(this AppHarness app, string tag) => app.Screen.FindAllWithTag(tag);

    /// <summary>
    /// A missing child or Label throws a null reference and fails the test, so a renamed control
    /// cannot pass as an empty text.
    /// </summary>
    public static string Label(this UiObject row, string name) => row.FindDescendant(name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// A button's caption sits on a child named "Text", so the lookup takes two steps: the control
    /// within the row, then its caption.
    /// </summary>
    public static string ButtonText(this UiObject row, string control) =>
        row.FindDescendant(control)!.FindDescendant("Text")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Looks for the button inside the given row, because rows cloned from one template repeat the
    /// same control names. Press has to return true, so a button that refuses the press fails the
    /// test at once.
    /// </summary>
    public static void Press(this AppHarness app, UiObject row, string control)
    {
        var button = row.FindDescendant(control)!.GetComponent<Button>()!;
        app.Invoke(() => Assert.True(button.Press()));
    }

    /// <summary>
    /// Matches on the end of the URL, case-sensitively and for any verb, so after a deletion and a
    /// reload it returns the reload's GET. It throws when nothing was sent to the path. The lock
    /// keeps the list from being enumerated while other code holding the same lock changes it.
    /// </summary>
    public static ServiceRequest LastSent(this AppHarness app, string path)
    {
        lock (app.Client.Sent)
            return app.Client.Sent.Last(r => r.Url.EndsWith(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the verb as well as the path because listing and deleting visits share /api/Visitasapi
    /// and must be counted apart. Zero is a valid result, used to prove that no request went out.
    /// </summary>
    public static int SentCount(this AppHarness app, HttpVerb method, string path)
    {
        lock (app.Client.Sent)
            return app.Client.Sent.Count(r => r.Method == method && r.Url.EndsWith(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// One argument still becomes a JSON array with one element, the shape the list endpoints
    /// answer with. Property names are written exactly as in the anonymous objects, and a null
    /// property is written as null rather than left out.
    /// </summary>
    public static string Json(params object[] records) => System.Text.Json.JsonSerializer.Serialize(records);
}

/// <summary>
/// Covers the list request, searching, the texts put in each row and what the panel says when no
/// rows can be made. Rows are replaced by each new answer, and an answer to an outdated query is
/// dropped.
/// </summary>
public class VisitListTests
{
    /// <summary>
    /// Compared as a sequence, so the order of the headers is part of what is checked, not just
    /// their presence.
    /// </summary>
    private static readonly string[] ListHeaders = ["Email", "Empresa", "Content-type", "Authorization"];

    [Fact]
    public async Task Opening_the_list_sends_the_list_request_and_makes_one_row_per_visit_in_order()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);

        app.Tap("VerVisitasButton");
        // Checked before Settle, so the panel has to change on the tap itself and not when the
        // list arrives.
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
        var rows = app.Rows(ScriptManager.VisitaTag);
        Assert.Equal(["Diego Araya", "Camila Fuentes", "Pedro Rojas"], rows.Select(r => r.Label("Nombre")));
        Assert.Equal(["201112222", "Camila@Fuentes", "152345674"], rows.Select(r => r.Label("Rutid")));
        // The label names mislead here: "fecha" shows the hour the visit starts and "hora" the
        // hour it ends.
        Assert.Equal(["19:00:00", "08:00:00", "00:00:00"], rows.Select(r => r.Label("fecha")));
        Assert.Equal(["23:30:00", "18:00:00", "23:59:00"], rows.Select(r => r.Label("hora")));
        Assert.All(rows, r => Assert.Same(app.Get("VisitaPanelContent"), r.Parent));
        Assert.False(app.IsShown("VisitasVacio"));

        // Opening again asks again and replaces the rows instead of adding to them.
        app.Tap("InicioButton");
        app.Tap("VerVisitasButton");
        app.Settle();
        Assert.Equal(3, app.Rows(ScriptManager.VisitaTag).Count);
        // Two openings give exactly two GET requests, so the second opening did not reuse the
        // first answer.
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
        // Enter goes through the field's own Submit, the button through a tap; both must lead to
        // the same request and rows.
        if (how == "Enter") app.Invoke(() => app.Get("SearchField").GetComponent<InputField>()!.Submit());
        else app.Tap(how);
        app.Settle();

        var request = app.LastSent("/api/Visitasapi");
        // A search adds one header, Buscador, between Empresa and Content-type; the rest of the
        // list request stays the same. The service does the filtering.
        Assert.Equal(["Email", "Empresa", "Buscador", "Content-type", "Authorization"], request.Headers.Select(h => h.Key));
        Assert.Equal("camila", request.HeaderValue("Buscador"));
        Assert.Equal(["Camila Fuentes"], app.Rows(ScriptManager.VisitaTag).Select(r => r.Label("Nombre")));

        // A refresh forgets the search.
        app.Tap("ActualizarVisitas");
        app.Settle();
        // Null means the header is absent. That differs from a search for empty text, which sends
        // the header with an empty value.
        Assert.Null(app.LastSent("/api/Visitasapi").HeaderValue("Buscador"));
        Assert.Equal(3, app.Rows(ScriptManager.VisitaTag).Count);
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
        // No match counts as a normal answer: the rows of the earlier list go away and the empty
        // text takes their place.
        Assert.Empty(app.Rows(ScriptManager.VisitaTag));
        Assert.True(app.IsShown("VisitasVacio"));

        app.Type("SearchField", "");
        app.Tap("BuscarButton");
        app.Settle();
        // The empty search still carries the header, here with the value "", and the demo answers
        // it with all three visits. The empty text has to disappear again once rows exist.
        Assert.Equal("", app.LastSent("/api/Visitasapi").HeaderValue("Buscador"));
        Assert.Equal(3, app.Rows(ScriptManager.VisitaTag).Count);
        Assert.False(app.IsShown("VisitasVacio"));
    }

    [Fact]
    public async Task Rows_show_short_names_and_the_hour_texts_and_a_record_without_names_keeps_the_template_texts()
    {
        await using var peer = await InvitationSupport.StartPeer();
        // Four cases: double given names and surnames, no hours, no surname, and an accented name
        // without hours. The scripted peer allows records with fields left out.
        peer.Answer("/api/Visitasapi", body: VisitsApp.Json(
            new { Rut = "1-9", Nombre = "Ana María", Apellido = "Soto Díaz", HoraI = "8", HoraF = "18", Propiedad1 = "01/03/26-05/03/26" },
            new { Rut = "2-7", Nombre = "Ana", Apellido = "Soto" },
            new { Rut = "3-5", Nombre = "Sin Apellido" },
            new { Rut = "4-3", Nombre = "Luis", Apellido = "Pérez" }), contentType: "application/json; charset=utf-8");
        using var app = InvitationSupport.SignedIn(peer);

        app.Tap("VerVisitasButton");
        app.Settle();

        var rows = app.Rows(ScriptManager.VisitaTag);
        // Only the first word of each name is shown, so "Ana María" and "Soto Díaz" become "Ana
        // Soto". The third record lacks Apellido and leaves its whole row on the template's blank
        // texts, even the Rut it does have, yet the row still exists and the fourth is filled
        // normally.
        Assert.Equal(["Ana Soto", "Ana Soto", "", "Luis Pérez"], rows.Select(r => r.Label("Nombre")));
        Assert.Equal(["1-9", "2-7", "", "4-3"], rows.Select(r => r.Label("Rutid")));
        // The row appends ":00" to the hour it gets: "8" becomes "8:00", and a missing hour leaves
        // just ":00".
        Assert.Equal(["8:00", ":00", "", ":00"], rows.Select(r => r.Label("fecha")));
        Assert.Equal(["18:00", ":00", "", ":00"], rows.Select(r => r.Label("hora")));
        Assert.Equal("01/03/26-05/03/26", rows[0].Label("dia"));
        Assert.DoesNotContain("WaitForVisitas", app.ReadLog());
    }

    public const string Unreadable = "No se pudieron cargar las visitas: el servicio dio una respuesta ilegible.";

    /// <summary>
    /// An empty array and a JSON null both show the empty text, but null is also logged. An object,
    /// HTML or a record with a bad Id is unreadable. With status 500 the body "[]" does not count
    /// as an empty list, because the status is judged first. A null in the last column means no
    /// particular log text is required.
    /// </summary>
    [Theory]
    [InlineData(200, "[]", ScriptManager.VisitasEmpty, null)]
    [InlineData(200, "null", ScriptManager.VisitasEmpty, "Usuario o contrasena no existe")]
    [InlineData(200, "{\"Rut\":\"1-9\",\"Nombre\":\"Ana\",\"Apellido\":\"Soto\"}", Unreadable, "no es una lista de visitas")]
    [InlineData(200, "<html>mantención</html>", Unreadable, "no es una lista de visitas")]
    [InlineData(200, "[{\"Id\":\"uno\"}]", Unreadable, "no es una lista de visitas")]
    [InlineData(500, "[]", "No se pudieron cargar las visitas: el servicio falló (500 Internal Server Error).", "error en el servidor")]
    [InlineData(401, "", "No se pudieron cargar las visitas: el servicio rechazó tus credenciales.", "401 Unauthorized")]
    public async Task Answers_without_records_make_no_rows_and_say_why(int status, string body, string state, string? logged)
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/Visitasapi", status: status, body: body);
        using var app = InvitationSupport.SignedIn(peer);

        app.Tap("VerVisitasButton");
        // One label serves for loading, empty and failed, so the loading text must be read before
        // Settle and the final text after it.
        Assert.Equal(ScriptManager.VisitasLoading, app.Text("VisitasVacio"));
        app.Settle();

        Assert.Empty(app.Rows(ScriptManager.VisitaTag));
        Assert.Equal(state, app.Text("VisitasVacio"));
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
        // The first answer is held back for 800 ms so that the second search, answered without
        // delay, can overtake it.
        peer.Answer("/api/Visitasapi", body: VisitsApp.Json(new { Rut = "1-9", Nombre = "Pedro", Apellido = "Rojas" }),
            delay: TimeSpan.FromMilliseconds(800));
        using var app = InvitationSupport.SignedIn(peer);
        app.Invoke(() => app.Sm.VerVisitas());
        // The new answer may only be set once the first request has reached the peer, or both
        // requests would get the fast one. The loop gives up after ten seconds so that it cannot
        // hang.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!peer.Requests.Any(r => r.Path == "/api/Visitasapi") && DateTime.UtcNow < until) Thread.Sleep(5);
        Thread.Sleep(100); // the peer has chosen its slow answer for the first request

        peer.Answer("/api/Visitasapi", body: VisitsApp.Json(new { Rut = "2-7", Nombre = "Camila", Apellido = "Fuentes" }));
        app.Type("SearchField", "cam");
        app.Tap("BuscarButton");
        // Settle has to outlast the slow first answer too: the log line about the discarded answer
        // is only written when that answer arrives.
        app.Settle();

        Assert.Equal(2, peer.Requests.Count(r => r.Path == "/api/Visitasapi"));
        Assert.Equal(["Camila Fuentes"], app.Rows(ScriptManager.VisitaTag).Select(r => r.Label("Nombre")));
        Assert.Contains("respuesta de una consulta anterior, descartada", app.ReadLog());
    }
}

/// <summary>
/// Covers the pass panel opened from a row: which picture, labels and day toggles it shows, and who
/// it names as issuer. Nothing left from an earlier visit may remain, except the picture when the
/// new pass cannot be read.
/// </summary>
public class VisitDetailTests
{
    /// <summary>
    /// Used with the prefix "V" to form the toggle names of the pass panel, such as "VLunes", so
    /// the spelling without accents matters. The order also fixes the positions in the expected on
    /// and off values.
    /// </summary>
    private static readonly string[] Days = ["Lunes", "Martes", "Miercoles", "Jueves", "Viernes", "Sabado", "Domingo"];

    [Fact]
    public async Task The_detail_of_a_registered_visit_shows_its_QR_pass_labels_and_days()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("AgregarVisitaButton");
        app.Type("RutInput", "12.345.678-5");
        app.Type("NombresInput", "Valentina Ortúzar");
        // The visit is made periodic with Monday and Wednesday chosen, so the detail has a mix of
        // days on and off to show.
        app.Tap("TogglePeriodica");
        app.Tap("TLunes");
        app.Tap("TMiercoles");
        app.Tap("RegistrarButton");
        app.Settle();
        Assert.True(app.IsShown("QRPanel"));
        app.Tap("CerrarQR");
        app.Tap("InicioButton");

        app.Tap("VerVisitasButton");
        app.Settle();
        var row = Assert.Single(app.Rows(ScriptManager.VisitaTag), r => r.Label("Nombre") == "Valentina Ortúzar");
        // Whatever the pass panel last showed must be replaced by this visit's own pass and days.
        app.Invoke(() =>
        {
            // Fills the panel with values that are wrong for this visit: a 1 by 1 picture, Martes
            // and Sabado on, Lunes and Miercoles off. Those four toggles must all change, so a
            // panel that only switches days on, or only off, would fail.
            app.Sm.rawImage!.Picture = new Picture(1, 1, new byte[4]);
            app.Sm.QRPanel!.SetActive(true);
            foreach (var day in Days) app.Get("V" + day).GetComponent<Toggle>()!.SetIsOnWithoutNotify(day is "Martes" or "Sabado");
            app.Sm.QRPanel.SetActive(false);
        });

        app.Press(row, "VerPase");

        Assert.True(app.IsShown("QRPanel"));
        var stored = Assert.Single(demo.Data.Invitations(), i => i.Apellido == "Ortúzar");
        var picture = app.Get("QRImage").GetComponent<RawImage>()!.Picture!;
        // Decodes the displayed QR picture and compares it with the stored pass id, which proves
        // that the picture belongs to this visit and not merely that it changed.
        Assert.Equal(stored.PassId, PassTests.ReadQr(picture));
        // The panel shows a dash for the RUT even though the visit was registered with one; the
        // mail is a dash because none was entered.
        Assert.Equal("-", app.Text("Vrut"));
        Assert.Equal("-", app.Text("Vmail"));
        Assert.Equal("Valentina Ortúzar", app.Text("Vnombre"));
        Assert.Equal("22-12-26-22-12-26", app.Text("Vduracion"));
        Assert.Equal("00:00:00 23:59:00", app.Text("Vhorario"));
        // The demo names the resident as the issuer, so the panel shows the user's own name and company.
        Assert.Equal("Ana María Soto Díaz / " + DemoAccounts.Empresa, app.Text("VAppName"));
        // Positions follow Days: index 0 is Lunes and index 2 is Miercoles, the two days chosen at
        // registration.
        Assert.Equal([true, false, true, false, false, false, false],
            Days.Select(d => app.Get("V" + d).GetComponent<Toggle>()!.IsOn));
    }

    /// <summary>
    /// The last two passes fail at different steps: one is not Base64 at all, the other decodes to
    /// 40 zero bytes that are no image. An empty pass also keeps the old picture. A null log text
    /// means the log is not checked.
    /// </summary>
    public static TheoryData<string, string, bool, string?> Details => new()
    {
        // issuer, pass (Base64), the picture is replaced, what the log says
        { InvitationSupport.UserRut, Convert.ToBase64String(TinyPng()), true, null },
        { "99.999.999-9", Convert.ToBase64String(TinyPng()), true, null },
        { "99.999.999-9", "", false, null },
        { InvitationSupport.UserRut, "esto no es base64!", false, "no es Base64" },
        { InvitationSupport.UserRut, Convert.ToBase64String(new byte[40]), false, "no son una imagen" },
    };

    [Theory]
    [MemberData(nameof(Details))]
    public async Task The_detail_names_the_issuer_and_keeps_the_picture_when_the_pass_is_missing_or_unreadable(
        string issuer, string pass, bool replaced, string? logged)
    {
        await using var peer = await InvitationSupport.StartPeer();
        // Propiedad0 carries the issuer's RUT, Propiedad1 the period and Propiedad3 the pass
        // picture as Base64.
        peer.Answer("/api/Visitasapi", body: VisitsApp.Json(new
        {
            Rut = "15.234.567-4", Nombre = "Pedro Pablo", Apellido = "Rojas Vial", Email = "pedro@example.cl", HoraI = "09", HoraF = "17",
            Propiedad0 = issuer, Propiedad1 = "01/03/26-05/03/26", Propiedad3 = pass, Sabado = true,
        }));
        using var app = InvitationSupport.SignedIn(peer);
        var previous = new Picture(1, 1, new byte[4]);
        app.Invoke(() => app.Sm.rawImage!.Picture = previous);
        app.Tap("VerVisitasButton");
        app.Settle();

        app.Press(Assert.Single(app.Rows(ScriptManager.VisitaTag)), "VerPase");

        var picture = app.Sm.rawImage!.Picture!;
        // Compared by reference, so even a new picture with the same content would count as
        // replaced. The width of 2 then tells the decoded PNG from the 1 by 1 picture set before.
        Assert.Equal(replaced, !ReferenceEquals(previous, picture));
        if (replaced) Assert.Equal(2, picture.Width);
        // An issuer equal to the user's own RUT is shown as the user's full name; any other is
        // shown as the RUT itself. The visitor's name below is shortened to first words, the
        // issuer's is not.
        Assert.Equal(issuer == InvitationSupport.UserRut
            ? "Ana María Soto Díaz / " + InvitationSupport.Empresa
            : "99.999.999-9 / " + InvitationSupport.Empresa, app.Text("VAppName"));
        Assert.Equal("-", app.Text("Vrut"));
        Assert.Equal("pedro@example.cl", app.Text("Vmail"));
        Assert.Equal("Pedro Rojas", app.Text("Vnombre"));
        Assert.Equal("01/03/26-05/03/26", app.Text("Vduracion"));
        Assert.Equal("09:00 17:00", app.Text("Vhorario"));
        Assert.True(app.Get("VSabado").GetComponent<Toggle>()!.IsOn);
        Assert.False(app.Get("VLunes").GetComponent<Toggle>()!.IsOn);
        if (logged != null) Assert.Contains(logged, app.ReadLog());
    }

    /// <summary>
    /// A 2 by 2 picture needs 16 bytes, four for each pixel.
    /// </summary>
    private static byte[] TinyPng() => PngEncoder.EncodeRgba(new Picture(2, 2, new byte[16]));
}

/// <summary>
/// Covers deletion from a row, which needs a second press within a time window, and EliminarVisita
/// called directly. A success reloads the visible list or returns to the home panel; a refusal
/// changes nothing and is logged.
/// </summary>
public class VisitDeletionTests
{
    /// <summary>
    /// The visit to delete is named by the Rut header, not by a body or the URL. Unlike the list
    /// request, this one has no Email or Empresa.
    /// </summary>
    private static readonly string[] DeleteHeaders = ["Rut", "Content-type", "Authorization"];

    [Fact]
    public async Task Deleting_from_the_list_asks_once_more_then_deletes_at_the_service_and_reloads()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("VerVisitasButton");
        app.Settle();
        var pedro = Assert.Single(app.Rows(ScriptManager.VisitaTag), r => r.Label("Nombre") == "Pedro Rojas");

        // The first tap only asks; left alone, the question goes away.
        app.Press(pedro, "Eliminar");
        Assert.Equal(VisitaPref.ConfirmText, pedro.ButtonText("Eliminar"));
        // Goes one second past the window, so the question lapses and the caption returns without
        // a DELETE being sent.
        app.Advance(VisitaPref.ConfirmWindow + TimeSpan.FromSeconds(1));
        Assert.Equal(VisitaPref.DeleteText, pedro.ButtonText("Eliminar"));
        Assert.Equal(0, app.SentCount(HttpVerb.Delete, "/api/Visitasapi"));

        // Both presses are needed again because the earlier one has expired: the first asks, the
        // second deletes.
        app.Press(pedro, "Eliminar");
        app.Press(pedro, "Eliminar");
        app.Settle();

        var request = app.LastSent("/api/Visitasapi");
        var delete = Assert.Single(app.Client.Sent, r => r.Method == HttpVerb.Delete);
        Assert.Equal(demo.BaseAddress + "/api/Visitasapi", delete.Url);
        Assert.Null(delete.Body);
        Assert.Equal(DeleteHeaders, delete.Headers.Select(h => h.Key));
        Assert.Equal(["152345674", "Application/json", "Bearer " + app.Store.GetString(PrefKeys.Token)], delete.Headers.Select(h => h.Value));
        Assert.Equal(HttpVerb.Get, request.Method); // the reload came after the deletion

        Assert.DoesNotContain(demo.Data.Invitations(), i => i.Nombre == "Pedro");
        Assert.True(app.IsShown("VisitaPanel"));
        Assert.Equal(["Diego Araya", "Camila Fuentes"], app.Rows(ScriptManager.VisitaTag).Select(r => r.Label("Nombre")));
    }

    [Fact]
    public async Task A_deletion_while_the_visit_panel_is_hidden_returns_to_the_home_panel()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("PerfilButton");

        // Calls the deletion directly, without the row's question. The dotted form has to reach
        // the same visit that the list shows as 201112222.
        app.Invoke(() => app.Sm.EliminarVisita("20.111.222-2"));
        app.Settle();

        Assert.DoesNotContain(demo.Data.Invitations(), i => i.Nombre == "Diego");
        Assert.True(app.IsShown("HomePanel"));
        Assert.False(app.IsShown("PerfilPanel"));
        // The list is only fetched again when its panel is showing; here no list request goes out
        // at all.
        Assert.Equal(0, app.SentCount(HttpVerb.Get, "/api/Visitasapi"));
    }

    [Fact]
    public async Task A_refused_deletion_leaves_the_list_as_it_was_and_logs()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("VerVisitasButton");
        app.Settle();
        var before = demo.Data.Invitations().Count;
        // The token is spoiled only after the list has loaded, so the deletion is the request that
        // gets refused with 401.
        app.Invoke(() => app.Store.SetString(PrefKeys.Token, "caducado"));

        var diego = app.Rows(ScriptManager.VisitaTag)[0];
        app.Press(diego, "Eliminar");
        app.Press(diego, "Eliminar");
        app.Settle();

        Assert.Equal(before, demo.Data.Invitations().Count);
        Assert.Equal(3, app.Rows(ScriptManager.VisitaTag).Count);
        // Still the single GET from opening the panel: a refused deletion does not trigger a
        // reload.
        Assert.Equal(1, app.SentCount(HttpVerb.Get, "/api/Visitasapi"));
        Assert.True(app.IsShown("VisitaPanel"));
        Assert.False(app.IsShown("ErrorPanel"));
        var log = app.ReadLog();
        Assert.Contains("401", log);
        Assert.Contains("error en el servidor", log);
    }
}

/// <summary>
/// Covers the feed of gate events: the request, the order of rows, the filter by company, the entry
/// and exit marks and the texts shown when there are no rows.
/// </summary>
public class LiveFeedTests
{
    [Fact]
    public async Task A_gate_opened_through_the_gates_panel_appears_at_the_top_of_the_feed()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("VerEntradas");
        // Presses the exit button of one gate, which makes the demo record the event that the feed
        // must then show first.
        app.Press(app.Get("eAcceso Principal-1-P1"), "bOut");
        app.Settle();
        app.Tap("InicioButton");

        app.Tap("VerTiempoRealButton");
        Assert.True(app.IsShown("RealPanel"));
        Assert.False(app.IsShown("HomePanel"));
        app.Settle();

        var request = app.LastSent("/api/RealApp");
        Assert.Equal(HttpVerb.Get, request.Method);
        Assert.Equal(demo.BaseAddress + "/api/RealApp", request.Url);
        Assert.Equal(["Email", "Empresa", "Content-type", "Authorization"], request.Headers.Select(h => h.Key));
        Assert.Equal([VisitsApp.Resident, DemoAccounts.Empresa, "Application/json", "Bearer " + app.Store.GetString(PrefKeys.Token)],
            request.Headers.Select(h => h.Value));

        var rows = app.Rows(ScriptManager.RealTag);
        Assert.Equal(demo.Data.GateEvents().Count, rows.Count);
        var top = rows[0];
        // The demo keeps events oldest first and the feed shows the newest first, so the last
        // stored event belongs in row 0.
        var opened = demo.Data.GateEvents()[^1];
        Assert.Equal("Ana Soto", top.Label("Nombre"));
        Assert.Equal(opened.Rut, top.Label("Rutid"));
        Assert.Equal("Acceso Principal", top.Label("dia"));
        Assert.Equal(opened.Fecha, top.Label("fecha"));
        Assert.Equal(opened.Hora, top.Label("hora"));
        Assert.Equal("Salida", top.Label("SentidoTexto"));
        var pref = top.GetComponent<VisitaPref>()!;
        Assert.True(pref.Estado);
        // The same picture instance is expected, so the row must use its own exit mark and not a
        // copy or the template's picture.
        Assert.Same(pref.Salida, pref.E!.Picture);
        Assert.False(app.IsShown("RealVacio"));

        // A refresh replaces the rows.
        app.Tap("ActualizarReal");
        app.Settle();
        Assert.Equal(rows.Count, app.Rows(ScriptManager.RealTag).Count);
    }

    /// <summary>
    /// The filter ignores case, so "LOS AROMOS" matches both "los aromos" and "Los Aromos". The
    /// event without a company is shown in none of the cases, not even when the stored company is
    /// empty.
    /// </summary>
    public static TheoryData<string, string[]> Companies => new()
    {
        // stored company, the names shown (the answer below, in its order)
        { "LOS AROMOS", ["Ana Soto", "Luis Pérez", "Luis Pérez"] },
        { "los aromos", ["Ana Soto", "Luis Pérez", "Luis Pérez"] },
        { "Otra Empresa", ["Marta Gómez"] },
        { "Sin Eventos", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Companies))]
    public async Task The_feed_shows_only_events_of_the_stored_company(string company, string[] shown)
    {
        await using var peer = await InvitationSupport.StartPeer();
        // Sent twice on purpose: equal events must give two rows, so the feed may not merge
        // duplicates.
        var luis = new { Rut = "2-7", Nombre = "Luis", Apellido = "Pérez", Empresa = "Los Aromos", Sentido = "false" };
        peer.Answer("/api/RealApp", body: VisitsApp.Json(
            new { Rut = "1-9", Nombre = "Ana María", Apellido = "Soto Díaz", Empresa = "los aromos", Sentido = "True" },
            new { Rut = "3-5", Nombre = "Marta", Apellido = "Gómez", Empresa = "Otra Empresa", Sentido = "true" },
            new { Rut = "4-3", Nombre = "Sin", Apellido = "Empresa", Sentido = "true" },
            luis, luis));
        using var app = InvitationSupport.SignedIn(peer);
        // Changes the stored company after sign-in and before the feed opens, since the filter
        // works on the stored value.
        app.Invoke(() => app.Store.SetString(PrefKeys.Empresa, company));

        app.Tap("VerTiempoRealButton");
        app.Settle();

        Assert.Equal(shown, app.Rows(ScriptManager.RealTag).Select(r => r.Label("Nombre")));
        Assert.Equal(shown.Length == 0, app.IsShown("RealVacio"));
    }

    /// <summary>
    /// Case and surrounding blanks are ignored, so " TRUE " counts as an exit. Text that is neither
    /// true nor false, or a null, leaves the mark undecided.
    /// </summary>
    [Theory]
    [InlineData("True", "Salida")]
    [InlineData(" TRUE ", "Salida")]
    [InlineData("false", "Entrada")]
    [InlineData("False", "Entrada")]
    [InlineData("quizás", null)]
    [InlineData(null, null)]
    public async Task Sentido_picks_the_exit_or_entry_mark_and_anything_else_keeps_the_template_mark(string? sentido, string? mark)
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/RealApp", body: VisitsApp.Json(new
        {
            Rut = "1-9", Nombre = "Ana", Apellido = "Soto", Empresa = InvitationSupport.Empresa, Fecha = "22/12/2026", Hora = "10:15",
            Propiedad1 = "Estacionamiento", Sentido = sentido,
        }));
        using var app = InvitationSupport.SignedIn(peer);

        app.Tap("VerTiempoRealButton");
        app.Settle();

        var row = Assert.Single(app.Rows(ScriptManager.RealTag));
        Assert.Equal(["Ana Soto", "1-9", "22/12/2026", "10:15", "Estacionamiento"],
            new[] { "Nombre", "Rutid", "fecha", "hora", "dia" }.Select(row.Label));
        var pref = row.GetComponent<VisitaPref>()!;
        var template = app.Sm.RealTemplate!.GetComponent<VisitaPref>()!;
        // Any value other than the two marks falls to the template's picture, with an empty text.
        // Estado is false for an entry and for an undecided event alike, so it cannot tell those
        // two apart.
        var expected = mark switch { "Salida" => pref.Salida, "Entrada" => pref.Entrada, _ => template.E!.Picture };
        Assert.Same(expected, pref.E!.Picture);
        Assert.Equal(mark ?? "", row.Label("SentidoTexto"));
        Assert.Equal(mark == "Salida", pref.Estado);
    }

    /// <summary>
    /// The feed treats failures as the visit list does: null gives the empty text plus a log line,
    /// an object instead of an array is unreadable, and a failing status is reported with its code
    /// and name.
    /// </summary>
    [Theory]
    [InlineData(200, "null", ScriptManager.RealEmpty, "Usuario o contrasena no existe")]
    [InlineData(200, "{\"Empresa\":\"Los Aromos\"}", "No se pudo cargar la actividad: el servicio dio una respuesta ilegible.", "no es una lista de eventos")]
    [InlineData(503, "", "No se pudo cargar la actividad: el servicio falló (503 Service Unavailable).", "error en el servidor")]
    public async Task Feed_answers_without_records_make_no_rows_and_say_why(int status, string body, string state, string logged)
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/RealApp", status: status, body: body);
        using var app = InvitationSupport.SignedIn(peer);

        app.Tap("VerTiempoRealButton");
        Assert.Equal(ScriptManager.RealLoading, app.Text("RealVacio"));
        app.Settle();

        Assert.Empty(app.Rows(ScriptManager.RealTag));
        Assert.Equal(state, app.Text("RealVacio"));
        Assert.False(app.IsShown("ErrorPanel"));
        var log = app.ReadLog();
        Assert.Contains(logged, log);
        Assert.DoesNotContain("WaitForReal", log);
    }

    [Fact]
    public void The_entry_exit_and_unknown_marks_differ_in_colour()
    {
        static (int, int, int) Centre(Picture p)
        {
            // Left of the middle, on the disc but off the arrow's shaft.
            var i = ((p.Height / 4) * p.Width + p.Width / 2) * 4;
            return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
        }
        var marks = new[] { FeedMarks.Entry(), FeedMarks.Exit(), FeedMarks.Unknown() }.Select(Centre).ToList();
        Assert.Equal(3, marks.Distinct().Count());
        // Compares channels instead of exact values, so a shade may change as long as green
        // exceeds red for an entry and red exceeds blue for an exit.
        Assert.True(marks[0].Item2 > marks[0].Item1, "the entry mark is green");
        Assert.True(marks[1].Item1 > marks[1].Item3, "the exit mark is amber");
    }
}

/// <summary>The real program draws the feed's marks: the demo's newest event is an entry, the next one an exit.</summary>
[Collection(Portico.Tests.Window.WindowCollection.Name)]
public class LiveFeedWindowTests
{
    /// <summary>
    /// These two must equal the disc colours the marks are drawn with; a change of shade there has
    /// to be repeated here.
    /// </summary>
    private const string EntryGreen = "2E7D32";
    private const string ExitAmber = "E8A33D";

    [Fact]
    public void The_feed_in_the_window_shows_the_entry_and_exit_marks()
    {
        // The button's place is computed with the home panel open, because that is where it is
        // clicked once the resident has signed in.
        var live = Portico.Tests.Window.WindowApp.LayoutRect("VerTiempoRealButton", prepare: h => h.Invoke(h.Sm.CallHome));
        var marks = MarkRects();

        using var app = Portico.Tests.Window.WindowApp.Start(s => s.SetInt(PrefKeys.Privacy, 1));
        app.SignInAsResident();

        app.Click(live);
        // On the disc, above the arrow.
        var shot = app.WaitUntil(s => s.Shows(marks[0].X + marks[0].Width / 2, marks[0].Y + marks[0].Height * 0.2f, EntryGreen),
            "the entry mark on the first feed row");
        // Uses the same shot as the first mark, so both rows have to be drawn in that one frame.
        Assert.True(shot.Shows(marks[1].X + marks[1].Width / 2, marks[1].Y + marks[1].Height * 0.2f, ExitAmber),
            "the exit mark on the second feed row");
        // The arrow itself is white on both.
        Assert.True(shot.Shows(marks[0].X + marks[0].Width / 2, marks[0].Y + marks[0].Height / 2, "FFFFFF", 30));
    }

    /// <summary>Where the marks of the first two feed rows land, from the same layout without a window.</summary>
    private static Rect[] MarkRects()
    {
        using var headless = AppHarness.Start(new HarnessOptions { DemoNote = "Modo demostración" });
        var rows = new List<UiObject>();
        // Builds two rows from the template by hand, so no feed request is needed. The feed panel
        // is made active and the home panel hidden first, to match what the window shows after the
        // click.
        headless.Invoke(() =>
        {
            headless.Sm.CallHome();
            headless.Sm.RealPanel!.SetActive(true);
            headless.Sm.HomePanel!.SetActive(false);
            var content = headless.Get("RealPanelContent");
            rows.Add(headless.Screen.Instantiate(headless.Sm.RealTemplate!, content));
            rows.Add(headless.Screen.Instantiate(headless.Sm.RealTemplate!, content));
        });
        var engine = new LayoutEngine(headless.Screen);
        // The layout must be computed before any bounds are read. The result keeps row order, so
        // index 0 is the newest event's mark and index 1 the next; a mark without bounds throws
        // instead of giving a wrong place.
        engine.Update();
        return rows.Select(r => engine.BoundsOf(r.FindDescendant("E")!)!.Value).ToArray();
    }
}
