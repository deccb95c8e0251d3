/*
 * Opens the live feed after sign-in and checks the request, the rows built from the answer and the
 * text shown when there are none. The first test runs against the demo server, so a gate opened in
 * the app comes back as a feed event; the theories script a peer's answer to reach company
 * filtering, direction marks and failures. The last test reads pixels of the generated marks and
 * needs no app.
 */
using Portico.App.Texts;
using Portico.App;
using Portico.App.Records;
using Portico.App.Visits;
using Portico.DemoService;
using Portico.Platform.Imaging;
using Portico.Platform.Net;
using Portico.Tests.Support;

namespace Portico.Tests.App.Visits;

public class LiveFeedTests
{
    [Fact]
    public async Task A_gate_opened_through_the_gates_panel_appears_at_the_top_of_the_feed()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("VerEntradas");
        // The event is created through the app's own gate button, and Settle lets that request
        // finish before the feed is opened.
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
        // Names and values are compared as two sequences in the same order, so each value is tied
        // to its header by position.
        Assert.Equal(["Email", "Empresa", "Content-type", "Authorization"], request.Headers.Select(h => h.Key));
        Assert.Equal([VisitsApp.Resident, DemoAccounts.Empresa, "Application/json", "Bearer " + app.Store.GetString(PrefKeys.Token)],
            request.Headers.Select(h => h.Value));

        var rows = app.Rows(ObjectNames.Visits.RealTag);
        Assert.Equal(demo.Data.GateEvents().Count, rows.Count);
        var top = rows[0];
        // The demo's last event has to be the first row, which is how the newest one ends up at
        // the top.
        var opened = demo.Data.GateEvents()[^1];
        Assert.Equal("Ana María Soto Díaz", top.Label("Nombre"));
        Assert.Equal(opened.Rut, top.Label("Rutid"));
        Assert.Equal("Acceso Principal", top.Label("dia"));
        Assert.Equal(opened.Fecha, top.Label("fecha"));
        Assert.Equal(opened.Hora, top.Label("hora"));
        Assert.Equal("Salida", top.Label("SentidoTexto"));
        var pref = top.GetComponent<VisitaPref>()!;
        Assert.True(pref.Estado);
        // Same compares references: the row must use the very picture held in Salida, not one that
        // merely looks alike.
        Assert.Same(pref.Salida, pref.E!.Picture);
        Assert.False(app.IsShown("RealVacio"));

        // A refresh replaces the rows.
        app.Tap("ActualizarReal");
        app.Settle();
        // An unchanged count shows that the old rows were removed; adding to them would give twice
        // as many.
        Assert.Equal(rows.Count, app.Rows(ObjectNames.Visits.RealTag).Count);
    }

    /// <summary>
    /// Case does not matter when companies are compared. An empty stored company matches nothing,
    /// not even the event that has no company.
    /// </summary>
    public static TheoryData<string, string[]> Companies => new()
    {
        // stored company, the names shown (the answer below, in its order)
        { "LOS AROMOS", ["Ana María Soto Díaz", "Luis Pérez", "Luis Pérez"] },
        { "los aromos", ["Ana María Soto Díaz", "Luis Pérez", "Luis Pérez"] },
        { "Otra Empresa", ["Marta Gómez"] },
        { "Sin Eventos", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Companies))]
    public async Task The_feed_shows_only_events_of_the_stored_company(string company, string[] shown)
    {
        await using var peer = await InvitationSupport.StartPeer();
        // This event is sent twice and two rows are expected, so equal events are not merged.
        var luis = new { Rut = "2-7", Nombre = "Luis", Apellido = "Pérez", Empresa = "Los Aromos", Sentido = "false" };
        peer.Answer("/api/RealApp", body: VisitsApp.Json(
            new { Rut = "1-9", Nombre = "Ana María", Apellido = "Soto Díaz", Empresa = "los aromos", Sentido = "True" },
            new { Rut = "3-5", Nombre = "Marta", Apellido = "Gómez", Empresa = "Otra Empresa", Sentido = "true" },
            new { Rut = "4-3", Nombre = "Sin", Apellido = "Empresa", Sentido = "true" },
            luis, luis));
        using var app = InvitationSupport.SignedIn(peer);
        // The company is overwritten after sign-in and before the feed opens, so each row of data
        // filters the same answer differently.
        app.Invoke(() => app.Store.SetString(PrefKeys.Empresa, company));

        app.Tap("VerTiempoRealButton");
        app.Settle();

        Assert.Equal(shown, app.Rows(ObjectNames.Visits.RealTag).Select(r => r.Label("Nombre")));
        Assert.Equal(shown.Length == 0, app.IsShown("RealVacio"));
    }

    /// <summary>
    /// Surrounding spaces and letter case are ignored, so " TRUE " reads as true. Text that is not
    /// a boolean, and null, fall to the template's mark.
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

        var row = Assert.Single(app.Rows(ObjectNames.Visits.RealTag));
        Assert.Equal(["Ana Soto", "1-9", "22/12/2026", "10:15", "Estacionamiento"],
            new[] { "Nombre", "Rutid", "fecha", "hora", "dia" }.Select(row.Label));
        var pref = row.GetComponent<VisitaPref>()!;
        var template = app.Sm.Live.Handles.RealTemplate!.GetComponent<VisitaPref>()!;
        // For an unknown direction the expected picture is read from the template row, which shows
        // that the new row's mark was left as it was.
        var expected = mark switch { "Salida" => pref.Salida, "Entrada" => pref.Entrada, _ => template.E!.Picture };
        Assert.Same(expected, pref.E!.Picture);
        Assert.Equal(mark ?? "", row.Label("SentidoTexto"));
        // Estado is false for an entry and for an unknown direction alike, so the picture and the
        // text are what tell those two apart.
        Assert.Equal(mark == "Salida", pref.Estado);
    }

    /// <summary>
    /// An answer of "null" counts as an empty feed, while an object in place of a list counts as
    /// unreadable. The user's text and the log line differ, so each row checks both.
    /// </summary>
    [Theory]
    [InlineData(200, "null", "No hay entradas ni salidas recientes de tu edificio.", "Usuario o contrasena no existe")]
    [InlineData(200, "{\"Empresa\":\"Los Aromos\"}", "No se pudo cargar la actividad: el servicio dio una respuesta ilegible.", "not a list of events")]
    [InlineData(503, "", "No se pudo cargar la actividad: el servicio falló (503 Service Unavailable).", "error en el servidor")]
    public async Task Feed_answers_without_records_make_no_rows_and_say_why(int status, string body, string state, string logged)
    {
        await using var peer = await InvitationSupport.StartPeer();
        // Asynchronous continuations keep SetResult from running the waiting peer's code inside
        // the test's own call.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Answer("/api/RealApp", status: status, body: body, hold: release.Task);
        using var app = InvitationSupport.SignedIn(peer);

        // The answer is held until the loading text has been seen, so a quick one cannot replace it first.
        app.Tap("VerTiempoRealButton");
        // Waiting for the request to arrive proves that the app is in the loading state because of
        // this held answer.
        peer.WaitForRequests("/api/RealApp");
        app.Tick(3);
        Assert.Equal(Words.Current.RealLoading, app.Text("RealVacio"));
        release.SetResult();
        app.Settle();

        Assert.Empty(app.Rows(ObjectNames.Visits.RealTag));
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
        // Whole colours are compared, so two marks may share a channel value as long as all three
        // do not match.
        Assert.Equal(3, marks.Distinct().Count());
        // Item1, Item2 and Item3 are red, green and blue. Comparing channels, not exact values,
        // lets the shades change while the entry mark keeps more green than red and the exit mark
        // more red than blue.
        Assert.True(marks[0].Item2 > marks[0].Item1, "the entry mark is green");
        Assert.True(marks[1].Item1 > marks[1].Item3, "the exit mark is amber");
    }
}
