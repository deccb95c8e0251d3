/*
 * Feeds the app long visit lists from a scripted peer and checks that few row objects serve
 * thousands of records. Records builds the answer, and List fetches the VirtualList that tells
 * which row stands for which index. Both tests set the peer's answer before the tap that asks for
 * it, call Settle before reading rows, and scroll inside app.Invoke.
 */
using Portico.App.Texts;
using Portico.App;
using Portico.App.Visits;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Visits;

/// <summary>Long answers: rows exist for what is in view, and every row reached shows and acts on its own record.</summary>
public class LongListTests
{
    /// <summary>
    /// An index that leaves 3 when divided by 7 gets no Apellido: 3 is the blank fourth row at the
    /// top, and 2005 = 7 × 286 + 3 the blank one far down. HoraI is the index modulo 24, so 2001
    /// gives 9, shown as "9:00". The cast to object is needed because the two anonymous types
    /// differ.
    /// </summary>
    private static string Records(int count) => VisitsApp.Json(Enumerable.Range(0, count).Select(i => i % 7 == 3
        ? (object)new { Rut = $"{i}-k", Nombre = "Sin Apellido" }
        : new { Rut = $"{i}-k", Nombre = $"Visita{i} Uno", Apellido = "Prueba Dos", HoraI = $"{i % 24}", HoraF = "23" }).ToArray());

    private static VirtualList List(AppHarness app) => app.Get("VisitaPanelContent").GetComponent<VirtualList>()!;

    [Fact]
    public async Task A_long_visit_list_makes_rows_for_the_view_and_each_row_reached_acts_on_its_own_visit()
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/Visitasapi", body: Records(3_000), contentType: "application/json; charset=utf-8");
        using var app = InvitationSupport.SignedIn(peer);

        app.Tap("VerVisitasButton");
        app.Settle();

        var list = List(app);
        Assert.Equal(3_000, list.Count);
        var rows = app.Rows(ObjectNames.Visits.VisitaTag);
        Assert.InRange(rows.Count, 3, 20);
        Assert.Equal(["Visita0 Uno Prueba Dos", "Visita1 Uno Prueba Dos", "Visita2 Uno Prueba Dos", ""], rows.Take(4).Select(r => r.Label("Nombre")));
        Assert.False(app.IsShown("VisitasVacio"));

        // Far down the list, recycled rows show their own records; one without a surname keeps the template's texts.
        UiObject? found = null;
        // ScrollTo hands back the row now showing that index; IsType then fails on null, so a
        // missing row is caught here.
        app.Invoke(() => found = list.ScrollTo(2_001));
        var row = Assert.IsType<UiObject>(found);
        Assert.Equal("Visita2001 Uno Prueba Dos", row.Label("Nombre"));
        Assert.Equal("2001-k", row.Label("Rutid"));
        Assert.Equal("9:00", row.Label("fecha"));
        var blank = app.Rows(ObjectNames.Visits.VisitaTag).Single(r => list.IndexOf(r) == 2_005);
        Assert.Equal(["", ""], [blank.Label("Nombre"), blank.Label("Rutid")]);
        Assert.Equal(Words.Current.Delete, blank.ButtonText("Eliminar"));
        // Counts rows made over the whole test, so the jump past 2,000 records must have reused
        // rows.
        Assert.InRange(list.RowsMade, 3, 25);

        // Deleting from a recycled row sends that row's RUT.
        app.Press(row, "Eliminar");
        // The first press only asks for confirmation; this second one sends the deletion.
        app.Press(row, "Eliminar");
        app.Settle();
        lock (app.Client.Sent)
            Assert.Equal("2001-k", app.Client.Sent.Last(r => r.Method == HttpVerb.Delete).HeaderValue("Rut"));
    }

    [Fact]
    public async Task A_refresh_scrolled_far_down_empties_the_list_and_shows_the_new_answer_from_the_top()
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/Visitasapi", body: Records(500), contentType: "application/json; charset=utf-8");
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("VerVisitasButton");
        app.Settle();
        app.Invoke(() => List(app).ScrollTo(450));

        peer.Answer("/api/Visitasapi", body: Records(2), contentType: "application/json; charset=utf-8");
        app.Tap("InicioButton");
        app.Tap("VerVisitasButton");
        app.Settle();

        // Two records cannot fill an offset left over from index 450, so the scroll position has
        // to go back to zero with the new answer.
        Assert.Equal(0, app.Get("VisitaScroll").GetComponent<ScrollView>()!.Offset);
        Assert.Equal(["Visita0 Uno Prueba Dos", "Visita1 Uno Prueba Dos"], app.Rows(ObjectNames.Visits.VisitaTag).Select(r => r.Label("Nombre")));
    }
}
