using Portico.App.Texts;
using Portico.App;
using Portico.App.Visits;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Visits;

/// <summary>The delete control of a visit row while its deletion is on its way.</summary>
public class VisitDeleteBusyTests
{
    private static Button Delete(UiObject row) => row.FindDescendant("Eliminar")!.GetComponent<Button>()!;

    private static bool Busy(UiObject row) =>
        !Delete(row).Interactable && row.ButtonText("Eliminar") == Words.Current.Deleting;

    [Fact]
    public async Task The_record_being_deleted_shows_busy_in_whichever_row_shows_it_and_is_sent_once()
    {
        await using var peer = await InvitationSupport.StartPeer();
        var records = Enumerable.Range(0, 300)
            .Select(i => new { Rut = $"{i}-k", Nombre = $"Visita{i} Uno", Apellido = "Prueba Dos", HoraI = "9", HoraF = "18" });
        peer.Answer("/api/Visitasapi", body: VisitsApp.Json(records.ToArray()), contentType: "application/json; charset=utf-8");
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("VerVisitasButton");
        app.Settle();
        var list = app.Get("VisitaPanelContent").GetComponent<VirtualList>()!;

        // The service holds its answer until the busy row has been looked at, then refuses, so the row is seen
        // busy and then usable again.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Answer("/api/Visitasapi", status: 500, hold: release.Task);
        var row = list.RowAt(0)!;
        app.Press(row, "Eliminar");
        app.Press(row, "Eliminar");
        Assert.True(Busy(row));
        app.Invoke(() => Assert.False(Delete(row).Press()));

        // Scrolled far down, the same row object shows another record, and that one is not being deleted.
        app.Invoke(() => list.ScrollTo(250));
        Assert.Contains(row, app.Rows(ObjectNames.Visits.VisitaTag));
        Assert.NotEqual("0-k", row.Label("Rutid"));
        Assert.All(app.Rows(ObjectNames.Visits.VisitaTag), r => Assert.False(Busy(r)));
        Assert.All(app.Rows(ObjectNames.Visits.VisitaTag), r => Assert.Equal(Words.Current.Delete, r.ButtonText("Eliminar")));

        // Back at the top, the row that shows the record again shows it busy.
        UiObject? found = null;
        app.Invoke(() => found = list.ScrollTo(0));
        var first = Assert.IsType<UiObject>(found);
        Assert.Equal("0-k", first.Label("Rutid"));
        Assert.True(Busy(first));

        release.SetResult();
        app.Settle();
        Assert.False(Busy(first));
        Assert.True(Delete(first).Interactable);
        Assert.Equal(Words.Current.Delete, first.ButtonText("Eliminar"));
        Assert.Equal(1, app.SentCount(HttpVerb.Delete, "/api/Visitasapi"));
    }
}
