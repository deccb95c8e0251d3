/*
 * Checks how the invitation form's zone toggles and the stored NewZonas value follow each other.
 * Each test seeds a zone list through GateApp.Start, opens the form, which turns every toggle on,
 * then taps toggles or changes the list and reads back the store.
 */
using Portico.App.Gates;
using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.App.Gates;

/// <summary>What flipping zone toggles does to the chosen zones.</summary>
public class ZoneToggleTests
{
    // G (kind 3) has no toggle, so it is never chosen.
    private const string Zona = "N1-1-X;N2-2-Y;G-3-G;N3-1-Z";

    /// <summary>
    /// Starting from N1, N2 and N3 on, flipping N1, N3, N1 leaves N1 and N2. The last row turns N3
    /// back on alone.
    /// </summary>
    public static TheoryData<string[], string> Flips => new()
    {
        { ["N1"], "N2-2-Y;N3-1-Z" },
        { ["N1", "N1"], "N1-1-X;N2-2-Y;N3-1-Z" },
        { ["N1", "N3", "N1"], "N1-1-X;N2-2-Y" },
        { ["N3", "N2", "N1"], "" },
        { ["N3", "N2", "N1", "N3"], "N3-1-Z" },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void The_chosen_zones_are_the_ticked_toggles_whole_entries_in_the_profiles_order(string[] flips, string expected)
    {
        using var app = GateApp.Start(Zona);
        GateApp.OpenForm(app);
        // Whatever was stored before, a flip writes what the toggles show.
        app.Invoke(() => app.Store.SetString(PrefKeys.NewZonas, "N1;N2;"));

        // The trailing hyphen ties the match to the whole name: "N1" finds "N1-1-X" and taps
        // "zN1-1-X". Single throws unless exactly one entry fits.
        foreach (var name in flips)
            app.Tap("z" + Zona.Split(';').Single(e => e.StartsWith(name + "-", StringComparison.Ordinal)));

        Assert.Equal(expected, app.Store.GetString(PrefKeys.NewZonas));
    }

    [Fact]
    public void Reopening_the_form_resets_the_chosen_zones_and_shows_every_toggle_on_again()
    {
        using var app = GateApp.Start("N1-1-X;N2-2-Y");
        GateApp.OpenForm(app);
        var n1 = app.Get("zN1-1-X");
        app.Tap("zN1-1-X");
        Assert.False(n1.GetComponent<Toggle>()!.IsOn);
        Assert.Equal("N2-2-Y", app.Store.GetString(PrefKeys.NewZonas));

        // Leaving for home and opening again is what resets the choice; the toggle object itself
        // is reused.
        app.Invoke(app.Sm.CallHome);
        var zonas = GateApp.OpenForm(app);

        Assert.Equal("N1-1-X;N2-2-Y", app.Store.GetString(PrefKeys.NewZonas));
        Assert.Same(n1, app.Get("zN1-1-X"));
        Assert.Equal(2, zonas.Children.Count(c => c.GetComponent<GetZona>() != null));
        Assert.True(n1.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void A_zone_gone_from_the_profile_loses_its_toggle()
    {
        using var app = GateApp.Start("N1-1-X;N2-2-Y");
        GateApp.OpenForm(app);
        app.Invoke(() =>
        {
            // The list changes while the form's old toggles still exist, so reopening has to drop
            // N1's.
            app.Store.SetString(PrefKeys.Zona, "N2-2-Y");
            app.Sm.CallHome();
        });
        var zonas = GateApp.OpenForm(app);
        app.Tick();

        Assert.False(app.IsShown("zN1-1-X"));
        Assert.Equal(["zN2-2-Y"], zonas.Children.Where(c => c.GetComponent<GetZona>() != null).Select(c => c.Name));
        Assert.Equal("N2-2-Y", app.Store.GetString(PrefKeys.NewZonas));
    }
}
