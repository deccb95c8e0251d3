/*
 * Checks the navigation table twice: against a separately written list, and against what the
 * running shell does. Each row of Operations pairs a ScriptManager method name with its
 * Destination and the panels it has to show and hide. The theory first compares those two sets
 * with the entry in Navigation.Table, then calls the method by reflection in a newly started app
 * and reads back the state of every Panel value. A new panel or route therefore needs its row here
 * changed together with the table.
 */
using Portico.App;
using Portico.App.Shell;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Shell;

public class NavigationTests
{
    /// <summary>
    /// Panel names are separated by spaces and must match the enum members letter for letter,
    /// because Enum.Parse is case sensitive here. An empty string stands for an empty set.
    /// </summary>
    public static TheoryData<string, Destination, string, string> Operations => new()
    {
        { "AceptoCondiciones", Destination.Login, "LoginPanel", "sending Privacy Entradas PerfilPanel VisitaPanel BottonPanel CalendarPanel RealPanel HomePanel RegisterPanel HeaderPanel" },
        { "CallHome", Destination.Home, "HomePanel HeaderPanel BottonPanel", "QRPanel Entradas PerfilPanel VisitaPanel CalendarPanel LoginPanel RealPanel RegisterPanel OcrPanel" },
        { "AbrirPerfil", Destination.Profile, "PerfilPanel HeaderPanel BottonPanel", "VisitaPanel Entradas CalendarPanel LoginPanel RealPanel HomePanel RegisterPanel OcrPanel" },
        { "Logout", Destination.SignedOut, "LoginPanel", "RecuperarContra IngresoClave QRPanel PerfilPanel Entradas VisitaPanel BottonPanel CalendarPanel RealPanel HomePanel RegisterPanel HeaderPanel OcrPanel Inbox" },
        { "VerEntradas", Destination.Gates, "HeaderPanel Entradas BottonPanel", "HomePanel" },
        { "AgregarVisita", Destination.InvitationForm, "RegisterPanel BottonPanel", "HomePanel" },
        { "Invitaciones", Destination.Photo, "OcrPanel BottonPanel", "EsperaPanel HeaderPanel HomePanel" },
        { "OpenQRPanel", Destination.PassShown, "QRPanel", "" },
        { "CloseQR", Destination.PassClosed, "", "QRPanel" },
        { "VerVisitas", Destination.Visits, "HeaderPanel VisitaPanel BottonPanel", "HomePanel" },
        { "VerTiempoReal", Destination.LiveFeed, "HeaderPanel RealPanel BottonPanel", "HomePanel" },
        { "ChangeCalendarState", Destination.CalendarShown, "CalendarPanel", "" },
        { "CancelarCalendario", Destination.CalendarClosed, "", "CalendarPanel" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_changes_only_the_panels_it_names(string operation, Destination destination, string shows, string hides)
    {
        var shown = Names(shows);
        var hidden = Names(hides);
        var route = Navigation.Table[destination];
        // Both sides are sorted, so the order in which a route lists its panels does not matter.
        Assert.Equal(shown.Order(), route.Shows.Order());
        Assert.Equal(hidden.Order(), route.Hides.Order());

        // Both starting states are needed: with all panels shown, a missing hide is noticed, and
        // with all hidden, a missing show.
        foreach (var before in new[] { true, false })
        {
            using var app = AppHarness.Start();
            var panels = Enum.GetValues<Panel>().ToDictionary(p => p, p => app.Sm.Panels[p] ?? throw new InvalidOperationException($"{p} is not set"));
            app.Invoke(() =>
            {
                foreach (var panel in panels.Values) panel.SetActive(before);
                Run(app.Sm, operation);
            });

            foreach (var (name, panel) in panels)
            {
                // For CloseQR, QRPanel is expected hidden in both passes, while HomePanel, which
                // it does not name, is expected shown in the first and hidden in the second.
                var expected = shown.Contains(name) || (!hidden.Contains(name) && before);
                Assert.True(expected == panel.ActiveSelf, $"{operation}: {name} should be {(expected ? "shown" : "hidden")}");
            }
        }
    }

    private static HashSet<Panel> Names(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Panel>).ToHashSet();

    private static void Run(ScriptManager sm, string operation)
    {
        // First throws when no public method has the name. A method with one parameter receives
        // false, so that parameter has to accept a bool.
        var method = typeof(ScriptManager).GetMethods().First(m => m.Name == operation);
        method.Invoke(sm, method.GetParameters().Length == 1 ? new object[] { false } : null);
    }
}
