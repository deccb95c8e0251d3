using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>
/// The resident's day by the keyboard alone, in the real window: the terms, the sign-in, the waiting visitor let in,
/// a gate opened and the way back, a visitor invited with the period chosen in the calendar, the pass, the same visit
/// in "Mis visitas", and the sign-out. No click anywhere.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ResidentDayByKeyboardWindowTests
{
    // The most Tab presses any one step may take: the calendar's grid is one stop, so none is near it.
    private const int MostTabs = 40;

    [Fact]
    public void A_residents_day_by_keyboard_alone()
    {
        using var app = WindowApp.Start();
        app.WaitForTree(t => t.Has("AcceptToggle"), "the terms");
        TabTo(app, "AcceptToggle");
        app.Key("space");
        app.WaitForTree(t => t.Get("AcceptToggle").Text == "on", "the terms accepted");
        TabTo(app, "AcceptButton");
        app.Key("Return");

        app.WaitForTree(t => t.Has("LoginInput"), "the sign-in form");
        TabTo(app, "LoginInput");
        app.Type(Portico.DemoService.DemoAccounts.Resident.Email);
        TabTo(app, "PasswordInput");
        app.Type(Portico.DemoService.DemoServerOptions.DefaultDemoPassword);
        app.Key("Return");

        // The visitor who waits since the morning: let in, and the notice names him.
        app.WaitForTree(t => t.Has("Aceptar"), "the waiting request");
        TabTo(app, "Aceptar");
        app.Key("Return");
        app.WaitForTree(t => t.Has("NoticeText") && t.Get("NoticeText").Text == "Aceptaste la visita de Pedro Rojas.", "the answer's notice");

        // A gate opened, and back home with Esc.
        TabTo(app, "VerEntradas");
        app.Key("Return");
        app.WaitForTree(t => t.Has("bIn"), "the gates");
        TabTo(app, "bIn");
        app.Key("Return");
        app.WaitForTree(t => t.Has("NoticeText") && t.Get("NoticeText").Text.StartsWith("Portón abierto", StringComparison.Ordinal),
            "the gate opened");
        app.Key("Escape");
        app.WaitForTree(t => t.Has("HomePanel") && !t.Has("Entradas"), "home again");

        // A visitor invited for today and the two days after, the end chosen in the calendar.
        TabTo(app, "AgregarVisitaButton");
        app.Key("Return");
        app.WaitForTree(t => t.Has("RegisterPanel"), "the invitation form");
        TabTo(app, "RutInput");
        app.Type("12345670k");
        TabTo(app, "NombresInput");
        app.Type("María José");
        TabTo(app, "ApellidosInput");
        app.Type("Peña Soto");
        // Leaving the RUT field wrote it as every RUT reads.
        Assert.Equal("12.345.670-K", app.Tree().Get("RutInput").Text);
        TabTo(app, "FechaFinButton");
        app.Key("Return");
        app.WaitForTree(t => t.Has("CalendarPanel"), "the calendar");
        TabTo(app, name => name.StartsWith("Cell", StringComparison.Ordinal), "the day grid");
        app.Key("Right");
        app.Key("Right");
        TabTo(app, "AplicarTermino");
        app.Key("Return");
        var end = DateTime.Now.AddDays(2).ToString("dd/MM/yy", System.Globalization.CultureInfo.InvariantCulture);
        app.WaitForTree(t => !t.Has("CalendarPanel") && t.Get("FechaInput1").Text == end, "the end applied");
        TabTo(app, "ApellidosInput");
        app.Key("Return");
        var pass = app.WaitForTree(t => t.Has("QRPanel") && t.Get("QRImage").Text.Length > 0, "the pass");
        Assert.Equal("María José Peña Soto", pass.Get("Vnombre").Text);

        // The same visit in "Mis visitas".
        app.Key("Escape");
        app.WaitForTree(t => !t.Has("QRPanel"), "the pass closed");
        TabTo(app, "InicioButton");
        app.Key("Return");
        TabTo(app, "VerVisitasButton");
        app.Key("Return");
        app.WaitForTree(t => t.Lines.Any(l => l.Name == "Nombre" && l.Text == "María José Peña Soto"), "the visit in the list");

        // Signed out from its own tab, apart from any gate's "Salir".
        TabTo(app, "SalirButton");
        app.Key("Return");
        TabTo(app, "ConfirmarSalirButton");
        app.Key("Return");
        app.WaitForTree(t => t.Has("LoginPanel") && !t.Has("HomePanel"), "the sign-in form again");
    }

    private static void TabTo(WindowApp app, string name) => TabTo(app, n => n == name, name);

    // Presses Tab until the keyboard is on what is named; each press waits for the focus to move.
    private static void TabTo(WindowApp app, Func<string, bool> target, string what)
    {
        for (var i = 0; i <= MostTabs; i++)
        {
            var focused = app.Tree().Lines.FirstOrDefault(l => l.Focused)?.Name;
            if (focused != null && target(focused)) return;
            app.Key("Tab");
            app.WaitForTree(t => t.Lines.FirstOrDefault(l => l.Focused)?.Name is { } now && now != focused, $"Tab towards {what}");
        }
        throw new InvalidOperationException($"{MostTabs} presses of Tab did not reach {what}.\n{app.Tree().Text}");
    }
}
