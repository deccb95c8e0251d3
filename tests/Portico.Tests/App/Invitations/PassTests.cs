/*
 * Follows a visitor pass from the registration form to its QR panel and on to sharing. Most tests
 * sign in, fill the invitation form, tap the register button and let the app settle before they
 * read the panel, the form and the log. One test runs against the demo service and reads the QR
 * code back; the others that register script the answer of a local peer, so broken and failing
 * answers can be tried too. The sharing tests open the panel directly, without signing in, and
 * look at the captured file, its name and the notice.
 */
using System.Buffers.Binary;
using Portico.App.Invitations;
using Portico.App.Records;
using Portico.DemoService;
using Portico.Platform.Imaging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;
using ZXing;

namespace Portico.Tests.App.Invitations;

public class PassTests
{
    /// <summary>
    /// Suffixes of object names, hence without accents: "V" + day is a mark on the pass and "T" +
    /// day a switch in the form. The order is Monday first, and the seven-digit mark strings below
    /// rely on it: position 1 is Martes, so "0100000" means Tuesday only.
    /// </summary>
    private static readonly string[] Days = { "Lunes", "Martes", "Miercoles", "Jueves", "Viernes", "Sabado", "Domingo" };

    /// <summary>
    /// Runs the whole path with nothing scripted: the code on the panel must decode to the PassId
    /// that the service stored for this very invitation. The surname picks that invitation out, and
    /// Assert.Single fails if the service holds none or two with it.
    /// </summary>
    [Fact]
    public async Task Against_the_demo_service_the_pass_panel_shows_a_QR_code_of_the_stored_pass()
    {
        await using var server = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = server.DiscoveryUrl }, seed: SignInSupport.TermsAccepted);
        app.SignIn(DemoAccounts.Resident.Email, DemoServerOptions.DefaultDemoPassword);
        Assert.True(app.IsShown("HomePanel"));

        app.Tap("AgregarVisitaButton");
        app.Type("RutInput", "12.345.678-5");
        app.Type("NombresInput", "Valentina");
        app.Type("ApellidosInput", "Ortúzar");
        app.Tap("RegistrarButton");
        app.Settle();

        Assert.True(app.IsShown("QRPanel"));
        Assert.False(app.IsShown("Sending"));
        var picture = app.Get("QRImage").GetComponent<RawImage>()!.Picture;
        Assert.NotNull(picture);
        // The picture found by object name and the one reached through the pass's handles must be
        // one instance, because later tests look only at the handle.
        Assert.Same(app.Sm.Pass.Handles.rawImage!.Picture, picture);
        Assert.Equal(Assert.Single(server.Data.Invitations(), i => i.Apellido == "Ortúzar").PassId, ReadQr(picture));

        // Rows without a value (the visitor's e-mail, which no invitation carries) are left out; one day, its own weekday.
        var sent = Assert.Single(server.Data.Invitations(), i => i.Apellido == "Ortúzar");
        // Zones are stored as entries joined by ";", and the panel shows just the part of each
        // entry before its first "-", joined with a comma and a space.
        var zones = string.Join(", ", sent.Zones.Split(';').Select(z => z.Split('-')[0]));
        // The null stands for the e-mail row. Registered without touching the dates, the
        // invitation begins and ends on 22/12/26, a Tuesday, so of the marks only the second is
        // on.
        Assert.Equal(new PassSeen(DemoAccounts.Empresa, app.Store.GetString(PrefKeys.Nombre) + " " + app.Store.GetString(PrefKeys.Apellido),
            "Valentina Ortúzar", "12.345.678-5", null, "22/12/26 – 22/12/26", "00:00 – 23:59", zones, "0100000"), PassSeen.Read(app));

        // Closing the panel leaves an empty form behind, ready for the next visitor.
        app.Tap("CerrarQR");
        Assert.False(app.IsShown("QRPanel"));
        Assert.Equal("", app.Text("RutInput"));
        Assert.Equal("", app.Text("NombresInput"));
    }

    /// <summary>
    /// Each answer arrives with a success status, so it is the body alone that must stop the panel
    /// from opening. The cases cover a text that is too short, one of a length Base64 can't have,
    /// one with characters outside its alphabet, and bodies without quotes.
    /// </summary>
    [Theory]
    [InlineData("\"1\"")]
    [InlineData("\"AAAAAAAAAAAAAAAAAAAA\"")]      // 22 characters: 20 after the quotes
    [InlineData("\"AAAAAAAAAAAAAAAAAAAAA\"")]     // 23 characters, but 21 is no Base64 length
    [InlineData("\"this is not base64 at all, sorry!\"")]
    [InlineData("x")]
    [InlineData("")]
    public async Task Short_or_unreadable_answers_show_no_pass_and_keep_the_form(string answer)
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/Registrarapi", body: answer);
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        app.Fill("RutInput", "12.345.678-5");
        app.Fill("NombresInput", "Pedro");
        app.Fill("ApellidosInput", "Pérez");

        app.Tap("RegistrarButton");
        app.Settle();

        Assert.False(app.IsShown("QRPanel"));
        Assert.False(app.IsShown("Sending"));
        Assert.Equal(answer, app.Text("NombresInput"));
        Assert.Equal("12.345.678-5", app.Text("RutInput"));
        // No earlier pass was shown in this run, so a picture here could only have come from the
        // bad answer.
        Assert.Null(app.Sm.Pass.Handles.rawImage!.Picture);
        Assert.DoesNotContain("frame:", app.ReadLog());
    }

    /// <summary>
    /// With a failing status the visitor's names must survive, so the resident can try again
    /// without typing them a second time. The register panel therefore stays open while the busy
    /// panel goes.
    /// </summary>
    [Fact]
    public async Task A_failed_registration_hides_the_busy_panel_and_says_why()
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/Registrarapi", status: 500, body: "boom", reason: "Internal Server Error");
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        app.Fill("NombresInput", "Pedro");
        app.Fill("ApellidosInput", "Pérez");

        app.Tap("RegistrarButton");
        app.Settle();

        Assert.False(app.IsShown("Sending"));
        Assert.False(app.IsShown("QRPanel"));
        Assert.True(app.IsShown("RegisterPanel"));
        Assert.Equal(("Pedro", "Pérez"), (app.Text("NombresInput"), app.Text("ApellidosInput")));
        // The status code and the reason phrase given to the peer above both reach the notice, and
        // the log line below repeats them.
        Assert.Equal("No se pudo registrar la invitación: el servicio falló (500 Internal Server Error).", app.Sm.Notices.CurrentNotice);
        Assert.Contains("error en el servidor: 500 Internal Server Error", app.ReadLog());
    }

    /// <summary>
    /// Here the answer decodes, so it counts as a registration: the panel opens and the form is
    /// emptied, although there is nothing to draw. Compare the undecodable answers above, where no
    /// panel opens.
    /// </summary>
    [Fact]
    public async Task Base64_that_is_no_picture_shows_the_pass_panel_with_an_empty_picture_and_is_logged()
    {
        await using var peer = await InvitationSupport.StartPeer();
        // Thirty zero bytes become forty Base64 characters: long enough and well formed, yet the
        // bytes match no picture format.
        peer.Answer("/api/Registrarapi", body: Quoted(new byte[30]));
        using var app = InvitationSupport.SignedIn(peer);
        // Puts a picture of one pixel (four RGBA bytes) in place first. Without it, the null check
        // at the end would pass even if the code never cleared the picture of an earlier pass.
        app.Invoke(() => app.Sm.Pass.Handles.rawImage!.Picture = new Picture(1, 1, new byte[4]));
        app.Tap("AgregarVisitaButton");
        app.Fill("NombresInput", "Pedro");
        app.Fill("ApellidosInput", "Pérez");

        app.Tap("RegistrarButton");
        app.Settle();

        Assert.True(app.IsShown("QRPanel"));
        Assert.Null(app.Sm.Pass.Handles.rawImage!.Picture);
        Assert.Equal("", app.Text("NombresInput"));
        Assert.Contains("unreadable pass", app.ReadLog());
    }

    /// <summary>
    /// Two sets meet in each result: the chosen days and the days between the dates. From Tuesday
    /// 22/12/26 to 24/12/26 the pass holds Tuesday, Wednesday and Thursday; with Monday and
    /// Thursday chosen only Thursday is in both, which gives "0001000". Up to 31/12/26 the range
    /// holds every weekday, so there the choice alone decides.
    /// </summary>
    public static TheoryData<string, string[], string?, string, string> DayMarkCases => new()
    {
        // title, days switched on in the form ("-": weekly switch off), last day (null: today, a Tuesday), marks before, after
        // Whatever an earlier pass or visit left on the marks, they show the days just sent (every day when none is
        // chosen), and of those only the ones the pass's own dates hold.
        { "weekly, Monday and Saturday", new[] { "Lunes", "Sabado" }, "31/12/26", "0110000", "1000010" },
        { "not weekly", new[] { "-" }, "31/12/26", "0100001", "1111111" },
        { "days chosen, then the weekly switch turned off", new[] { "Martes", "-" }, "31/12/26", "0000000", "1111111" },
        { "one day: its own weekday only", new[] { "-" }, null, "1011111", "0100000" },
        { "three days, weekly on Monday and Thursday", new[] { "Lunes", "Jueves" }, "24/12/26", "0000000", "0001000" },
    };

    [Theory]
    [MemberData(nameof(DayMarkCases))]
    public async Task The_day_marks_show_the_weekdays_of_the_invitation_just_registered(
        string _, string[] on, string? until, string before, string after)
    {
        await using var peer = await InvitationSupport.StartPeer();
        // Four RGBA pixels, encoded as a real PNG, make an answer that decodes and can be drawn.
        // Its width of 2 is checked at the end.
        peer.Answer("/api/Registrarapi", body: Quoted(PngEncoder.EncodeRgba(new Picture(2, 2, new byte[16]))));
        using var app = InvitationSupport.SignedIn(peer);
        var marks = Days.Select(d => app.Sm.Panels.QRPanel!.FindDescendant("V" + d)!.GetComponent<Toggle>()!).ToArray();
        // Leaves the marks as an earlier pass might have, without raising their change events. The
        // starting values differ from the expected ones, so marks that nobody updates make the
        // test fail.
        app.Invoke(() => { for (var i = 0; i < 7; i++) marks[i].SetIsOnWithoutNotify(before[i] == '1'); });
        app.Tap("AgregarVisitaButton");
        app.Fill("NombresInput", "Pedro");
        app.Fill("ApellidosInput", "Pérez");
        // With null the last day keeps the value the form gives it, which makes a pass of one day.
        if (until != null) app.Fill("FechaInput1", until);
        // A lone "-" leaves the weekly switch untouched. Otherwise the switch is turned on before
        // the days are tapped, and a "-" among them taps it a second time: { "Martes", "-" } ends
        // with Tuesday chosen but the weekly switch off, and so counts as every day.
        if (on is not ["-"])
        {
            app.Tap("TogglePeriodica");
            foreach (var day in on.Where(d => d != "-")) app.Tap("T" + day);
            if (on.Contains("-")) app.Tap("TogglePeriodica");
        }

        app.Tap("RegistrarButton");
        app.Settle();

        Assert.True(app.IsShown("QRPanel"));
        Assert.Equal(after, string.Concat(marks.Select(m => m.IsOn ? "1" : "0")));
        // The marks report what the pass says, so registering must leave them closed to the
        // resident's taps.
        Assert.All(marks, m => Assert.True(m.ReadOnly));
        Assert.Equal(2, app.Sm.Pass.Handles.rawImage!.Picture!.Width);
    }

    /// <summary>
    /// A layout check with no pass loaded: it guards the smallest size of the QR picture, and that
    /// the share button on screen is the one the pass code hides and shows.
    /// </summary>
    [Fact]
    public void The_pass_picture_is_large_enough_to_scan_from_the_screen()
    {
        using var app = AppHarness.Start();
        app.Invoke(app.Sm.OpenQRPanel);

        var rect = app.Get("QRImage").Rect;
        Assert.True(rect.Width >= 300 && rect.Height >= 300, $"{rect}");
        Assert.Same(app.Get("SharedButton"), app.Sm.Pass.Handles.sharedButton);
    }

    /// <summary>
    /// The order is the point here: the tap hides the button, a frame passes, the screen is
    /// captured and the button returns. A capture taken in the same frame as the tap could still
    /// have the button in it.
    /// </summary>
    [Fact]
    public void Sharing_writes_the_whole_screen_as_RGB_without_the_share_button_then_shows_it_again()
    {
        using var app = AppHarness.Start();
        app.Surface.PixelWidth = 630;
        app.Surface.PixelHeight = 1290;
        // Stays null until a capture happens. Assert.False fails on null as well, so the check
        // further down also proves that the callback ran.
        bool? buttonShownAtCapture = null;
        app.Surface.OnCapture = () => buttonShownAtCapture = app.Sm.Pass.Handles.sharedButton!.ActiveSelf;
        app.Invoke(app.Sm.OpenQRPanel);

        app.Tap("SharedButton");
        Assert.False(app.Sm.Pass.Handles.sharedButton!.ActiveSelf);
        // One frame after the tap there is still no capture and the button is still hidden.
        // Settling then runs the remaining steps.
        app.Tick();
        Assert.Equal(0, app.Surface.Captures);
        Assert.False(app.Sm.Pass.Handles.sharedButton.ActiveSelf);
        app.Settle();

        Assert.Equal(1, app.Surface.Captures);
        Assert.False(buttonShownAtCapture);
        Assert.True(app.Sm.Pass.Handles.sharedButton.ActiveSelf);

        // No pass shown yet: named after the day alone.
        var path = Path.Combine(app.Services.CacheFolder, $"Pase {app.Frames.Clock.Now:yyyy-MM-dd}.png");
        Assert.Equal(new[] { path }, app.Share.Shared);
        var png = File.ReadAllBytes(path);
        // A PNG starts with an 8-byte signature, then the 4-byte length and 4-byte type of its
        // header chunk. The width therefore begins at byte 16 and the height at byte 20, both
        // big-endian.
        Assert.Equal(630, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(1290, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(8, png[24]);  // bits per channel
        Assert.Equal(2, png[25]);  // colour type 2: RGB, no alpha
        // Decoding the file as well shows that the data after the header can be read, not just the
        // header.
        Assert.Equal(630, ImageCodec.Decode(png)!.Width);
        Assert.Contains("Share result: Shared, selected app: test-viewer", app.ReadLog());
    }

    /// <summary>
    /// The date in the name is the first day of the pass; when the dates are missing or unreadable,
    /// the day passed in is used, here 2027-01-04. Slashes, leading dots and control characters
    /// must not reach the file name, and the gaps they leave shrink to one space:
    /// "../../etc/passwd" becomes "etc passwd". Accents and apostrophes stay, and an empty visitor
    /// drops the "de" too.
    /// </summary>
    [Theory]
    [InlineData("Pedro Rojas", "05/03/27-10/03/27", "Pase de Pedro Rojas 2027-03-05.png")]
    [InlineData("María José Peña", "07/01/27", "Pase de María José Peña 2027-01-07.png")]
    [InlineData("../../etc/passwd", null, "Pase de etc passwd 2027-01-04.png")]
    [InlineData("O'Higgins\u0000 / Díaz", "bad", "Pase de O'Higgins Díaz 2027-01-04.png")]
    [InlineData("", null, "Pase 2027-01-04.png")]
    public void The_shared_file_is_named_after_the_visitor_and_the_passs_day(string visitor, string? dates, string expected)
    {
        var pass = new PassDetails("Edificio", "Ana Soto", visitor, null, null, dates, null, null, new bool[7]);
        Assert.Equal(expected, VisitorPass.ShareFileName(pass, new DateOnly(2027, 1, 4)));
    }

    /// <summary>
    /// The notice is chosen by the text the share sheet answers with. After "pictures:" comes the
    /// full path, which the notice splits into folder and file name; "clipboard" has its own
    /// sentence, and the viewer gets the general one.
    /// </summary>
    [Theory]
    [InlineData("pictures:/home/ana/Imágenes/Pase de Pedro Rojas 2027-03-05.png", "Pase guardado en /home/ana/Imágenes como «Pase de Pedro Rojas 2027-03-05.png».")]
    [InlineData("clipboard", "Ruta del archivo del pase copiada.")]
    [InlineData("xdg-open", "Pase compartido.")]
    public void The_notice_after_sharing_says_where_the_pass_went(string app, string notice)
    {
        using var harness = AppHarness.Start();
        harness.Share.App = app;
        harness.Invoke(harness.Sm.OpenQRPanel);

        harness.Tap("SharedButton");
        harness.Settle();

        Assert.Equal(notice, harness.Text("NoticeText"));
    }

    [Fact]
    public void A_share_file_that_cannot_be_written_is_logged_and_the_button_comes_back()
    {
        using var app = AppHarness.Start();
        // An ordinary file now has the cache folder's path, so no folder can be made there and
        // nothing can be written below it. This has to happen before the tap.
        File.WriteAllText(app.Services.CacheFolder, "a file where the cache folder should be");
        app.Invoke(app.Sm.OpenQRPanel);

        app.Tap("SharedButton");
        app.Settle();

        Assert.Empty(app.Share.Shared);
        // The button was hidden for the capture, so the failing path has to show it again too, or
        // the resident could not try once more.
        Assert.True(app.IsShown("SharedButton"));
        Assert.Contains("the pass could not be prepared for sharing", app.ReadLog());
    }

    /// <summary>
    /// Wraps the bytes as a JSON string, the form in which the tests' peer answers a registration.
    /// Base64 has no character that JSON would need escaped.
    /// </summary>
    private static string Quoted(byte[] bytes) => "\"" + Convert.ToBase64String(bytes) + "\"";

    /// <summary>
    /// Gives the text of the QR code in the picture, or null when the reader finds none, so a
    /// comparison with the expected text fails plainly instead of throwing. The pixels must be four
    /// bytes each, in the order red, green, blue, alpha.
    /// </summary>
    internal static string? ReadQr(Picture picture)
    {
        var source = new RGBLuminanceSource(picture.Rgba, picture.Width, picture.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        // Read as a gate's scanner would, at any turn: about one code in three hundred that QRCoder makes is missed
        // by ZXing's upright pass alone, a false finder pattern among its modules.
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = { PossibleFormats = new[] { BarcodeFormat.QR_CODE }, TryHarder = true },
        };
        return reader.Decode(source)?.Text;
    }
}
