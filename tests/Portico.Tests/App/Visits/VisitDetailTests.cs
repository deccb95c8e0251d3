using Portico.App;
using Portico.DemoService;
using Portico.Platform.Imaging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.App.Invitations;
using Portico.Tests.Support;

namespace Portico.Tests.App.Visits;

public class VisitDetailTests
{
    private static readonly string[] Days = ["Lunes", "Martes", "Miercoles", "Jueves", "Viernes", "Sabado", "Domingo"];

    [Fact]
    public async Task The_detail_of_a_registered_visit_shows_its_QR_pass_labels_and_days()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("AgregarVisitaButton");
        app.Type("RutInput", "12.345.678-5");
        app.Type("NombresInput", "Valentina Ortúzar");
        app.Tap("TogglePeriodica");
        app.Tap("TLunes");
        app.Tap("TMiercoles");
        app.Tap("RegistrarButton");
        app.Settle();
        Assert.True(app.IsShown("QRPanel"));
        app.Tap("CerrarQR");
        app.Tap("InicioButton");

        app.Tap("VerVisitasButton");
        app.Settle();
        var row = Assert.Single(app.Rows(ObjectNames.Visits.VisitaTag), r => r.Label("Nombre") == "Valentina Ortúzar");
        // Whatever the pass panel last showed must be replaced by this visit's own pass and days.
        app.Invoke(() =>
        {
            app.Sm.Pass.Handles.rawImage!.Picture = new Picture(1, 1, new byte[4]);
            app.Sm.Panels.QRPanel!.SetActive(true);
            foreach (var day in Days) app.Get("V" + day).GetComponent<Toggle>()!.SetIsOnWithoutNotify(day is "Martes" or "Sabado");
            app.Sm.Panels.QRPanel.SetActive(false);
        });

        app.Press(row, "VerPase");

        Assert.True(app.IsShown("QRPanel"));
        var stored = Assert.Single(demo.Data.Invitations(), i => i.Apellido == "Ortúzar");
        var picture = app.Get("QRImage").GetComponent<RawImage>()!.Picture!;
        Assert.Equal(stored.PassId, PassTests.ReadQr(picture));
        Assert.Equal("-", app.Text("Vrut"));
        Assert.Equal("-", app.Text("Vmail"));
        Assert.Equal("Valentina Ortúzar", app.Text("Vnombre"));
        Assert.Equal("22-12-26-22-12-26", app.Text("Vduracion"));
        Assert.Equal("00:00:00 23:59:00", app.Text("Vhorario"));
        // The demo names the resident as the issuer, so the panel shows the user's own name and company.
        Assert.Equal("Ana María Soto Díaz / " + DemoAccounts.Empresa, app.Text("VAppName"));
        Assert.Equal([true, false, true, false, false, false, false],
            Days.Select(d => app.Get("V" + d).GetComponent<Toggle>()!.IsOn));
    }

    public static TheoryData<string, string, bool, string?> Details => new()
    {
        // issuer, pass (Base64), the picture is replaced, what the log says
        { InvitationSupport.UserRut, Convert.ToBase64String(TinyPng()), true, null },
        { "99.999.999-9", Convert.ToBase64String(TinyPng()), true, null },
        { "99.999.999-9", "", false, null },
        { InvitationSupport.UserRut, "esto no es base64!", false, "not Base64" },
        { InvitationSupport.UserRut, Convert.ToBase64String(new byte[40]), false, "not a PNG or JPEG picture" },
    };

    [Theory]
    [MemberData(nameof(Details))]
    public async Task The_detail_names_the_issuer_and_keeps_the_picture_when_the_pass_is_missing_or_unreadable(
        string issuer, string pass, bool replaced, string? logged)
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/Visitasapi", body: VisitsApp.Json(new
        {
            Rut = "15.234.567-4", Nombre = "Pedro Pablo", Apellido = "Rojas Vial", Email = "pedro@example.cl", HoraI = "09", HoraF = "17",
            Propiedad0 = issuer, Propiedad1 = "01/03/26-05/03/26", Propiedad3 = pass, Sabado = true,
        }));
        using var app = InvitationSupport.SignedIn(peer);
        var previous = new Picture(1, 1, new byte[4]);
        app.Invoke(() => app.Sm.Pass.Handles.rawImage!.Picture = previous);
        app.Tap("VerVisitasButton");
        app.Settle();

        app.Press(Assert.Single(app.Rows(ObjectNames.Visits.VisitaTag)), "VerPase");

        var picture = app.Sm.Pass.Handles.rawImage!.Picture!;
        Assert.Equal(replaced, !ReferenceEquals(previous, picture));
        if (replaced) Assert.Equal(2, picture.Width);
        Assert.Equal(issuer == InvitationSupport.UserRut
            ? "Ana María Soto Díaz / " + InvitationSupport.Empresa
            : "99.999.999-9 / " + InvitationSupport.Empresa, app.Text("VAppName"));
        Assert.Equal("-", app.Text("Vrut"));
        Assert.Equal("pedro@example.cl", app.Text("Vmail"));
        Assert.Equal("Pedro Rojas", app.Text("Vnombre"));
        Assert.Equal("01/03/26-05/03/26", app.Text("Vduracion"));
        Assert.Equal("09:00 17:00", app.Text("Vhorario"));
        Assert.True(app.Get("VSabado").GetComponent<Toggle>()!.IsOn);
        Assert.False(app.Get("VLunes").GetComponent<Toggle>()!.IsOn);
        if (logged != null) Assert.Contains(logged, app.ReadLog());
    }

    private static byte[] TinyPng() => PngEncoder.EncodeRgba(new Picture(2, 2, new byte[16]));
}
