using System.Reflection;
using Portico.App;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Shell;

public class NavigationTests
{
    private static readonly string[] Panels =
    {
        "LoginPanel", "Privacy", "HomePanel", "HeaderPanel", "BottonPanel", "PerfilPanel", "VisitaPanel", "RealPanel",
        "Entradas", "RegisterPanel", "CalendarPanel", "QRPanel", "sending", "EsperaPanel", "exitoPanel", "fallidoPanel",
        "fallidoUserPanel", "RecuperarContra", "IngresoClave", "OcrPanel",
    };

    public static TheoryData<string, string, string> Operations => new()
    {
        { "AceptoCondiciones", "LoginPanel", "sending Privacy Entradas PerfilPanel VisitaPanel BottonPanel CalendarPanel RealPanel HomePanel RegisterPanel HeaderPanel" },
        { "CallHome", "HomePanel HeaderPanel BottonPanel", "QRPanel Entradas PerfilPanel VisitaPanel CalendarPanel LoginPanel RealPanel RegisterPanel OcrPanel" },
        { "AbrirPerfil", "PerfilPanel BottonPanel", "VisitaPanel Entradas CalendarPanel LoginPanel RealPanel HomePanel RegisterPanel HeaderPanel OcrPanel" },
        { "Logout", "LoginPanel", "RecuperarContra IngresoClave PerfilPanel Entradas VisitaPanel BottonPanel CalendarPanel RealPanel HomePanel RegisterPanel HeaderPanel OcrPanel" },
        { "VerEntradas", "HeaderPanel Entradas BottonPanel", "HomePanel" },
        { "AgregarVisita", "RegisterPanel BottonPanel", "HomePanel" },
        { "Invitaciones", "OcrPanel BottonPanel", "EsperaPanel HeaderPanel HomePanel" },
        { "OpenQRPanel", "QRPanel", "" },
        { "CloseQR", "", "QRPanel" },
        { "VerVisitas", "HeaderPanel VisitaPanel BottonPanel", "HomePanel" },
        { "VerTiempoReal", "HeaderPanel RealPanel BottonPanel", "HomePanel" },
        { "ChangeCalendarState", "CalendarPanel", "" },
        { "CancelarCalendario", "", "CalendarPanel" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_changes_only_the_panels_it_names(string operation, string shows, string hides)
    {
        var shown = shows.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var hidden = hides.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        foreach (var before in new[] { true, false })
        {
            using var app = AppHarness.Start();
            var panels = Panels.ToDictionary(n => n, n => Field(app.Sm, n));
            app.Invoke(() =>
            {
                foreach (var p in panels.Values) p.SetActive(before);
                Run(app.Sm, operation);
            });

            foreach (var (name, panel) in panels)
            {
                var expected = shown.Contains(name) || (!hidden.Contains(name) && before);
                Assert.True(expected == panel.ActiveSelf, $"{operation}: {name} should be {(expected ? "shown" : "hidden")}");
            }
        }
    }

    private static UiObject Field(ScriptManager sm, string name) =>
        (UiObject?)typeof(ScriptManager).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(sm) ?? throw new InvalidOperationException($"{name} is not set");

    private static void Run(ScriptManager sm, string operation)
    {
        var method = typeof(ScriptManager).GetMethods().First(m => m.Name == operation);
        method.Invoke(sm, method.GetParameters().Length == 1 ? new object[] { false } : null);
    }
}
