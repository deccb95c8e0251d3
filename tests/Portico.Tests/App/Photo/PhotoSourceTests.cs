/*
 * Covers the ways a picture gets into the photo panel, which are path field, drop, camera and
 * clipboard, and what happens when a file is refused. Files, drops and pastes load beside the
 * frame loop, so those tests wait for the photo before asserting, while camera frames are handed
 * over directly. The outcome is read from the picture on CameraImage, the notice and the uploads
 * the peer recorded. Helpers build solid frames, a PNG with a false size and a named pipe, and
 * pull the image out of an upload.
 */
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Portico.Platform.Imaging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Photo;

public class PhotoSourceTests
{
    public enum Odd { Text, Huge, Megapixels, Damaged, Missing, Zero, LinkToZero, LinkToRandom, Pipe, LinkToPipe }

    [Theory]
    [InlineData(Odd.Text, "Ese archivo no es una imagen PNG o JPEG.")]
    [InlineData(Odd.Huge, "La imagen pesa más de 20 MB: usa una más liviana.")]
    [InlineData(Odd.Megapixels, "La imagen tiene más de 40 megapíxeles: usa una más pequeña.")]
    [InlineData(Odd.Damaged, "No se pudo leer la imagen: el archivo no existe o está dañado.")]
    [InlineData(Odd.Missing, "No se pudo leer la imagen: el archivo no existe o está dañado.")]
    // Not a file to read at all: a device never ends, a pipe's opening waits for a writer.
    [InlineData(Odd.Zero, "Ese archivo no es una imagen PNG o JPEG.")]
    [InlineData(Odd.LinkToZero, "Ese archivo no es una imagen PNG o JPEG.")]
    [InlineData(Odd.LinkToRandom, "Ese archivo no es una imagen PNG o JPEG.")]
    [InlineData(Odd.Pipe, "Ese archivo no es una imagen PNG o JPEG.")]
    [InlineData(Odd.LinkToPipe, "Ese archivo no es una imagen PNG o JPEG.")]
    public async Task An_odd_file_is_named_and_nothing_is_shown_or_sent(Odd odd, string notice)
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        var path = Path.Combine(app.Folder, "archivo");
        // Missing has no case: nothing is written at the path, so opening it finds no file.
        switch (odd)
        {
            case Odd.Text: File.WriteAllText(path, "no soy una imagen"); break;
            case Odd.Huge:
                File.Copy(PhotoSupport.PictureFile(app.Folder), path);
                // The content is a valid PNG grown to one byte past the limit, so only its length
                // can get it refused.
                using (var f = File.OpenWrite(path)) f.SetLength(PictureFile.MaxBytes + 1);
                break;
            // 8000 × 6000 is 48 megapixels, above the 40 the notice names.
            case Odd.Megapixels: File.WriteAllBytes(path, PngHeaderOnly(8000, 6000)); break;
            case Odd.Damaged:
                // The first half keeps the PNG signature, so the file passes for a PNG and fails
                // only when it is decoded.
                var png = File.ReadAllBytes(PhotoSupport.PictureFile(app.Folder));
                File.WriteAllBytes(path, png[..(png.Length / 2)]);
                break;
            case Odd.Zero: path = "/dev/zero"; break;
            case Odd.LinkToZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Odd.LinkToRandom: File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case Odd.Pipe: MakePipe(path); break;
            case Odd.LinkToPipe:
                MakePipe(path + ".fifo");
                File.CreateSymbolicLink(path, path + ".fifo");
                break;
        }

        app.OpenWithFile(path);

        Assert.Equal(notice, app.Sm.Notices.CurrentNotice);
        Assert.Null(app.Get("CameraImage").GetComponent<RawImage>()!.Picture);
        // With the button off a tap cannot send, so the next step calls the send itself; no upload
        // and no waiting panel may follow.
        Assert.False(app.Interactable("EnviarFotoButton"));
        app.Invoke(app.Sm.R2T); // a send without a picture only says so
        app.Settle();
        Assert.Empty(peer.Uploads());
        Assert.False(app.Sm.Panels.EsperaPanel!.ActiveSelf);
    }

    /// <summary>
    /// Runs the Unix mkfifo command with the path as one argument, which needs no quoting. A
    /// non-zero exit stops the test here, before a plain missing file could be taken for a pipe.
    /// </summary>
    private static void MakePipe(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public async Task A_file_dropped_on_home_opens_the_photo_panel_with_it_and_the_last_good_picture_stays_on_a_bad_drop()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        var good = PhotoSupport.PictureFile(app.Folder);

        // Two paths are dropped at once; the 400 × 250 size below is that of the first.
        app.Invoke(() => app.Pictures.Drop(good, "/otra/imagen.png"));
        app.WaitForPhoto();

        Assert.True(app.IsShown("OcrPanel"));
        Assert.False(app.IsShown("HomePanel"));
        var shown = app.Get("CameraImage").GetComponent<RawImage>()!.Picture;
        Assert.Equal((400, 250), (shown!.Width, shown.Height));
        Assert.Same(shown, app.Sm.Photo.PhotoShown);
        Assert.True(app.Interactable("EnviarFotoButton"));

        var text = Path.Combine(app.Folder, "nota.txt");
        File.WriteAllText(text, "hola");
        app.Invoke(() => app.Pictures.Drop(text));
        app.WaitForPhoto();
        // Same compares references: the refused text file must leave the very same picture object
        // in place.
        Assert.Same(shown, app.Get("CameraImage").GetComponent<RawImage>()!.Picture);
        Assert.Equal("Ese archivo no es una imagen PNG o JPEG.", app.Sm.Notices.CurrentNotice);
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
        // Red byte of the pixel at x 1500, y 350, the middle of the 3000 × 700 upload: index
        // 4,206,000. The second frame was filled with 90 and the first with 10, so 90 tells them
        // apart.
        Assert.Equal(90, png.Rgba[(350 * 3000 + 1500) * 4]);

        app.Tap("CameraButton");
        Assert.True(app.Pictures.CameraRunning);
        app.Tap("InicioButton");
        // A frame that arrives after leaving must neither keep the camera on nor bring the panel
        // back.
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
        Assert.Equal("El portapapeles no tiene una imagen.", app.Sm.Notices.CurrentNotice);

        app.Pictures.Clipboard = File.ReadAllBytes(PhotoSupport.PictureFile(app.Folder, 300, 300));
        app.Tap("PegarButton");
        app.WaitForPhoto();
        Assert.Equal(300, app.Sm.Photo.PhotoShown?.Width);
    }

    private static Picture Solid(int w, int h, byte value)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (value, value, value, 255);
        return new Picture(w, h, rgba);
    }

    /// <summary>
    /// Reads the first part of the recorded multipart body. The boundary may be quoted in the
    /// header, and the reader wants it bare.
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
        // A PNG has 8 signature bytes, then 4 of length and 4 of chunk type, so width starts at 16
        // and height at 20, high byte first: 8000 becomes 0, 0, 31, 64. The chunk's checksum still
        // belongs to 1 × 1, so the size has to be judged before a bad checksum is.
        full[16] = (byte)(width >> 24); full[17] = (byte)(width >> 16); full[18] = (byte)(width >> 8); full[19] = (byte)width;
        full[20] = (byte)(height >> 24); full[21] = (byte)(height >> 16); full[22] = (byte)(height >> 8); full[23] = (byte)height;
        return full;
    }
}
