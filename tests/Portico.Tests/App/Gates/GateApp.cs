using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Gates;

internal static class GateApp
{
    /// <summary>A user who has accepted the terms (no sign-in, so no request leaves) with a zone list.</summary>
    public static AppHarness Start(string zona, string? url = null) => AppHarness.Start(seed: s =>
    {
        s.SetInt(PrefKeys.Privacy, 1);
        s.SetString(PrefKeys.Zona, zona);
        if (url != null) s.SetString(PrefKeys.URL, url);
    });

    /// <summary>Which of the four gate templates a button was copied from, told by its kind caption and mark.</summary>
    public static int TemplateNumber(AppHarness app, UiObject gate)
    {
        var gates = app.Sm.GateAccess.Handles;
        var templates = new[] { gates.openGateTemplate1!, gates.openGateTemplate2!, gates.openGateTemplate3!, gates.openGateTemplate4! };
        var matches = Enumerable.Range(1, 4).Where(i => Look(templates[i - 1]) == Look(gate)).ToList();
        return Assert.Single(matches);
    }

    private static (int, Colour) Look(UiObject o) =>
        (o.FindDescendant("KindIcon")!.GetComponent<Icon>()!.Glyph, o.FindDescendant("KindMark")!.GetComponent<Image>()!.Colour);

    public static void Press(AppHarness app, string gate, string control)
    {
        var button = app.Get(gate).FindDescendant(control)!.GetComponent<Button>()!;
        app.Invoke(() => Assert.True(button.Press()));
    }

    /// <summary>Opens the invitation form and returns its zone container.</summary>
    public static UiObject OpenForm(AppHarness app)
    {
        app.Invoke(app.Sm.AgregarVisita);
        return app.Get("Zonas");
    }
}
