/*
 * Exercises the photo feature from picture to outcome: taking an image from file, drop, camera or
 * clipboard, uploading it, showing the answer, and using or rejecting the read. PhotoSupport holds
 * the steps the test classes share, as extension methods that drive the app harness and read its
 * panels. Tests with a recording peer script the reply before the send and inspect the recorded
 * requests, while the demo tests start a demo server and inspect its data. A send follows a fixed
 * order: sign in, get a picture on show, tap send, then Settle before the result is read.
 */
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Portico.App.Invitations;
using Portico.App.Records;
using Portico.DemoService;
using Portico.Platform.Imaging;
using Portico.Platform.Ui;
using Portico.Tests.App.Invitations;
using Portico.Tests.App.Visits;
using Portico.Tests.Support;

namespace Portico.Tests.App.Photo;

/// <summary>What the photo tests share: picture files, opening the panel and reading its message cards.</summary>
internal static class PhotoSupport
{
    /// <summary>A picture of one colour with a black square in its middle, written as a PNG file.</summary>
    public static string PictureFile(string folder, int width = 400, int height = 250, string name = "documento.png")
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // Integer division sets the dark block: with the defaults x runs from 151 to 249
                // and y from 95 to 155. Under 8 pixels wide or high the limit is 0 and no pixel is
                // dark.
                var dark = Math.Abs(x - width / 2) < width / 8 && Math.Abs(y - height / 2) < height / 8;
                // The three channels differ, so a swap of red and blue on the way to the upload
                // would show in the pixel checks.
                rgba[i] = dark ? (byte)0 : (byte)40;
                rgba[i + 1] = dark ? (byte)0 : (byte)120;
                rgba[i + 2] = dark ? (byte)0 : (byte)200;
                rgba[i + 3] = 255;
            }
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, PngEncoder.EncodeRgba(new Picture(width, height, rgba)));
        return path;
    }

    /// <summary>Opens the photo panel from the home tile and takes the file through the path field.</summary>
    public static void OpenWithFile(this AppHarness app, string path)
    {
        // The tile has to be on show, so call this with the app on its home screen.
        app.Tap("LeerDocumentoTile");
        app.Fill("RutaInput", path);
        app.Tap("AbrirRutaButton");
        app.WaitForPhoto();
    }

    /// <summary>Reading a picture runs beside the frame loop; this ticks until it is taken or refused.</summary>
    public static void WaitForPhoto(this AppHarness app)
    {
        // The limit is wall-clock time, not ticks, as the reading goes at its own pace. A read
        // that hangs then fails the test after 20 seconds instead of stalling the run.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // If nothing is loading the loop is skipped, so the load must be under way before this is
        // called.
        while (app.Sm.PhotoLoading)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The picture was never taken nor refused.");
            app.Tick();
            Thread.Sleep(5);
        }
        // Loading has ended here; settling lets the app finish what the result set off before the
        // caller asserts.
        app.Settle();
    }

    /// <summary>
    /// Null and inactive panels give false. For an active panel the answer comes from its
    /// MessageVariant, which has to be present or the call throws.
    /// </summary>
    public static bool ShowsPhotoCard(this AppHarness app, UiObject? panel) =>
        panel is { ActiveSelf: true } && panel.GetComponent<MessageVariant>()!.ShowsPhotoCard;

    /// <summary>
    /// Searches inside DocCard only, so an equally named label elsewhere in the panel is not picked
    /// up. A missing card or label throws rather than giving an empty text.
    /// </summary>
    public static string CardText(this UiObject panel, string name) =>
        panel.FindDescendant("DocCard")!.FindDescendant(name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Matches by path alone, whatever the method; the filter runs when the result is enumerated,
    /// so use it after the app has settled.
    /// </summary>
    public static IEnumerable<RecordedRequest> Uploads(this RecordingPeer peer) => peer.Requests.Where(r => r.Path == "/api/RegistrarImg");
}

public class PhotoAnswerTests
{
    /// <summary>
    /// Null for the RUT marks a case that has to fail. Traced: the surrounding quotes go,
    /// 12345678-5;ANA;SOTO splits at the semicolons into three pieces, and the first is not empty,
    /// so it is a read; a lone 1 is a single piece and is not.
    /// </summary>
    [Theory]
    [InlineData("\"12345678-5;ANA;SOTO\"", "12345678-5", "ANA", "SOTO")]
    [InlineData("\"12345678-5;;\"", "12345678-5", "", "")] // a RUT without names is still a read
    [InlineData("12345678-5;ANA;SOTO", "12345678-5", "ANA", "SOTO")] // without the marks nothing is cut off
    [InlineData("\";ANA;SOTO\"", null, null, null)] // no RUT inside the marks
    [InlineData("1", null, null, null)]
    [InlineData("\"1\"", null, null, null)] // one piece only
    [InlineData("\"12345678-5;ANA;MARÍA;SOTO\"", null, null, null)] // a name holding a ";"
    [InlineData(";ANA;SOTO", null, null, null)]
    [InlineData("", null, null, null)]
    public async Task An_answer_fills_the_result_or_shows_the_failure_and_only_a_read_is_remembered(string answer, string? rut,
        string? nombre, string? apellido)
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/RegistrarImg", body: answer, contentType: "application/json; charset=utf-8");
        using var app = InvitationSupport.SignedIn(peer);
        // A value no case returns: after a failure it has to be still there, after a read the
        // answer's RUT has to have taken its place.
        app.Invoke(() => app.Store.SetString(PrefKeys.RutImagen, "9-9"));
        app.OpenWithFile(PhotoSupport.PictureFile(app.Folder));

        app.Tap("EnviarFotoButton");
        Assert.True(app.ShowsPhotoCard(app.Sm.EsperaPanel), "the waiting card shows while the answer is awaited");
        app.Settle();

        // Holds for both outcomes, since the answer panel opens on top and does not close this
        // one.
        Assert.True(app.Sm.EsperaPanel!.ActiveSelf, "the waiting panel stays beneath the answer");
        Assert.Single(peer.Uploads());
        if (rut == null)
        {
            Assert.True(app.ShowsPhotoCard(app.Sm.fallidoPanel));
            Assert.False(app.Sm.exitoPanel!.ActiveSelf);
            Assert.Equal("No pudimos leer el documento", app.Sm.fallidoPanel!.CardText("Title"));
            Assert.Equal("9-9", app.Store.GetString(PrefKeys.RutImagen));
            return;
        }
        Assert.True(app.ShowsPhotoCard(app.Sm.exitoPanel));
        Assert.False(app.Sm.fallidoPanel!.ActiveSelf);
        Assert.Equal(rut, app.Store.GetString(PrefKeys.RutImagen));
        Assert.Equal([rut, nombre, apellido], new[] { "RutInput", "NombreInput", "ApellidoInput" }.Select(app.Sm.exitoPanel!.CardText));
    }

    [Theory]
    [InlineData(500, "No pudimos comunicarnos con el servicio")]
    [InlineData(401, "Tu sesión ya no es válida")]
    public async Task A_failed_upload_says_which_failure_it_was_and_the_sign_in_gets_its_own_panel_back(int status, string title)
    {
        await using var peer = await InvitationSupport.StartPeer();
        // The body is the same for both statuses, so the title has to follow from the status code
        // alone.
        peer.Answer("/api/RegistrarImg", status: status, body: "x");
        using var app = InvitationSupport.SignedIn(peer);
        app.OpenWithFile(PhotoSupport.PictureFile(app.Folder));
        app.Tap("EnviarFotoButton");
        app.Settle();

        Assert.True(app.ShowsPhotoCard(app.Sm.fallidoPanel));
        Assert.Equal(title, app.Sm.fallidoPanel!.CardText("Title"));
        app.Tap("IntentarDeNuevoButton");
        Assert.False(app.Sm.fallidoPanel!.ActiveSelf);
        Assert.False(app.Sm.EsperaPanel!.ActiveSelf);
        Assert.True(app.IsShown("OcrPanel"), "trying again starts from the photo panel");

        // The same panel shown later by the sign-in reads as the sign-in's.
        app.Invoke(() => app.Sm.fallidoPanel!.SetActive(true));
        // The panel is shared: Card is the sign-in's message and DocCard the photo's. The photo
        // flow has to give that choice back, or the next sign-in failure would show a document
        // message.
        Assert.True(app.Sm.fallidoPanel!.FindDescendant("Card")!.ActiveSelf);
        Assert.False(app.Sm.fallidoPanel!.FindDescendant("DocCard")!.ActiveSelf);
    }
}

public class PhotoFormTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a file dropped on the form takes the same way
    public async Task A_document_read_from_the_invitation_form_fills_that_form_and_keeps_what_was_typed(bool dropped)
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/RegistrarImg", body: "\"12345678-5;ANA;SOTO\"");
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        // Entered before leaving the form; finding it again at the end shows that the read left
        // this field alone.
        app.Fill("FechaInput1", "31/12/26");
        var picture = PhotoSupport.PictureFile(app.Folder);
        if (dropped)
        {
            // A drop needs no tap on LeerDocumentoButton: it opens the photo panel by itself, and
            // both branches meet at the wait below.
            app.Invoke(() => app.Pictures.Drop(picture));
        }
        else
        {
            app.Tap("LeerDocumentoButton");
            app.Fill("RutaInput", picture);
            app.Tap("AbrirRutaButton");
        }
        app.WaitForPhoto();
        Assert.False(app.IsShown("RegisterPanel"));
        app.Tap("EnviarFotoButton");
        app.Settle();

        app.Tap("InvitarLeidoButton");

        Assert.True(app.IsShown("RegisterPanel") && app.IsShown("HeaderPanel"));
        Assert.False(app.IsShown("OcrPanel"));
        Assert.Equal("12345678-5", app.Text("RutInput"));
        // The form has one field for names, so the card's ANA and SOTO arrive joined by a space.
        Assert.Equal("ANA SOTO", app.Text("NombresInput"));
        Assert.Equal("31/12/26", app.Text("FechaInput1"));
    }
}

public class PhotoUploadTests
{
    [Theory]
    [InlineData(InvitationSupport.Empresa)]
    [InlineData("")]
    public async Task The_upload_is_one_png_part_named_after_the_company_carrying_the_token(string empresa)
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/RegistrarImg", body: "\"1\"");
        using var app = InvitationSupport.SignedIn(peer);
        app.Invoke(() => app.Store.SetString(PrefKeys.Empresa, empresa));
        app.OpenWithFile(PhotoSupport.PictureFile(app.Folder, 400, 250));
        app.Tap("EnviarFotoButton");
        app.Settle();

        var upload = Assert.Single(peer.Uploads());
        Assert.Equal("POST", upload.Method);
        Assert.Equal("Bearer " + InvitationSupport.Token, upload.Header("Authorization"));
        var type = MediaTypeHeaderValue.Parse(upload.Header("Content-Type"));
        Assert.Equal("multipart/form-data", type.MediaType.Value);

        var reader = new MultipartReader(HeaderUtilities.RemoveQuotes(type.Boundary).Value!, new MemoryStream(upload.Body));
        var part = await reader.ReadNextSectionAsync();
        Assert.NotNull(part);
        using var bytes = new MemoryStream();
        await part.Body.CopyToAsync(bytes);
        Assert.Null(await reader.ReadNextSectionAsync()); // one part only
        Assert.Equal("image/png", part.ContentType);
        var disposition = ContentDispositionHeaderValue.Parse(part.ContentDisposition);
        Assert.Equal("form-data", disposition.DispositionType.Value);
        Assert.Equal(empresa, HeaderUtilities.RemoveQuotes(disposition.Name).Value);
        Assert.Equal(empresa + ".png", HeaderUtilities.RemoveQuotes(disposition.FileName).Value);

        // 3000 × 700, the 400 × 250 picture scaled to 1120 × 700 and centred on white.
        var sent = ImageCodec.Decode(bytes.ToArray(), 10_000_000)!;
        Assert.Equal((3000, 700), (sent.Width, sent.Height));
        // The scale is 700 / 250 = 2.8, so 400 becomes 1120, and (3000 − 1120) / 2 leaves 940
        // white pixels on each side. Samples at 10 and 2990 hit those margins; 960, 20 and 2040,
        // 680 sit 20 pixels inside opposite corners and show that the picture reaches that far;
        // the centre falls in the dark block.
        Assert.Equal((255, 255, 255, 255), Pixel(sent, 10, 350));
        Assert.Equal((255, 255, 255, 255), Pixel(sent, 2990, 350));
        Assert.Equal((40, 120, 200, 255), Pixel(sent, 1500 - 560 + 20, 20));
        Assert.Equal((0, 0, 0, 255), Pixel(sent, 1500, 350));
        Assert.Equal((40, 120, 200, 255), Pixel(sent, 1500 + 560 - 20, 680));
    }

    [Fact]
    public async Task Rejecting_with_nothing_stored_asks_to_delete_an_empty_RUT()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        // Precondition for the test: with a RUT remembered from a read, the delete would name that
        // one.
        Assert.False(app.Store.Has(PrefKeys.RutImagen));

        // Called directly, as no read has put up the result card with its reject button.
        app.Invoke(app.Sm.EliminarRut);
        app.Settle();

        var delete = Assert.Single(peer.Requests, r => r.Method == "DELETE");
        Assert.Equal("/api/Visitasapi", delete.Path);
        Assert.Equal("", delete.Header("Rut"));
    }

    private static (int, int, int, int) Pixel(Picture p, int x, int y)
    {
        var i = (y * p.Width + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }
}

public class PhotoSourceTests
{
    public enum Odd { Text, Huge, Megapixels, Damaged, Missing }

    [Theory]
    [InlineData(Odd.Text, "Ese archivo no es una imagen PNG o JPEG.")]
    [InlineData(Odd.Huge, "La imagen pesa más de 20 MB: usa una más liviana.")]
    [InlineData(Odd.Megapixels, "La imagen tiene más de 40 megapíxeles: usa una más pequeña.")]
    [InlineData(Odd.Damaged, "No se pudo leer la imagen: el archivo no existe o está dañado.")]
    [InlineData(Odd.Missing, "No se pudo leer la imagen: el archivo no existe o está dañado.")]
    public async Task An_odd_file_is_named_and_nothing_is_shown_or_sent(Odd odd, string notice)
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        var path = Path.Combine(app.Folder, "archivo");
        // No case for Missing, since leaving the path without a file is the whole setup.
        switch (odd)
        {
            case Odd.Text: File.WriteAllText(path, "no soy una imagen"); break;
            case Odd.Huge:
                File.Copy(PhotoSupport.PictureFile(app.Folder), path);
                // Starts from a valid PNG and grows it one byte past the limit, so size is the
                // only ground for refusal. The stream is closed before the app opens the file.
                using (var f = File.OpenWrite(path)) f.SetLength(PictureFile.MaxBytes + 1);
                break;
            // A claim of 48 megapixels against a limit of 40.
            case Odd.Megapixels: File.WriteAllBytes(path, PngHeaderOnly(8000, 6000)); break;
            case Odd.Damaged:
                // Half a PNG still begins with the signature, so it is reported as damaged and not
                // as another file type.
                var png = File.ReadAllBytes(PhotoSupport.PictureFile(app.Folder));
                File.WriteAllBytes(path, png[..(png.Length / 2)]);
                break;
        }

        app.OpenWithFile(path);

        Assert.Equal(notice, app.Sm.CurrentNotice);
        Assert.Null(app.Get("CameraImage").GetComponent<RawImage>()!.Picture);
        Assert.False(app.Interactable("EnviarFotoButton"));
        app.Invoke(app.Sm.R2T); // a send without a picture only says so
        app.Settle();
        Assert.Empty(peer.Uploads());
        Assert.False(app.Sm.EsperaPanel!.ActiveSelf);
    }

    [Fact]
    public async Task A_file_dropped_on_home_opens_the_photo_panel_with_it_and_the_last_good_picture_stays_on_a_bad_drop()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        var good = PhotoSupport.PictureFile(app.Folder);

        // One drop with two paths; the 400 × 250 result is the first file's.
        app.Invoke(() => app.Pictures.Drop(good, "/otra/imagen.png"));
        app.WaitForPhoto();

        Assert.True(app.IsShown("OcrPanel"));
        Assert.False(app.IsShown("HomePanel"));
        var shown = app.Get("CameraImage").GetComponent<RawImage>()!.Picture;
        Assert.Equal((400, 250), (shown!.Width, shown.Height));
        Assert.Same(shown, app.Sm.PhotoShown);
        Assert.True(app.Interactable("EnviarFotoButton"));

        var text = Path.Combine(app.Folder, "nota.txt");
        File.WriteAllText(text, "hola");
        app.Invoke(() => app.Pictures.Drop(text));
        app.WaitForPhoto();
        // Compared by reference: a refused drop must not even reload the earlier picture.
        Assert.Same(shown, app.Get("CameraImage").GetComponent<RawImage>()!.Picture);
        Assert.Equal("Ese archivo no es una imagen PNG o JPEG.", app.Sm.CurrentNotice);
    }

    [Fact]
    public async Task The_camera_frame_on_show_when_sending_is_the_one_sent_and_leaving_the_panel_turns_the_camera_off()
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/RegistrarImg", body: "\"1\"");
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("LeerDocumentoTile");
        app.Tap("CameraButton");
        Assert.True(app.Pictures.CameraRunning);

        var first = Solid(200, 100, 10);
        var second = Solid(200, 100, 90);
        app.Invoke(() => app.Pictures.Frame(first));
        app.Invoke(() => app.Pictures.Frame(second));
        Assert.Same(second, app.Get("CameraImage").GetComponent<RawImage>()!.Picture);
        app.Tap("EnviarFotoButton");
        app.Settle();

        Assert.False(app.Pictures.CameraRunning);
        var sent = Assert.Single(peer.Uploads());
        var png = ImageCodec.Decode(FilePart(sent), 10_000_000)!;
        // Four bytes per pixel: (350 × 3000 + 1500) × 4 is the red byte at the centre of the 3000
        // × 700 upload. 90 means the second frame, 10 would mean the first, 255 the white margin.
        Assert.Equal(90, png.Rgba[(350 * 3000 + 1500) * 4]);

        app.Tap("CameraButton");
        Assert.True(app.Pictures.CameraRunning);
        app.Tap("InicioButton");
        // Leaving the panel must also hold against a late frame, so one is pushed before the
        // checks.
        app.Invoke(() => app.Pictures.Frame(first));
        Assert.False(app.Pictures.CameraRunning);
        Assert.False(app.IsShown("OcrPanel"));
    }

    [Fact]
    public async Task A_pasted_image_is_taken_and_an_empty_clipboard_says_so()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("LeerDocumentoTile");

        app.Tap("PegarButton");
        Assert.Equal("El portapapeles no tiene una imagen.", app.Sm.CurrentNotice);

        app.Pictures.Clipboard = File.ReadAllBytes(PhotoSupport.PictureFile(app.Folder, 300, 300));
        app.Tap("PegarButton");
        app.WaitForPhoto();
        Assert.Equal(300, app.Sm.PhotoShown?.Width);
    }

    private static Picture Solid(int w, int h, byte value)
    {
        var rgba = new byte[w * h * 4];
        // Alpha stays 255, so drawing onto white cannot lighten the value the camera test reads.
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (value, value, value, 255);
        return new Picture(w, h, rgba);
    }

    /// <summary>
    /// Returns only the first part's bytes, which is the whole image as the upload has one part.
    /// The async read is waited for by blocking, on a stream already in memory.
    /// </summary>
    internal static byte[] FilePart(RecordedRequest upload)
    {
        var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(upload.Header("Content-Type")).Boundary).Value!;
        var section = new MultipartReader(boundary, new MemoryStream(upload.Body)).ReadNextSectionAsync().GetAwaiter().GetResult()!;
        using var bytes = new MemoryStream();
        section.Body.CopyTo(bytes);
        return bytes.ToArray();
    }

    // A PNG whose header claims a size; its pixel data never needs to exist for the size to be refused.
    private static byte[] PngHeaderOnly(int width, int height)
    {
        var full = PngEncoder.EncodeRgba(new Picture(1, 1, [0, 0, 0, 255]));
        // Width sits at bytes 16 to 19 and height at 20 to 23, after the 8-byte signature and the
        // chunk's length and type, high byte first: 6000 is written as 0, 0, 23, 112. The chunk
        // checksum is not recomputed, so the expected notice also needs the size to be judged
        // ahead of the checksum.
        full[16] = (byte)(width >> 24); full[17] = (byte)(width >> 16); full[18] = (byte)(width >> 8); full[19] = (byte)width;
        full[20] = (byte)(height >> 24); full[21] = (byte)(height >> 16); full[22] = (byte)(height >> 8); full[23] = (byte)height;
        return full;
    }
}

/// <summary>Against the demo service: a sample document read, its visit registered, then used or rejected.</summary>
public class PhotoDemoTests
{
    [Fact]
    public async Task A_sample_document_is_read_its_visit_registered_and_the_result_starts_an_invitation()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        var folder = Directory.CreateDirectory(Path.Combine(app.Folder, "samples")).FullName;
        Portico.DemoService.Documents.SampleDocuments.WriteAll(folder);

        app.OpenWithFile(Path.Combine(folder, "documento-valentina-reyes-pdf417.png"));
        app.Tap("EnviarFotoButton");
        app.Settle();

        Assert.True(app.ShowsPhotoCard(app.Sm.exitoPanel));
        Assert.Equal(["11111111-1", "VALENTINA", "REYES MORALES"],
            new[] { "RutInput", "NombreInput", "ApellidoInput" }.Select(app.Sm.exitoPanel!.CardText));
        // The visit exists on the server as soon as the photo is read, before the user accepts;
        // its RUT is stored without the hyphen.
        Assert.Contains(demo.Data.Invitations(), i => i.Rut == "111111111" && i.Nombre == "VALENTINA");

        app.Tap("InvitarLeidoButton");
        Assert.True(app.IsShown("RegisterPanel"));
        Assert.False(app.IsShown("OcrPanel"));
        Assert.False(app.Sm.exitoPanel!.ActiveSelf || app.Sm.EsperaPanel!.ActiveSelf);
        Assert.Equal("11111111-1", app.Text("RutInput"));
        Assert.Equal("VALENTINA REYES MORALES", app.Text("NombresInput"));
    }

    [Fact]
    public async Task A_known_persons_names_come_from_the_records_and_rejecting_deletes_the_visit_read()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        var folder = Directory.CreateDirectory(Path.Combine(app.Folder, "samples")).FullName;
        Portico.DemoService.Documents.SampleDocuments.WriteAll(folder);
        var before = demo.Data.Invitations().Count(i => i.Rut == "152345674");

        app.OpenWithFile(Path.Combine(folder, "documento-pedro-rojas-qr.png"));
        app.Tap("EnviarFotoButton");
        app.Settle();
        Assert.Equal(["15234567-4", "Pedro", "Rojas"], new[] { "RutInput", "NombreInput", "ApellidoInput" }.Select(app.Sm.exitoPanel!.CardText));
        Assert.Equal(before + 1, demo.Data.Invitations().Count(i => i.Rut == "152345674"));

        app.Tap("RechazarImagenButton");
        app.Settle();
        // The request names the RUT as the card showed it, hyphen included, while the server's
        // records are matched without it.
        Assert.Equal("15234567-4", app.LastSent("/api/Visitasapi").HeaderValue("Rut"));
        // Stricter than going back to before: visits that were there earlier must be gone too.
        Assert.DoesNotContain(demo.Data.Invitations(), i => i.Rut == "152345674");
        Assert.True(app.IsShown("HomePanel"));
        Assert.False(app.IsShown("OcrPanel"));
    }
}
