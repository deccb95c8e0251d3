/*
 * Checks visible behaviour of the signed-in shell against a peer standing in for the service. One
 * test measures the home tiles before and after one is hidden. The other walks from the home panel
 * to the profile and through the sign-out question, using the Bold helper to see which bottom-bar
 * button is marked.
 */
using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Tests.App.Invitations;
using Portico.Tests.Support;

namespace Portico.Tests.App;

/// <summary>The shell's looks that carry behaviour: the home grid, the bottom bar's mark, the sign-out question.</summary>
public sealed class LookTests
{
    [Fact]
    public async Task A_hidden_home_tile_leaves_no_hole_the_others_move_up_in_reading_order()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        var layout = new LayoutEngine(app.Screen);
        string[] tiles = ["VerEntradas", "AgregarVisitaButton", "VerVisitasButton", "VerTiempoRealButton", "PerfilTile"];
        layout.Update();
        // The positions are taken while the five tiles are all visible. They are the slots the
        // remaining tiles must move into, so they have to be read before the first tile is hidden.
        var places = tiles.Select(t => layout.BoundsOf(app.Get(t))!.Value).ToList();

        // The concierge has no gates tile: the profile answer hides it.
        app.Invoke(() => app.Get("VerEntradas").SetActive(false));
        // Bounds come from the last layout pass, so without this second one the comparison would
        // use the old places.
        layout.Update();
        // Each tile must land exactly on its predecessor's old bounds: AgregarVisitaButton takes
        // the place of VerEntradas, and so on down to PerfilTile. The names in tiles must
        // therefore stay in reading order.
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
        // The question lies over the profile panel and does not replace it, so cancelling returns
        // the user to where they were, with the token still stored.
        Assert.True(app.IsShown("ConfirmarSalida"));
        Assert.True(app.IsShown("PerfilPanel"));
        app.Tap("CancelButton");
        Assert.False(app.IsShown("ConfirmarSalida"));
        Assert.True(app.Store.Has(PrefKeys.Token));

        // The question can be opened again after a cancel. Only confirming it removes the token
        // and brings up the sign-in panel.
        app.Tap("SalirButton");
        app.Tap("ConfirmarSalirButton");
        Assert.False(app.IsShown("ConfirmarSalida"));
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.Store.Has(PrefKeys.Token));
    }

    /// <summary>
    /// The mark is read from the label named "Text" inside the button; a button without one makes
    /// the test throw instead of returning false.
    /// </summary>
    private static bool Bold(AppHarness app, string button) => app.Get(button).FindDescendant("Text")!.GetComponent<Label>()!.Bold;
}
