using Portico.App.Gates;
using Portico.App.Records;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.App.Gates;

/// <summary>Gate buttons and zone toggles made from the stored zone list.</summary>
public class ZoneListTests
{
    // Gates as "entry|label|template number"; toggles as "entry|label".
    public static TheoryData<string, string[], string[]> ZoneLists => new()
    {
        { "N1-2-X;N2-4-Y;N3-7-Z", ["N1-2-X|N1|2", "N2-4-Y|N2|4", "N3-7-Z|N3|1"], ["N1-2-X|N1"] },
        { "A-1-a;B-3-b;C-4-c", ["A-1-a|A|1", "B-3-b|B|3", "C-4-c|C|4"], ["A-1-a|A"] },
        // Two parts, four parts and a hyphenated name are all lost; only the well-formed entry stays.
        { "N1-2;N1-2-X-Y;Villa-Sur-1-x;Ok-2-y", ["Ok-2-y|Ok|2"], ["Ok-2-y|Ok"] },
        { ";;Sur-1-x;;Norte-3-y;", ["Sur-1-x|Sur|1", "Norte-3-y|Norte|3"], ["Sur-1-x|Sur"] },
        { "P-1-x;P-1-x;Q-2-y;P-1-x", ["P-1-x|P|1", "Q-2-y|Q|2"], ["P-1-x|P", "Q-2-y|Q"] },
        // Kind codes compare exactly: anything but 2, 3 and 4 takes the first template, and has no toggle unless "1".
        { "a-01-x;b--y;c- 2-z;Ñuñoa-2-€", ["a-01-x|a|1", "b--y|b|1", "c- 2-z|c|1", "Ñuñoa-2-€|Ñuñoa|2"], ["Ñuñoa-2-€|Ñuñoa"] },
        // An empty name is still a well-formed entry.
        { "-1-x", ["-1-x||1"], ["-1-x|"] },
        { "", [], [] },
        { ";", [], [] },
    };

    [Theory]
    [MemberData(nameof(ZoneLists))]
    public void The_zone_list_gives_one_button_per_zone_and_toggles_for_kinds_1_and_2(string zona, string[] gates, string[] toggles)
    {
        using var app = GateApp.Start(zona);

        app.Invoke(app.Sm.VerEntradas);
        app.Tick();

        var content = app.Get("EntradaPanelContent");
        Assert.Equal(gates.Select(g => "e" + g.Split('|')[0]), content.Children.Select(c => c.Name));
        foreach (var g in gates)
        {
            var (entry, label, template) = (g.Split('|')[0], g.Split('|')[1], int.Parse(g.Split('|')[2]));
            var gate = app.Get("e" + entry);
            Assert.Equal(label, gate.GetComponent<OpenGate>()!.texto!.Text);
            Assert.Equal(template, GateApp.TemplateNumber(app, gate));
            // The caption names who may go through: visitors exactly where the form offers the zone.
            Assert.Equal(toggles.Any(t => t.Split('|')[0] == entry) ? Words.Current.ForVisitorsToo : Words.Current.ResidentsOnly,
                gate.FindDescendant("KindCaption")!.GetComponent<Label>()!.Text);
        }
        Assert.Equal(gates.Length == 0, app.IsShown("EntradasVacio"));

        var zonas = GateApp.OpenForm(app);
        // The chosen zones start as every zone the form shows, whole entries, each once.
        Assert.Equal(string.Join(';', toggles.Select(t => t.Split('|')[0])), app.Store.GetString(PrefKeys.NewZonas));
        Assert.Equal(toggles.Select(t => "z" + t.Split('|')[0]), zonas.Children.Where(IsToggle).Select(c => c.Name));
        foreach (var t in toggles)
        {
            var toggle = app.Get("z" + t.Split('|')[0]);
            Assert.Equal(t.Split('|')[1], toggle.GetComponent<GetZona>()!.checkLabel!.Text);
            Assert.True(toggle.GetComponent<Toggle>()!.IsOn);
        }
    }

    [Fact]
    public void Reopening_makes_no_second_button_and_brings_the_buttons_up_to_date_with_the_list()
    {
        using var app = GateApp.Start("A-1-x;B-2-y");
        app.Invoke(app.Sm.VerEntradas);
        var a = app.Get("eA-1-x");
        var b = app.Get("eB-2-y");

        app.Invoke(() => { app.Sm.CallHome(); app.Sm.VerEntradas(); });
        Assert.Same(a, app.Get("eA-1-x"));
        Assert.Same(b, app.Get("eB-2-y"));
        Assert.Equal(2, app.Get("EntradaPanelContent").Children.Count);

        // Another profile (a zone taken away, a new one given): the old zone's button goes, the kept one stays as it was.
        app.Invoke(() =>
        {
            app.Store.SetString(PrefKeys.Zona, "B-2-y;C-3-z");
            app.Sm.CallHome();
            app.Sm.VerEntradas();
        });
        app.Tick();
        Assert.False(app.IsShown("eA-1-x"));
        Assert.Same(b, app.Get("eB-2-y"));
        Assert.Equal(["eB-2-y", "eC-3-z"], app.Get("EntradaPanelContent").Children.Select(c => c.Name));

        app.Invoke(() =>
        {
            app.Store.SetString(PrefKeys.Zona, "");
            app.Sm.CallHome();
            app.Sm.VerEntradas();
        });
        app.Tick();
        Assert.Empty(app.Get("EntradaPanelContent").Children);
        Assert.True(app.IsShown("EntradasVacio"));
    }

    [Fact]
    public void Each_gate_copy_has_its_own_controls_bound_to_its_own_zone()
    {
        using var app = GateApp.Start("A-1-x;B-2-y", url: "http://127.0.0.1:9");
        app.Invoke(app.Sm.VerEntradas);
        app.Tick();

        GateApp.Press(app, "eB-2-y", "bOut");
        GateApp.Press(app, "eA-1-x", "bIn");

        Assert.Equal([("B", "1"), ("A", "0")],
            app.Client.Sent.Select(r => (r.HeaderValue("zona"), r.HeaderValue("direccion"))));
        // The templates themselves stay untouched outside the screen.
        Assert.Equal("", app.Sm.GateAccess.Handles.openGateTemplate1!.GetComponent<OpenGate>()!.texto!.Text);
        Assert.Null(app.Sm.GateAccess.Handles.openGateTemplate1.Parent);
    }

    private static bool IsToggle(UiObject o) => o.GetComponent<GetZona>() != null;
}
