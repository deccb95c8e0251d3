/*
 * Looks at the requests themselves: the multipart POST that carries a photo and the DELETE that
 * goes with a rejection. The upload test lets the app send a known picture, takes the recorded
 * body apart with a multipart reader, then decodes the image and samples pixels to check scale and
 * placement.
 */
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Portico.App.Records;
using Portico.Platform.Imaging;
using Portico.Tests.Support;

namespace Portico.Tests.App.Photo;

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
        // Set after the sign-in and before the send, so the part's name and file name checked
        // below have to follow this stored value.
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
        // The picture covers x 940 to 2060 of the 3000: 10 and 2990 fall in the white margins,
        // while the two coloured samples lie 20 pixels inside its edges. Its black block is
        // centred, so x 1500, y 350 is black.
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
        // The key has to be absent here, or the delete would carry a remembered RUT.
        Assert.False(app.Store.Has(PrefKeys.RutImagen));

        app.Invoke(app.Sm.EliminarRut);
        app.Settle();

        var delete = Assert.Single(peer.Requests, r => r.Method == "DELETE");
        Assert.Equal("/api/Visitasapi", delete.Path);
        Assert.Equal("", delete.Header("Rut"));
    }

    private static (int, int, int, int) Pixel(Picture p, int x, int y)
    {
        // Four bytes per pixel, row by row: x 10, y 350 in a 3000-wide picture starts at
        // 4,200,040.
        var i = (y * p.Width + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }
}
