/*
 * Checks looks that carry meaning, in the running app against a scripted peer. Most tests start
 * signed in through InvitationSupport, tap their way to a state and then read texts, visibility or
 * computed positions. Where places matter, a LayoutEngine is run over the screen by hand and must
 * be updated again after each change. The tests on waiting requests follow the inbox from its
 * first card to being set aside in a chip and coming back.
 */
using Portico.App.Notifications;
using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Shell;

/// <summary>The shell's looks that carry behaviour: the home grid, the bottom bar's mark, the sign-out question.</summary>
public sealed class LookTests
{
    [Fact]
    public async Task The_profile_and_the_activity_feed_name_the_building_not_a_company()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);

        app.Tap("PerfilButton");
        Assert.Equal("Edificio", app.Text("PerfilEmpresaLabel"));
        app.Tap("InicioButton");
        app.Tap("VerTiempoRealButton");
        Assert.Equal("Últimas entradas y salidas de tu edificio.", app.Text("RealHint"));
        // Leaving out the first letter catches "Empresa" and "empresa" alike.
        Assert.DoesNotContain("mpresa", Portico.App.Texts.Words.Current.PrivacyTerms + Portico.App.Texts.Words.Current.RealEmpty);
    }

    [Fact]
    public async Task A_hidden_home_tile_leaves_no_hole_the_others_move_up_in_reading_order()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        var layout = new LayoutEngine(app.Screen);
        // The names stand in reading order, which the comparison by index below relies on.
        string[] tiles = ["VerEntradas", "AgregarVisitaButton", "VerVisitasButton", "VerTiempoRealButton", "PerfilTile"];
        layout.Update();
        // The places are copied while all five tiles are showing, to serve as the reference once
        // the first is hidden.
        var places = tiles.Select(t => layout.BoundsOf(app.Get(t))!.Value).ToList();

        // The concierge has no gates tile: the profile answer hides it.
        app.Invoke(() => app.Get("VerEntradas").SetActive(false));
        layout.Update();
        // Each tile must take the exact bounds of the one before it: AgregarVisitaButton moves to
        // where VerEntradas was, VerVisitasButton to where AgregarVisitaButton was, and so on.
        for (var i = 1; i < tiles.Length; i++)
            Assert.Equal(places[i - 1], layout.BoundsOf(app.Get(tiles[i]))!.Value);
    }

    [Fact]
    public async Task Signing_out_asks_first_and_the_bottom_bar_marks_the_panel_in_view()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        Assert.True(Bold(app, "InicioButton"));
        Assert.False(Bold(app, "PerfilButton"));

        app.Tap("PerfilButton");
        Assert.True(Bold(app, "PerfilButton"));
        Assert.False(Bold(app, "InicioButton"));

        app.Tap("SalirButton");
        Assert.True(app.IsShown("ConfirmarSalida"));
        // The question lies over the profile and does not replace it, so cancelling leaves the
        // user in the same place.
        Assert.True(app.IsShown("PerfilPanel"));
        app.Tap("CancelButton");
        Assert.False(app.IsShown("ConfirmarSalida"));
        // Cancelling must not touch the session; the token goes only after the second, confirmed
        // round.
        Assert.True(app.Store.Has(PrefKeys.Token));

        app.Tap("SalirButton");
        app.Tap("ConfirmarSalirButton");
        Assert.False(app.IsShown("ConfirmarSalida"));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.Store.Has(PrefKeys.Token));
    }

    [Fact]
    public async Task Waiting_requests_come_one_at_a_time_over_a_dimmed_ground_that_says_how_many_wait()
    {
        await using var peer = await InvitationSupport.StartPeer();
        // Scripted before the app signs in, because the requests are fetched at start-up.
        peer.Answer("/api/InNotificacion", body: "7;Juan Pérez está en portería|9;Pedro Soto está en portería");
        using var app = InvitationSupport.SignedIn(peer);
        app.Settle();

        Assert.True(app.IsShown("NotiInbox"));
        Assert.Equal("2 solicitudes esperan tu respuesta", app.Text("NotiCount"));
        var cards = app.Sm.Inbox.Cards.Select(c => c.Object).ToList();
        Assert.Equal(2, cards.Count);
        // The first lies in view; the second waits its turn, out of sight and out of the keyboard's way.
        Assert.Equal(Portico.App.Notifications.NotificationLayout.CardSlot, cards[0].Rect);
        // The inbox holds two cards but the search by tag finds one, because the waiting card is
        // hidden until its turn.
        Assert.Equal([cards[0]], app.Screen.FindAllWithTag("NotiTag"));
        // The bottom bar stays clear of the ground and the card.
        var inbox = app.Get("NotiInbox").Rect;
        // Positions grow downwards, so the ground ends above the bar when its bottom is no greater
        // than the bar's top.
        Assert.True(inbox.Bottom <= app.Get("BottonPanel").Rect.Y && cards[0].Rect.Bottom <= inbox.Bottom);

        // The reply goes to a path with the request's identifier, so it has to be scripted before
        // the tap that sends it.
        peer.Answer("/api/InNotificacion/7", body: "\"ok\"");
        app.Tap("Aceptar");
        app.Settle();
        var left = Assert.Single(app.Screen.FindAllWithTag("NotiTag"));
        // The second card moves into the very place the first one had, and the count changes to
        // the singular.
        Assert.Equal(Portico.App.Notifications.NotificationLayout.CardSlot, left.Rect);
        Assert.Equal("1 solicitud espera tu respuesta", app.Text("NotiCount"));
    }

    [Fact]
    public async Task A_search_that_finds_nothing_says_so_and_the_whole_list_says_it_is_empty()
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/Visitasapi", body: "null");
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("VerVisitasButton");
        app.Settle();
        // The label is fetched once and read three times, since the same object carries both the
        // "empty" and the "no match" text.
        var empty = app.Get("VisitasVacio").GetComponent<Label>()!;
        Assert.StartsWith("No hay visitas", empty.Shown);

        app.Fill("SearchField", "Zúñiga");
        app.Tap("BuscarButton");
        app.Settle();
        Assert.True(app.IsShown("VisitasVacio"));
        Assert.Equal("Ninguna visita coincide con «Zúñiga». Prueba con otro nombre o RUT.", empty.Shown);

        // Refreshing drops the search, so an empty answer again means that there are no visits at
        // all and not that a name was not found.
        app.Tap("ActualizarVisitas");
        app.Settle();
        Assert.StartsWith("No hay visitas", empty.Shown);
    }

    /// <summary>
    /// The three ways to set the requests aside: the button, a tap beside the card and the Esc key.
    /// They must all lead to the same state.
    /// </summary>
    public enum Aside { MasTarde, TapBeside, Esc }

    [Theory]
    [InlineData(Aside.MasTarde)]
    [InlineData(Aside.TapBeside)]
    [InlineData(Aside.Esc)]
    public async Task Requests_set_aside_wait_in_the_chip_and_come_back_by_themselves_only_when_a_new_one_arrives(Aside how)
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/InNotificacion", body: "7;Juan Pérez está en portería|9;Pedro Soto está en portería");
        using var app = InvitationSupport.SignedIn(peer);
        app.Settle();
        var card = Assert.Single(app.Screen.FindAllWithTag("NotiTag"));

        switch (how)
        {
            case Aside.MasTarde: app.Tap("MasTarde"); break;
            // Calls the handler on the ground directly, as the harness taps by name and the point
            // here is a tap that misses the card.
            case Aside.TapBeside: app.Invoke(() => app.Get("NotiInbox").GetComponent<DismissOnTap>()!.Tap()); break;
            case Aside.Esc: app.Invoke(() => card.GetComponent<DismissOnEscape>()!.Close()); break;
        }
        app.Settle();
        Assert.Empty(app.Screen.FindAllWithTag("NotiTag"));
        Assert.False(app.IsShown("NotiInbox"));
        Assert.Equal("2", app.Text("NotiChipCount"));
        Assert.Equal("2 solicitudes en espera", app.Get("NotiChip").GetComponent<Accessible>()!.Name); // what a screen reader says
        Assert.Equal(2, app.Sm.Inbox.Cards.Count); // kept, not dropped
        // Home is the user's again: a tile answers, and a notice over the name bar leaves the chip free.
        app.Tap("VerEntradas");
        Assert.True(app.IsShown("Entradas"));
        app.Invoke(() => app.Sm.Notices.Notify("Portón abierto: Acceso Principal."));
        var layout = new LayoutEngine(app.Screen);
        layout.Update();
        var (notice, chip) = (layout.BoundsOf(app.Get("NoticeBanner"))!.Value, layout.BoundsOf(app.Get("NotiChip"))!.Value);
        // It is enough to compare sideways: the notice must end before the chip begins.
        Assert.True(notice.Right <= chip.X, $"{notice} covers {chip}");
        app.Tap("InicioButton");

        // Coming back, gaining the focus, a fetch that finds the same requests: they stay aside.
        app.Invoke(app.Sm.CallHome);
        // The peer still answers with requests 7 and 9, so this fetch brings nothing new and must
        // not open the inbox again.
        app.Invoke(app.Sm.CallNotification);
        app.Settle();
        Assert.False(app.IsShown("NotiInbox"));
        Assert.True(app.IsShown("NotiChip"));

        // The chip brings them back, the oldest in view.
        app.Tap("NotiChip");
        Assert.True(app.IsShown("NotiInbox"));
        Assert.False(app.IsShown("NotiChip"));
        Assert.Equal("7", Assert.Single(app.Screen.FindAllWithTag("NotiTag")).GetComponent<InNotification>()!.Identifier);

        // Aside again, a new request brings them back by itself, the one in view still the oldest.
        app.Tap("MasTarde");
        // Only 12 is new. The inbox opens for it, yet card 7 stays in front because the oldest
        // request is answered first.
        peer.Answer("/api/InNotificacion", body: "7;Juan Pérez está en portería|9;Pedro Soto está en portería|12;Luis Tapia está en portería");
        app.Invoke(app.Sm.CallNotification);
        app.Settle();
        Assert.True(app.IsShown("NotiInbox"));
        Assert.Equal("3 solicitudes esperan tu respuesta", app.Text("NotiCount"));
        Assert.Equal("7", Assert.Single(app.Screen.FindAllWithTag("NotiTag")).GetComponent<InNotification>()!.Identifier);
    }

    /// <summary>
    /// Reads the mark from the button's "Text" child, since the bar shows the panel in view by a
    /// bold label.
    /// </summary>
    private static bool Bold(AppHarness app, string button) => app.Get(button).FindDescendant("Text")!.GetComponent<Label>()!.Bold;
}
