using System.Text.Json;
using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Invitations;

public class InvitationTests
{
    /// <summary>
    /// Serves twice: as the expected order of the last seven properties in the record, and as the
    /// order of the digits in a case's Days text, where "1010000" means Lunes and Miercoles.
    /// </summary>
    private static readonly string[] Days = { "Lunes", "Martes", "Miercoles", "Jueves", "Viernes", "Sabado", "Domingo" };

    [Fact]
    public async Task An_untouched_form_sends_the_default_period_as_the_exact_record_with_the_headers_in_order()
    {
        await using var peer = await InvitationSupport.StartPeer();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Answer("/api/Registrarapi", hold: release.Task);
        using var app = InvitationSupport.SignedIn(peer);

        app.Tap("AgregarVisitaButton");
        app.Fill("RutInput", "10.000.013-K");
        app.Fill("NombresInput", "Ana María");
        app.Fill("ApellidosInput", "Soto");
        app.Tap("RegistrarButton");
        // The answer is held until the sending state has been seen.
        peer.WaitForRequests("/api/Registrarapi");
        app.Tick(3);
        Assert.True(app.IsShown("Sending"));
        release.SetResult();
        app.Settle();

        var sent = Assert.Single(peer.Registrations());
        Assert.Equal("POST", sent.Method);
        Assert.Equal(
            "{\"Id\":0,\"Rut\":\"10000013k\",\"Nombre\":\"Ana María\",\"Apellido\":\"Soto\",\"Email\":\"-\",\"FechaInicio\":\"\"," +
            "\"FechaF\":\"\",\"Empresa\":\"\",\"HoraI\":\"\",\"HoraF\":\"\",\"Estado\":true,\"Fecha\":\"\",\"Hora\":\"\"," +
            "\"Sentido\":\"\",\"Propiedad0\":\"22/12/26-22/12/26,00:00-23:59\",\"Propiedad1\":\"0\"," +
            "\"Propiedad2\":\"N1-1-X;N2-2-Y\",\"Propiedad3\":\"Los Aromos\",\"Lunes\":true,\"Martes\":true," +
            "\"Miercoles\":true,\"Jueves\":true,\"Viernes\":true,\"Sabado\":true,\"Domingo\":true}",
            sent.BodyText);
        Assert.StartsWith("application/json", sent.Header("Content-Type"));
        Assert.Equal(InvitationSupport.UserRut, sent.Header("Rut"));
        Assert.Equal(InvitationSupport.Empresa, sent.Header("Empresa"));
        Assert.Equal("Bearer " + InvitationSupport.Token, sent.Header("Authorization"));

        var request = app.Client.Sent.Last(r => r.Url.EndsWith("/api/Registrarapi", StringComparison.Ordinal));
        Assert.Equal(peer.BaseUrl + "/api/Registrarapi", request.Url);
        Assert.Equal(
            new[] { "Content-Type: application/json", "Rut: " + InvitationSupport.UserRut, "Empresa: " + InvitationSupport.Empresa,
                    "Authorization: Bearer " + InvitationSupport.Token },
            request.Headers.Select(h => h.Key + ": " + h.Value));

        Assert.Equal("10.000.013-K", app.Store.GetString(PrefKeys.Vrut));
        Assert.Equal("Ana María Soto", app.Store.GetString(PrefKeys.Vnombre));
        Assert.Equal("22/12/26-22/12/26", app.Store.GetString(PrefKeys.Vduracion));
        Assert.Equal("00:00 - 23:59", app.Store.GetString(PrefKeys.Vhorario));
        Assert.False(app.IsShown("Sending"));
    }

    /// <summary>
    /// Rut is what the service receives and Vrut what the pass keeps, so they differ in form:
    /// "123456785" against "12.345.678-5". Days holds one digit per weekday, 1 for true, starting
    /// with Lunes.
    /// </summary>
    public sealed record FormCase(
        string Title, Action<AppHarness> Fill, string Rut, string Nombre, string Apellido, string Email,
        string Propiedad0, string Propiedad1, string Days, string Vrut, string Vduracion, string Vhorario)
    {
        public override string ToString() => Title;
    }

    public static TheoryData<FormCase> FormCases => new()
    {
        new("custom period", app =>
            {
                Name(app, "12.345.678-5", "Pedro|Pérez");
                app.Fill("FechaInput", "05/03/24");
                app.Fill("FechaInput1", "10/03/24");
                app.Fill("HoraInput", "08:00");
                app.Fill("HoraInput1", "18:30");
            },
            "123456785", "Pedro", "Pérez", "-", "05/03/24-10/03/24,08:00-18:30", "1", "1111111", "12.345.678-5",
            "05/03/24-10/03/24", "08:00-18:30"),
        new("recurring on Monday and Wednesday", app =>
            {
                Name(app, "12.345.678-5", "Pedro|Pérez");
                app.Tap("TogglePeriodica");
                app.Tap("TLunes");
                app.Tap("TMiercoles");
            },
            "123456785", "Pedro", "Pérez", "-", "22/12/26-22/12/26,00:00-23:59", "0", "1010000", "12.345.678-5",
            "22/12/26-22/12/26", "00:00 - 23:59"),
        new("days chosen, then the weekly switch turned off", app =>
            {
                Name(app, "12.345.678-5", "Pedro|Pérez");
                app.Tap("TogglePeriodica");
                app.Tap("TViernes");
                app.Tap("TogglePeriodica");
            },
            "123456785", "Pedro", "Pérez", "-", "22/12/26-22/12/26,00:00-23:59", "0", "1111111", "12.345.678-5",
            "22/12/26-22/12/26", "00:00 - 23:59"),
        new("no RUT, name and surname", app => Name(app, "", "Ana|Soto"),
            "Ana@Soto", "Ana", "Soto", "Ana@Soto", "22/12/26-22/12/26,00:00-23:59", "0", "1111111", "-",
            "22/12/26-22/12/26", "00:00 - 23:59"),
        new("no RUT, one word", app => Name(app, "", "Ana"),
            "Ana@", "Ana", "", "Ana@", "22/12/26-22/12/26,00:00-23:59", "0", "1111111", "-",
            "22/12/26-22/12/26", "00:00 - 23:59"),
        new("no RUT, compound names with runs of spaces", app => Name(app, "", "María  José|Peña Soto"),
            "María@José@Peña@Soto", "María José", "Peña Soto", "María@José@Peña@Soto", "22/12/26-22/12/26,00:00-23:59", "0", "1111111", "-",
            "22/12/26-22/12/26", "00:00 - 23:59"),
        new("the default period sent after midnight", app =>
            {
                Name(app, "12.345.678-5", "Pedro");
                app.Clock.Advance(TimeSpan.FromHours(14));
            },
            "123456785", "Pedro", "", "-", "22/12/26-22/12/26,00:00-23:59", "1", "1111111", "12.345.678-5",
            "22/12/26-22/12/26", "00:00-23:59"),
    };

    [Theory]
    [MemberData(nameof(FormCases))]
    public async Task The_record_follows_the_form(FormCase c)
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");

        c.Fill(app);
        app.Tap("RegistrarButton");
        app.Settle();

        using var body = JsonDocument.Parse(Assert.Single(peer.Registrations()).BodyText);
        var r = body.RootElement;
        // Compares names in sequence, so an added, missing or moved property fails every case,
        // whatever its value.
        Assert.Equal(
            new[] { "Id", "Rut", "Nombre", "Apellido", "Email", "FechaInicio", "FechaF", "Empresa", "HoraI", "HoraF", "Estado",
                    "Fecha", "Hora", "Sentido", "Propiedad0", "Propiedad1", "Propiedad2", "Propiedad3" }.Concat(Days),
            r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(c.Rut, r.GetProperty("Rut").GetString());
        Assert.Equal(c.Nombre, r.GetProperty("Nombre").GetString());
        Assert.Equal(c.Apellido, r.GetProperty("Apellido").GetString());
        Assert.Equal(c.Email, r.GetProperty("Email").GetString());
        Assert.Equal(c.Propiedad0, r.GetProperty("Propiedad0").GetString());
        Assert.Equal(c.Propiedad1, r.GetProperty("Propiedad1").GetString());
        // Turns the seven booleans into one text, so a failure shows the whole week at once.
        Assert.Equal(c.Days, string.Concat(Days.Select(d => r.GetProperty(d).GetBoolean() ? "1" : "0")));
        Assert.True(r.GetProperty("Estado").GetBoolean());
        Assert.Equal(c.Vrut, app.Store.GetString(PrefKeys.Vrut));
        Assert.Equal(c.Vduracion, app.Store.GetString(PrefKeys.Vduracion));
        Assert.Equal(c.Vhorario, app.Store.GetString(PrefKeys.Vhorario));
    }

    [Theory]
    [InlineData("", "", "-")]
    [InlineData("--..", "Ana|Soto", "--..")]
    [InlineData(" - , ", "Ana|Soto", " - , ")]
    [InlineData("", "|Soto", "-")]
    [InlineData("12.345.678-5", "", "12.345.678-5")]
    public async Task Nothing_is_sent_without_a_name_or_for_a_RUT_of_separators_but_the_pass_texts_are_kept(
        string rut, string name, string storedRut)
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        Name(app, rut, name);

        app.Tap("RegistrarButton");
        Assert.False(app.IsShown("Sending"));
        app.Settle();

        Assert.Empty(peer.Registrations());
        Assert.Equal(name.Replace('|', ' ').Trim(), app.Store.GetString(PrefKeys.Vnombre));
        Assert.Equal(storedRut, app.Store.GetString(PrefKeys.Vrut));
        Assert.True(app.IsShown("RegisterPanel"));
    }

    [Fact]
    public async Task On_a_device_that_writes_dates_with_hyphens_the_form_still_shows_and_sends_them_with_slashes()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer, culture: "es-CL");
        app.Tap("AgregarVisitaButton");
        Assert.Equal("22/12/26", app.Text("FechaInput"));
        Assert.Equal("22/12/26", app.Text("FechaInput1"));

        Name(app, "", "Ana|Soto");
        app.Tap("RegistrarButton");
        app.Settle();

        using var body = JsonDocument.Parse(Assert.Single(peer.Registrations()).BodyText);
        Assert.Equal("22/12/26-22/12/26,00:00-23:59", body.RootElement.GetProperty("Propiedad0").GetString());
        Assert.Equal("0", body.RootElement.GetProperty("Propiedad1").GetString());
        Assert.Equal("22/12/26-22/12/26", app.Store.GetString(PrefKeys.Vduracion));
    }

    [Fact]
    public async Task Opening_the_form_resets_the_period_days_and_zones_but_keeps_the_visitor()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        // A zone's toggle is named "z" followed by its entry in the profile. The third zone has no
        // visible toggle, as only kinds 1 and 2 are offered.
        Assert.True(app.IsShown("zN1-1-X"));
        Assert.True(app.IsShown("zN2-2-Y"));
        Assert.False(app.IsShown("zN3-3-Z"));

        Name(app, "12.345.678-5", "Pedro");
        app.Fill("FechaInput", "01/01/27");
        app.Fill("HoraInput1", "18:00");
        app.Tap("TogglePeriodica");
        app.Tap("TJueves");
        app.Tap("zN1-1-X");
        // The chosen zones are stored on each tap and not only at the send, so reopening the form
        // has to reset the stored text as well as the toggles.
        Assert.Equal("N2-2-Y", app.Store.GetString(PrefKeys.NewZonas));
        app.Tap("InicioButton");

        app.Tap("AgregarVisitaButton");

        Assert.Equal("22/12/26", app.Text("FechaInput"));
        Assert.Equal("22/12/26", app.Text("FechaInput1"));
        Assert.Equal("00:00", app.Text("HoraInput"));
        Assert.Equal("23:59", app.Text("HoraInput1"));
        Assert.False(app.IsOn("TogglePeriodica"));
        Assert.False(app.IsShown("Periodica"));
        // The panel that holds the weekdays is hidden by now, so the toggle is sought under the
        // form's own handle. A day left on out of sight would otherwise come back when the weekly
        // switch is next used.
        Assert.False(app.Sm.Form.Handles.Periodica!.FindDescendant("TJueves")!.GetComponent<Toggle>()!.IsOn);
        Assert.Equal("N1-1-X;N2-2-Y", app.Store.GetString(PrefKeys.NewZonas));
        Assert.True(app.IsOn("zN1-1-X"));
        // The visitor's RUT and name are the part that survives reopening; everything about the
        // period, days and zones above went back to its default.
        Assert.Equal("12.345.678-5", app.Text("RutInput"));
        Assert.Equal("Pedro", app.Text("NombresInput"));
        Assert.False(app.IsShown("HomePanel"));
        Assert.True(app.IsShown("BottonPanel"));
    }

    [Fact]
    public async Task The_form_has_no_second_way_to_the_same_dialog_the_date_buttons_open_it_with_its_clocks()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");

        Assert.Null(app.Sm.Panels.RegisterPanel!.FindDescendant("TogglePersonalizada"));
        Assert.Null(app.Sm.Panels.RegisterPanel!.FindDescendant("ButtonCalendar"));
        app.Tap("FechaInicioButton");
        Assert.True(app.IsShown("HoraIMas"));
    }

    /// <summary>
    /// Both buttons work on a freshly opened form, with the custom window switch still off, unlike
    /// ButtonCalendar.
    /// </summary>
    [Theory]
    [InlineData("FechaInicioButton")]
    [InlineData("FechaFinButton")]
    public async Task Each_date_has_a_button_that_opens_the_calendar(string button)
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");

        app.Tap(button);

        Assert.True(app.IsShown("CalendarPanel"));
    }

    [Fact]
    public async Task A_second_press_while_the_first_is_under_way_sends_nothing_more()
    {
        await using var peer = await InvitationSupport.StartPeer();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        peer.Answer("/api/Registrarapi", body: "\"1\"", hold: release.Task);
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        Name(app, "", "Ana|Soto");

        // The answer is held until the second press has been made.
        app.Invoke(app.Sm.Registrar);
        peer.WaitForRequests("/api/Registrarapi");
        app.Tick(3);
        app.Invoke(app.Sm.Registrar);
        app.Tick(3);
        release.SetResult();
        app.Settle();

        Assert.Single(peer.Registrations());
        Assert.False(app.IsShown("Sending"));

        // Once the answer is in, the form sends again.
        app.Invoke(app.Sm.Registrar);
        app.Settle();
        Assert.Equal(2, peer.Registrations().Count());
    }

    /// <summary>The visitor's RUT and names, the first names and the surnames written "first|last".</summary>
    private static void Name(AppHarness app, string rut, string name)
    {
        var fields = name.Split('|');
        app.Fill("RutInput", rut);
        app.Fill("NombresInput", fields[0]);
        app.Fill("ApellidosInput", fields.Length > 1 ? fields[1] : "");
    }
}
