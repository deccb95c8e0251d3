/*
 * Drives visit deletion through the app against a running demo service, checking the screen, the
 * requests sent and the service's own data. From a row, one press asks and a second press on the
 * same row sends the DELETE, so tests press twice and then call Settle. What follows depends on
 * the state at that moment: a visible list is loaded again with its current search, a hidden one
 * leads to the home panel, and a refusal changes nothing on screen.
 */
using Portico.App.Texts;
using Portico.App;
using Portico.App.Records;
using Portico.App.Visits;
using Portico.DemoService;
using Portico.Platform.Net;
using Portico.Tests.Support;

namespace Portico.Tests.App.Visits;

public class VisitDeletionTests
{
    /// <summary>
    /// Compared in order, so this fixes the sequence of the headers as well as their names.
    /// </summary>
    private static readonly string[] DeleteHeaders = ["Rut", "Content-type", "Authorization"];

    [Fact]
    public async Task Deleting_from_the_list_asks_once_more_then_deletes_at_the_service_and_reloads()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("VerVisitasButton");
        app.Settle();
        var pedro = Assert.Single(app.Rows(ObjectNames.Visits.VisitaTag), r => r.Label("Nombre") == "Pedro Rojas");

        // The first tap only asks, and the question waits for its answer however long it takes.
        app.Press(pedro, "Eliminar");
        Assert.Equal(Words.Current.ConfirmDelete, pedro.ButtonText("Eliminar"));
        // Moves the app's time on by five minutes, so a question that expired would have gone back
        // to the plain delete text.
        app.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(Words.Current.ConfirmDelete, pedro.ButtonText("Eliminar"));
        Assert.Equal(0, app.SentCount(HttpVerb.Delete, "/api/Visitasapi"));

        // Asking on another row puts the first question aside: one question at a time.
        var diego = Assert.Single(app.Rows(ObjectNames.Visits.VisitaTag), r => r.Label("Nombre") == "Diego Araya");
        app.Press(diego, "Eliminar");
        Assert.Equal(Words.Current.Delete, pedro.ButtonText("Eliminar"));
        Assert.Equal(Words.Current.ConfirmDelete, diego.ButtonText("Eliminar"));

        // Pedro's earlier question was set aside by Diego's, so one press would only ask again; it
        // takes two to delete.
        app.Press(pedro, "Eliminar");
        app.Press(pedro, "Eliminar");
        app.Settle();

        // The last request to this path must be the GET checked below. Since Single finds one
        // DELETE in all, that DELETE must have come before it.
        var request = app.LastSent("/api/Visitasapi");
        var delete = Assert.Single(app.Client.Sent, r => r.Method == HttpVerb.Delete);
        Assert.Equal(demo.BaseAddress + "/api/Visitasapi", delete.Url);
        Assert.Null(delete.Body);
        Assert.Equal(DeleteHeaders, delete.Headers.Select(h => h.Key));
        // The visit is named by its RUT in the Rut header, without dots or hyphen, and the DELETE
        // has no body.
        Assert.Equal(["152345674", "Application/json", "Bearer " + app.Store.GetString(PrefKeys.Token)], delete.Headers.Select(h => h.Value));
        Assert.Equal(HttpVerb.Get, request.Method); // the reload came after the deletion

        Assert.DoesNotContain(demo.Data.Invitations(), i => i.Nombre == "Pedro");
        Assert.True(app.IsShown("VisitaPanel"));
        Assert.Equal(["Diego Araya", "Camila Fuentes"], app.Rows(ObjectNames.Visits.VisitaTag).Select(r => r.Label("Nombre")));
    }

    [Fact]
    public async Task A_deletion_while_the_visit_panel_is_hidden_returns_to_the_home_panel()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("PerfilButton");

        // Calls the deletion directly, without a row and so without the question. The RUT is
        // written with dots and hyphen here, and the service still finds Diego's visit, which the
        // list shows as 201112222.
        app.Invoke(() => app.Sm.EliminarVisita("20.111.222-2"));
        app.Settle();

        Assert.DoesNotContain(demo.Data.Invitations(), i => i.Nombre == "Diego");
        Assert.True(app.IsShown("HomePanel"));
        Assert.False(app.IsShown("PerfilPanel"));
        // With the list hidden there is nothing to refresh, so no GET may go out.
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
        // Replaced only after the list has loaded, so the GET succeeds and just the DELETE is
        // refused with 401.
        app.Invoke(() => app.Store.SetString(PrefKeys.Token, "caducado"));

        var diego = app.Rows(ObjectNames.Visits.VisitaTag)[0];
        app.Press(diego, "Eliminar");
        app.Press(diego, "Eliminar");
        app.Settle();

        Assert.Equal(before, demo.Data.Invitations().Count);
        Assert.Equal(3, app.Rows(ObjectNames.Visits.VisitaTag).Count);
        // The one GET is the opening of the list; a second would mean that a refused deletion had
        // reloaded it.
        Assert.Equal(1, app.SentCount(HttpVerb.Get, "/api/Visitasapi"));
        Assert.True(app.IsShown("VisitaPanel"));
        Assert.False(app.IsShown("ErrorPanel"));
        var log = app.ReadLog();
        Assert.Contains("401", log);
        Assert.Contains("error en el servidor", log);
    }

    [Fact]
    public async Task A_deletion_from_a_search_reloads_that_search_and_an_empty_one_says_nothing_matched()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("VerVisitasButton");
        app.Settle();
        app.Type("SearchField", "pedro");
        app.Tap("BuscarButton");
        app.Settle();
        var pedro = Assert.Single(app.Rows(ObjectNames.Visits.VisitaTag));

        app.Press(pedro, "Eliminar");
        app.Press(pedro, "Eliminar");
        app.Settle();

        // The reload repeats the Buscador header, so the list stays narrowed to "pedro" and comes
        // back empty instead of showing the two other visits.
        Assert.Equal("pedro", app.LastSent("/api/Visitasapi").HeaderValue("Buscador"));
        Assert.Equal("pedro", app.Text("SearchField"));
        Assert.Empty(app.Rows(ObjectNames.Visits.VisitaTag));
        Assert.Equal(VisitList.NoMatch("pedro"), app.Text("VisitasVacio"));
    }
}
