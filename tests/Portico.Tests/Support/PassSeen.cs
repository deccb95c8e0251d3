using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Support;

/// <summary>What the pass panel shows, as a reader sees it: each row's text, or null for a row left out, and the days ticked.</summary>
internal sealed record PassSeen(string Building, string Issuer, string Visitor, string? Rut, string? Email, string? Dates,
    string? Hours, string? Zones, string Days)
{
    private static readonly string[] Weekdays = ["Lunes", "Martes", "Miercoles", "Jueves", "Viernes", "Sabado", "Domingo"];

    public static PassSeen Read(AppHarness app)
    {
        var panel = app.Sm.Panels.QRPanel!;
        string Text(string name) => panel.FindDescendant(name)!.GetComponent<Label>()!.Shown;
        string? Row(string name) => panel.FindDescendant(name + "Row")!.ActiveSelf ? Text(name) : null;
        return new PassSeen(Text("VEdificio"), Text("VAppName"), Text("Vnombre"), Row("Vrut"), Row("Vmail"), Row("Vduracion"),
            Row("Vhorario"), Row("Vzonas"),
            string.Concat(Weekdays.Select(d => panel.FindDescendant("V" + d)!.GetComponent<Toggle>()!.IsOn ? "1" : "0")));
    }
}
