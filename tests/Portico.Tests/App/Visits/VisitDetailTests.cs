/*
 * Checks that a pass opened from a visit's row shows that visit's details and code. One test
 * registers a visit through the form, reads the pass as issued, then opens it again from the list
 * and compares the two. The other scripts the service's record, so that issuer and picture data
 * can be varied, including data that is no picture. Both first plant stale content in the pass
 * panel, because the panel is reused and leftovers could otherwise pass for a correct result.
 */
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
    /// <summary>
    /// Monday first, without accents, because "V" + day must match the toggle's object name. The
    /// seven-digit day strings below use the same order: "1010000" is Lunes and Miercoles.
    /// </summary>
    private static readonly string[] Days = ["Lunes", "Martes", "Miercoles", "Jueves", "Viernes", "Sabado", "Domingo"];

    public enum Visitor { WithRutWeekly, WithoutRutOneDay }

    [Theory]
    [InlineData(Visitor.WithRutWeekly)]
    [InlineData(Visitor.WithoutRutOneDay)]
    public async Task The_pass_opened_from_Mis_visitas_is_the_pass_issued(Visitor visitor)
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        app.Tap("AgregarVisitaButton");
        if (visitor == Visitor.WithRutWeekly)
        {
            app.Type("RutInput", "12.345.678-5");
            app.Type("NombresInput", "Valentina");
            app.Type("ApellidosInput", "Ortúzar");
            app.Fill("FechaInput1", "31-12-26");
            app.Tap("TogglePeriodica");
            app.Tap("TLunes");
            app.Tap("TMiercoles");
        }
        else
        {
            app.Type("NombresInput", "Luis");
            app.Type("ApellidosInput", "Tapia");
        }
        app.Tap("RegistrarButton");
        app.Settle();
        Assert.True(app.IsShown("QRPanel"));
        // Read before CerrarQR, while the panel still shows the pass as issued; the later
        // comparison needs this copy.
        var issued = PassSeen.Read(app);
        var issuedCode = PassTests.ReadQr(app.Sm.Pass.Handles.rawImage!.Picture!);
        app.Tap("CerrarQR");
        app.Tap("InicioButton");

        app.Tap("VerVisitasButton");
        app.Settle();
        var surname = visitor == Visitor.WithRutWeekly ? "Ortúzar" : "Tapia";
        var row = Assert.Single(app.Rows(ObjectNames.Visits.VisitaTag), r => r.Label("Nombre").EndsWith(surname, StringComparison.Ordinal));
        // Whatever the pass panel last showed must be replaced by this visit's own pass and days.
        app.Invoke(() =>
        {
            // A one-pixel picture holds no QR code, so ReadQr can succeed below only if VerPase
            // puts the visit's own picture in place. Every day is switched on for the same reason:
            // a day the pass lacks must be switched off. SetIsOnWithoutNotify does this without
            // raising the toggles' change events.
            app.Sm.Pass.Handles.rawImage!.Picture = new Picture(1, 1, new byte[4]);
            foreach (var day in Days) app.Sm.Panels.QRPanel!.FindDescendant("V" + day)!.GetComponent<Toggle>()!.SetIsOnWithoutNotify(true);
        });
        app.Press(row, "VerPase");

        Assert.True(app.IsShown("QRPanel"));
        Assert.Equal(issued, PassSeen.Read(app));
        var stored = Assert.Single(demo.Data.Invitations(), i => i.Apellido == surname);
        // Ties the code to the service's stored PassId. Comparing only the two pictures would miss
        // a code that was wrong both times.
        Assert.Equal(stored.PassId, issuedCode);
        Assert.Equal(stored.PassId, PassTests.ReadQr(app.Sm.Pass.Handles.rawImage!.Picture!));
        // No row empty; the name travels whole; no identifier shown as an address; only the pass's own days.
        Assert.Equal(visitor == Visitor.WithRutWeekly
                ? ("Valentina Ortúzar", "12.345.678-5", (string?)null, "1010000")
                : ("Luis Tapia", null, null, "0100000"),
            (issued.Visitor, issued.Rut, issued.Email, issued.Days));
        Assert.Equal("00:00 – 23:59", issued.Hours);
        Assert.NotNull(issued.Zones);
        Assert.Equal("Ana María Soto Díaz", issued.Issuer);
        Assert.Equal(DemoAccounts.Empresa, issued.Building);
    }

    /// <summary>
    /// The signed-in user's RUT is shown as a name and any other as the bare number. An empty pass
    /// logs nothing that is checked, while text that is not Base64 and forty zero bytes, which
    /// decode but are no picture, each leave their own message.
    /// </summary>
    public static TheoryData<string, string, bool, string?> Details => new()
    {
        // issuer, pass (Base64), the pass has a code, what the log says
        { InvitationSupport.UserRut, Convert.ToBase64String(TinyPng()), true, null },
        { "99.999.999-9", Convert.ToBase64String(TinyPng()), true, null },
        { "99.999.999-9", "", false, null },
        { InvitationSupport.UserRut, "esto no es base64!", false, "not Base64" },
        { InvitationSupport.UserRut, Convert.ToBase64String(new byte[40]), false, "not a PNG or JPEG picture" },
    };

    [Theory]
    [MemberData(nameof(Details))]
    public async Task The_detail_names_the_issuer_and_never_shows_another_passs_code(
        string issuer, string pass, bool coded, string? logged)
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/Visitasapi", body: VisitsApp.Json(new
        {
            Rut = "15.234.567-4", Nombre = "Pedro Pablo", Apellido = "Rojas Vial", Email = "pedro@example.cl", HoraI = "09:00",
            HoraF = "17:30:00", Propiedad0 = issuer, Propiedad1 = "01/03/26-08/03/26", Propiedad3 = pass, Sabado = true,
        }));
        using var app = InvitationSupport.SignedIn(peer);
        app.Invoke(() => app.Sm.Pass.Handles.rawImage!.Picture = new Picture(1, 1, new byte[4]));
        app.Tap("VerVisitasButton");
        app.Settle();

        app.Press(Assert.Single(app.Rows(ObjectNames.Visits.VisitaTag)), "VerPase");

        var picture = app.Sm.Pass.Handles.rawImage!.Picture;
        // The planted picture is 1 wide and TinyPng 2 wide, so a leftover fails either way: a
        // usable pass must give 2, an unusable one no picture at all.
        Assert.Equal(coded ? 2 : null, picture?.Width);
        // Seconds are dropped from the hours, so "17:30:00" reads "17:30", and Sabado alone gives
        // "0000010", the sixth digit.
        Assert.Equal(new PassSeen(InvitationSupport.Empresa, issuer == InvitationSupport.UserRut ? "Ana María Soto Díaz" : "99.999.999-9",
            "Pedro Pablo Rojas Vial", "15.234.567-4", "pedro@example.cl", "01/03/26 – 08/03/26", "09:00 – 17:30", null, "0000010"),
            PassSeen.Read(app));
        if (logged != null) Assert.Contains(logged, app.ReadLog());
    }

    /// <summary>
    /// Four bytes a pixel: 2 × 2 × 4 = 16.
    /// </summary>
    private static byte[] TinyPng() => PngEncoder.EncodeRgba(new Picture(2, 2, new byte[16]));
}
