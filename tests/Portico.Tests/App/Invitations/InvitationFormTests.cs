using Portico.App.Texts;
using System.Text.Json;
using Portico.App;
using Portico.App.Invitations;
using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Invitations;

/// <summary>What the service receives is what the form shows: zones, names, days and times, or nothing and a reason.</summary>
public class InvitationFormTests
{
    /// <summary>
    /// Has to match the day on the harness's clock: a freshly opened form is expected to show this
    /// date in its date fields, written day/month/two-digit year.
    /// </summary>
    private const string Today = "22/12/26";

    /// <summary>
    /// Fill runs on an open form whose name is already "Ana Soto", so a case that leaves the name
    /// alone expects "Ana" and "Soto". Zones is the exact text of Propiedad2: zone entries joined
    /// by semicolons in the profile's order.
    /// </summary>
    public sealed record SentCase(string Title, Action<AppHarness> Fill, string Nombre, string Apellido, string Propiedad0, string Zones)
    {
        /// <summary>
        /// Replaces the member-by-member text a record generates, so a case is identified by its
        /// title.
        /// </summary>
        public override string ToString() => Title;
    }

    /// <summary>
    /// The layout of Propiedad0 is first day, hyphen, last day, comma, start time, hyphen, end
    /// time. The untouched form therefore gives "22/12/26-22/12/26,00:00-23:59".
    /// </summary>
    private const string Default = Today + "-" + Today + ",00:00-23:59";

    public static TheoryData<SentCase> SentCases => new()
    {
        // The profile holds N1 (kind 1), N2 (kind 2) and N3 (kind 3): the form shows and sends only the first two.
        new("untouched: every zone the form shows", _ => { }, "Ana", "Soto", Default, "N1-1-X;N2-2-Y"),
        new("N1 unticked", app => app.Tap("zN1-1-X"), "Ana", "Soto", Default, "N2-2-Y"),
        new("N1 unticked and ticked again keeps the profile's order", app => { app.Tap("zN1-1-X"); app.Tap("zN1-1-X"); },
            "Ana", "Soto", Default, "N1-1-X;N2-2-Y"),
        new("N2 and N1 unticked, N1 ticked again", app => { app.Tap("zN2-2-Y"); app.Tap("zN1-1-X"); app.Tap("zN1-1-X"); },
            "Ana", "Soto", Default, "N1-1-X"),

        new("a first name alone", app => Names(app, "Ana", ""), "Ana", "", Default, "N1-1-X;N2-2-Y"),
        new("compound names, each field whole", app => Names(app, "María José", "Peña Soto"), "María José", "Peña Soto", Default,
            "N1-1-X;N2-2-Y"),
        new("many words", app => Names(app, "María José de los Ángeles", "Fernández de la Cruz"),
            "María José de los Ángeles", "Fernández de la Cruz", Default, "N1-1-X;N2-2-Y"),
        new("runs of spaces count as one", app => Names(app, "  María   José ", " Peña  Soto "), "María José", "Peña Soto", Default,
            "N1-1-X;N2-2-Y"),

        new("the day's first and last minutes", app => Period(app, Today, Today, "00:00", "00:01"),
            "Ana", "Soto", Today + "-" + Today + ",00:00-00:01", "N1-1-X;N2-2-Y"),
        new("start and end at the same minute", app => Period(app, Today, Today, "23:59", "23:59"),
            "Ana", "Soto", Today + "-" + Today + ",23:59-23:59", "N1-1-X;N2-2-Y"),
        new("a one-digit hour is written in two", app => Period(app, Today, Today, "8:05", "18:30"),
            "Ana", "Soto", Today + "-" + Today + ",08:05-18:30", "N1-1-X;N2-2-Y"),
        new("across the new year", app => Period(app, "31/12/26", "01/01/27", "00:00", "23:59"),
            "Ana", "Soto", "31/12/26-01/01/27,00:00-23:59", "N1-1-X;N2-2-Y"),
        new("a leap day, one-digit day and month written in two", app => Period(app, "5/1/28", "29/02/28", "09:00", "17:00"),
            "Ana", "Soto", "05/01/28-29/02/28,09:00-17:00", "N1-1-X;N2-2-Y"),
    };

    [Theory]
    [MemberData(nameof(SentCases))]
    public async Task The_record_sent_holds_the_ticked_zones_every_word_of_the_name_and_the_period_shown(SentCase c)
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        Names(app, "Ana", "Soto");

        c.Fill(app);
        app.Tap("RegistrarButton");
        app.Settle();

        using var body = JsonDocument.Parse(Assert.Single(peer.Registrations()).BodyText);
        var r = body.RootElement;
        Assert.Equal(c.Nombre, r.GetProperty("Nombre").GetString());
        Assert.Equal(c.Apellido, r.GetProperty("Apellido").GetString());
        Assert.Equal(c.Propiedad0, r.GetProperty("Propiedad0").GetString());
        Assert.Equal(c.Zones, r.GetProperty("Propiedad2").GetString());
        // The pass shows the whole name.
        Assert.Equal((c.Nombre + " " + c.Apellido).Trim(), app.Store.GetString(PrefKeys.Vnombre));
        // No fault of the form is named (the peer's short answer is the service's "no pass").
        Assert.Equal(Words.Current.InvitationWithoutPass, app.Sm.Notices.CurrentNotice);
    }

    /// <summary>
    /// Marked must list the names in the order of Parts, since the test compares sequences. Notice
    /// is the one message shown, even when several parts are marked.
    /// </summary>
    public sealed record RefusedCase(string Title, Action<AppHarness> Fill, string[] Marked, string Notice)
    {
        public override string ToString() => Title;
    }

    public static TheoryData<RefusedCase> RefusedCases => new()
    {
        new("an hour past 23", app => Period(app, Today, Today, "73:25", "23:59"),
            ["HoraInput"], InvitationForm.UnreadableTime("hora de inicio", "73:25")),
        new("24:00", app => Period(app, Today, Today, "08:00", "24:00"),
            ["HoraInput1"], InvitationForm.UnreadableTime("hora de término", "24:00")),
        new("a minute past 59", app => Period(app, Today, Today, "08:60", "18:00"),
            ["HoraInput"], InvitationForm.UnreadableTime("hora de inicio", "08:60")),
        new("a time without its minutes' two digits", app => Period(app, Today, Today, "8:5", "18:00"),
            ["HoraInput"], InvitationForm.UnreadableTime("hora de inicio", "8:5")),
        new("a date typed as a word", app => Period(app, "mañana", Today, "00:00", "23:59"),
            ["FechaInput"], InvitationForm.UnreadableDay("fecha de inicio", "mañana")),
        new("the 30th of February", app => Period(app, Today, "30/02/27", "00:00", "23:59"),
            ["FechaInput1"], InvitationForm.UnreadableDay("fecha de término", "30/02/27")),
        new("the 29th of February of a common year", app => Period(app, "29/02/27", "01/03/27", "00:00", "23:59"),
            ["FechaInput"], InvitationForm.UnreadableDay("fecha de inicio", "29/02/27")),
        new("month 13", app => Period(app, Today, "01/13/27", "00:00", "23:59"),
            ["FechaInput1"], InvitationForm.UnreadableDay("fecha de término", "01/13/27")),
        new("an empty date", app => Period(app, "", Today, "00:00", "23:59"),
            ["FechaInput"], InvitationForm.UnreadableDay("fecha de inicio", "")),
        new("the end a day before the start", app => Period(app, "10/03/27", "09/03/27", "00:00", "23:59"),
            ["FechaInput1"], Words.Current.EndDayBeforeStart),
        new("the end a minute before the start", app => Period(app, Today, Today, "18:00", "17:59"),
            ["HoraInput1"], Words.Current.EndTimeBeforeStart),
        new("every zone unticked", app => { app.Tap("zN1-1-X"); app.Tap("zN2-2-Y"); },
            ["ZonasCaption"], Words.Current.NoZoneChosen),
        new("no zone the form can offer", app => app.Invoke(() =>
            {
                app.Store.SetString(PrefKeys.Zona, "N3-3-Z");
                app.Sm.AgregarVisita();
            }),
            ["ZonasCaption"], Words.Current.NoZoneToOffer),
        new("a RUT whose check digit is wrong", app => app.Fill("RutInput", "12.345.678-4"),
            ["RutInput"], Words.Current.VisitorRutInvalid),
        new("a RUT with a letter in its body", app => app.Fill("RutInput", "12a45678-5"),
            ["RutInput"], Words.Current.VisitorRutInvalid),
        new("a RUT of separators only", app => app.Fill("RutInput", "--.."),
            ["RutInput"], Words.Current.VisitorRutUnreadable),
        new("no first name", app => Names(app, " ", "Soto"),
            ["NombresInput"], Words.Current.VisitorNameMissing),
        new("weekly with no weekday ticked", app => app.Tap("TogglePeriodica"),
            ["TogglePeriodica"], Words.Current.NoWeekdayChosen),
        new("several faults: each is marked, the first is named", app =>
            {
                Period(app, "ayer", Today, "25:00", "08:00");
                app.Tap("zN1-1-X");
                app.Tap("zN2-2-Y");
            },
            ["FechaInput", "HoraInput", "ZonasCaption"], InvitationForm.UnreadableDay("fecha de inicio", "ayer")),
    };

    /// <summary>
    /// Every part the tests look at for a mark. Filtering this array keeps its order, so changing
    /// the order here means changing the Marked lists that name more than one part.
    /// </summary>
    private static readonly string[] Parts =
        ["RutInput", "NombresInput", "FechaInput", "FechaInput1", "HoraInput", "HoraInput1", "TogglePeriodica", "ZonasCaption"];

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public async Task A_form_that_names_no_real_period_or_no_zone_is_not_sent_and_says_why(RefusedCase c)
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        Names(app, "Ana", "Soto");

        c.Fill(app);
        var typed = app.Text("NombresInput");
        app.Tap("RegistrarButton");
        Assert.False(app.IsShown("Sending"));
        app.Settle();

        Assert.Empty(peer.Registrations());
        Assert.Equal(c.Notice, app.Sm.Notices.CurrentNotice);
        Assert.Equal(c.Notice, app.Text("NoticeText"));
        Assert.Equal(c.Marked, Parts.Where(app.Sm.Form.IsMarked));
        Assert.True(app.IsShown("RegisterPanel"));
        Assert.Equal(typed, app.Text("NombresInput"));
    }

    [Fact]
    public async Task A_marked_field_shows_its_fault_until_edited_and_the_mended_form_is_sent()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        Names(app, "Ana", "Soto");
        var frame = app.Get("HoraInput1").GetComponent<Image>()!;
        var plain = frame.Outline;
        Period(app, Today, Today, "09:00", "99:99");
        app.Tap("zN1-1-X");
        app.Tap("zN2-2-Y");

        app.Tap("RegistrarButton");
        Assert.NotEqual(plain, frame.Outline);
        Assert.True(app.Sm.Form.IsMarked("ZonasCaption"));

        app.Type("HoraInput1", "17:30");
        Assert.Equal(plain, frame.Outline);
        Assert.False(app.Sm.Form.IsMarked("HoraInput1"));
        app.Tap("zN2-2-Y");
        Assert.False(app.Sm.Form.IsMarked("ZonasCaption"));

        app.Tap("RegistrarButton");
        app.Settle();
        using var body = JsonDocument.Parse(Assert.Single(peer.Registrations()).BodyText);
        Assert.Equal(Today + "-" + Today + ",09:00-17:30", body.RootElement.GetProperty("Propiedad0").GetString());
        Assert.Equal("N2-2-Y", body.RootElement.GetProperty("Propiedad2").GetString());
        Assert.DoesNotContain(Parts, app.Sm.Form.IsMarked);
    }

    [Fact]
    public async Task Reopening_the_form_clears_the_marks_of_a_refused_send()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        Names(app, "Ana", "Soto");
        Period(app, "mañana", Today, "00:00", "23:59");
        app.Tap("RegistrarButton");
        Assert.True(app.Sm.Form.IsMarked("FechaInput"));

        app.Tap("InicioButton");
        app.Tap("AgregarVisitaButton");

        Assert.DoesNotContain(Parts, app.Sm.Form.IsMarked);
        Assert.Equal(Today, app.Text("FechaInput"));
    }

    [Fact]
    public async Task A_day_typed_with_the_devices_separator_is_read_and_written_back_with_slashes()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer, culture: "es-CL");
        app.Tap("AgregarVisitaButton");
        Names(app, "Ana", "Soto");
        app.Fill("FechaInput1", "24-12-26");

        app.Tap("RegistrarButton");
        app.Settle();

        using var body = JsonDocument.Parse(Assert.Single(peer.Registrations()).BodyText);
        Assert.Equal("22/12/26-24/12/26,00:00-23:59", body.RootElement.GetProperty("Propiedad0").GetString());
        Assert.Equal("1", body.RootElement.GetProperty("Propiedad1").GetString());
        Assert.Equal("24/12/26", app.Text("FechaInput1"));
    }

    [Fact]
    public async Task A_weekly_visit_needs_a_day_its_mark_goes_when_one_is_chosen_and_only_that_day_is_sent()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        Names(app, "Ana", "Soto");
        app.Tap("TogglePeriodica");
        app.Tap("RegistrarButton");
        Assert.True(app.Sm.Form.IsMarked("TogglePeriodica"));
        Assert.Empty(peer.Registrations());

        app.Tap("TMartes");
        Assert.False(app.Sm.Form.IsMarked("TogglePeriodica"));
        app.Tap("RegistrarButton");
        app.Settle();
        using var body = JsonDocument.Parse(Assert.Single(peer.Registrations()).BodyText);
        Assert.Equal([false, true, false, false, false, false, false],
            InvitationForm.WeekdayNames.Select(d => body.RootElement.GetProperty(d).GetBoolean()));
    }

    [Fact]
    public async Task A_name_of_spaces_alone_is_no_name_and_nothing_is_sent()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        Names(app, "   ", "  ");

        app.Tap("RegistrarButton");
        app.Settle();

        Assert.Empty(peer.Registrations());
        Assert.Equal("", app.Store.GetString(PrefKeys.Vnombre));
    }

    /// <summary>
    /// Writes all four period fields without checking them, so unreadable text reaches the form as
    /// a user would enter it. Call it only once the form is open, as opening overwrites these
    /// fields.
    /// </summary>
    private static void Period(AppHarness app, string from, string to, string start, string end)
    {
        app.Fill("FechaInput", from);
        app.Fill("FechaInput1", to);
        app.Fill("HoraInput", start);
        app.Fill("HoraInput1", end);
    }

    [Theory]
    [InlineData("12345670k", "12.345.670-K")]
    [InlineData("12.345.670-k", "12.345.670-K")]
    [InlineData("1234567", "1234567")]          // not a valid RUT: left as typed, for the user to mend
    public async Task A_valid_RUT_is_written_as_every_RUT_reads_once_typed(string typed, string shown)
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        app.Type("RutInput", typed);
        app.Invoke(() => app.Get("RutInput").GetComponent<InputField>()!.FinishEditing());

        Assert.Equal(shown, app.Text("RutInput"));
    }

    [Theory]
    // the end typed, the end moved: what the two ends hold after
    [InlineData("FechaInput", "28/12/26", "28/12/26", "30/12/26")]   // the start past the end: the end keeps the two days after it
    [InlineData("FechaInput1", "20/12/26", "18/12/26", "20/12/26")]  // the end before the start: the start comes back as far
    [InlineData("FechaInput", "23/12/26", "23/12/26", "24/12/26")]   // still in order: nothing else moves
    public async Task Moving_one_end_of_the_period_past_the_other_moves_the_other_with_it(string field, string typed, string start, string end)
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        EditDate(app, "FechaInput1", "24/12/26");

        EditDate(app, field, typed);

        Assert.Equal((start, end), (app.Text("FechaInput"), app.Text("FechaInput1")));
        Assert.False(app.Sm.Form.IsMarked("FechaInput1"));
    }

    [Fact]
    public async Task A_day_applied_from_the_calendar_moves_the_other_end_too()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        EditDate(app, "FechaInput1", "24/12/26");

        app.Tap("FechaInicioButton");
        // December 2026: day d is cell d + 2.
        app.Tap("Cell30");
        app.Tap("AplicarInicio");

        Assert.Equal(("28/12/26", "30/12/26"), (app.Text("FechaInput"), app.Text("FechaInput1")));
    }

    [Theory]
    [InlineData("23/12/26", new[] { "TLunes" }, "Ninguno de los días elegidos cae entre el 22/12/26 y el 23/12/26: la visita no podría entrar.")]
    [InlineData("23/12/26", new[] { "TLunes", "TMartes", "TDomingo" }, "Lun y Dom no caen en el período elegido.")]
    [InlineData("23/12/26", new[] { "TMartes", "TMiercoles" }, "")]
    [InlineData("31/12/26", new[] { "TLunes", "TDomingo" }, "")]   // a week or more holds every day
    public async Task A_weekly_visit_says_beside_the_days_which_ticked_days_its_period_does_not_hold(string end, string[] ticked, string said)
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        EditDate(app, "FechaInput1", end);
        app.Tap("TogglePeriodica");
        foreach (var day in ticked) app.Tap(day);

        Assert.Equal(said, app.Text("DiasFueraAviso"));
        Assert.Empty(peer.Registrations());
    }

    // A date typed and the field left, as a user does.
    private static void EditDate(AppHarness app, string field, string text)
    {
        app.Fill(field, text);
        app.Invoke(() => app.Get(field).GetComponent<InputField>()!.FinishEditing());
    }

    private static void Names(AppHarness app, string nombres, string apellidos)
    {
        app.Fill("NombresInput", nombres);
        app.Fill("ApellidosInput", apellidos);
    }
}
