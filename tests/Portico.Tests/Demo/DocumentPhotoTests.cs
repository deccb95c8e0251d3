/*
 * Sends pictures to the demo's document endpoint and compares the text it answers, then looks into
 * the server's data for the visit a successful read leaves behind. A sample is rendered to PNG,
 * refitted by ClientPicture as the client would do it, and posted by Upload with a token from
 * Token. The class shares one server through its fixture, so visits pile up across tests and are
 * compared as differences, never as totals. The last theory needs no server and calls the barcode
 * parser directly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Portico.DemoService;
using Portico.DemoService.Documents;
using Portico.Platform.Imaging;
using StbImageSharp;

namespace Portico.Tests.Demo;

/// <summary>The demo's document reader: sample pictures as the client sends them, and the barcode format.</summary>
public sealed class DocumentPhotoTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>
{
    /// <summary>
    /// A read answers a JSON string of RUN, names and surnames split by semicolons. A code that
    /// holds only the RUN leaves the other two empty, as in "10000013-K;;", and "1" means nothing
    /// was read.
    /// </summary>
    [Theory]
    [InlineData("documento-pedro-rojas-qr.png", "\"15234567-4;PEDRO;ROJAS\"")] // known as "Pedro" "Rojas": the document's names win
    [InlineData("documento-valentina-reyes-pdf417.png", "\"11111111-1;VALENTINA;REYES MORALES\"")]
    [InlineData("documento-solo-run-qr.png", "\"10000013-K;;\"")]
    [InlineData("documento-sin-codigo.png", "\"1\"")]
    public async Task A_sample_picture_as_the_client_sends_it_is_read_and_a_read_registers_a_visit(string file, string expected)
    {
        var sample = SampleDocuments.All.Single(s => s.FileName == file);
        var token = await Token();
        // Taken before the upload because the shared server may already hold visits for this RUN.
        var visitsBefore = VisitsOf(sample.Document.Run);

        using var answer = await Upload(ClientPicture(SampleDocuments.RenderPng(sample.Document, sample.Code)), token);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(expected, await answer.Content.ReadAsStringAsync());
        Assert.Equal(visitsBefore + (expected == "\"1\"" ? 0 : 1), VisitsOf(sample.Document.Run));
    }

    [Fact]
    public async Task An_upload_without_a_token_is_refused_and_a_picture_that_is_not_one_answers_1()
    {
        // The picture is a readable sample, so the missing token is the only reason left for the
        // 401.
        using var refused = await Upload(ClientPicture(SampleDocuments.RenderPng(SampleDocuments.All[0].Document, SampleDocuments.Code.Qr)), null);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);

        // These eight bytes are the PNG signature with nothing after it: it looks like a PNG at
        // the start but has no image to decode.
        using var garbage = await Upload([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10], await Token());
        Assert.Equal("\"1\"", await garbage.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_picture_whose_data_inflates_past_its_size_is_not_decoded_and_answers_1()
    {
        var token = await Token();
        // Counts the invitations of everyone, since a picture that isn't decoded gives no RUN to
        // search by.
        var before = demo.Server.Data.Invitations().Count;

        using var answer = await Upload(PngBomb.Bytes, token);

        Assert.Equal("\"1\"", await answer.Content.ReadAsStringAsync());
        Assert.Equal(before, demo.Server.Data.Invitations().Count);
    }

    [Fact]
    public async Task Pictures_sent_at_once_are_decoded_two_at_a_time_and_each_is_read()
    {
        var token = await Token();
        var sample = SampleDocuments.All.Single(s => s.FileName == "documento-valentina-reyes-pdf417.png");
        var picture = ClientPicture(SampleDocuments.RenderPng(sample.Document, sample.Code));

        // Six uploads share one byte array, which is only read, and each disposes its own answer
        // once the body is out.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(async _ =>
        {
            using var answer = await Upload(picture, token);
            return await answer.Content.ReadAsStringAsync();
        }));

        Assert.All(answers, a => Assert.Equal("\"11111111-1;VALENTINA;REYES MORALES\"", a));
        // The lower bound shows that the counter saw work at all; without it, a counter stuck at
        // zero would pass as "at most two".
        Assert.InRange(demo.Server.Documents.MostAtOnce, 1, 2);
    }

    /// <summary>
    /// The check character follows the modulo 11 rule: for 12345678 the weights 2 to 7 from the
    /// right sum to 138, 138 mod 11 is 6, and 11 − 6 gives 5, so "-4" is refused. For 10000013 the
    /// sum is 12 and the result 10, written K. The second row also shows that order, CRLF, a
    /// lower-case k and an unknown key don't matter, and that missing names become empty, not null.
    /// </summary>
    [Theory]
    [InlineData("PORTICO-ID/1\nRUN=12.345.678-5\nNOMBRES=Ana;María\nAPELLIDOS=Soto", "12345678-5", "AnaMaría", "Soto")]
    [InlineData("PORTICO-ID/1\r\nAPELLIDOS=Díaz\r\nRUN=10000013k\r\nOTRO=x", "10000013-K", "", "Díaz")]
    [InlineData("PORTICO-ID/1\nRUN=12.345.678-4", null, null, null)] // wrong check character
    [InlineData("PORTICO-ID/2\nRUN=12.345.678-5", null, null, null)]
    [InlineData("RUN=12.345.678-5", null, null, null)]
    [InlineData("https://example.cl/?RUN=12345678-5", null, null, null)]
    public void The_barcode_text_gives_a_valid_RUN_and_names_without_the_answers_separator(string text, string? run,
        string? nombres, string? apellidos)
    {
        // Null for a refused text, which the ?. below turns into the nulls those rows expect.
        var document = IdentityDocument.Parse(text);
        Assert.Equal(run, document?.Run);
        Assert.Equal(nombres, document?.Nombres);
        Assert.Equal(apellidos, document?.Apellidos);
        // An accepted document must survive being written out and parsed again; a refused one has
        // nothing to write.
        if (document != null) Assert.Equal(document, IdentityDocument.Parse(document.ToBarcodeText()));
    }

    /// <summary>
    /// Stored visits carry the RUN without hyphen and in lower case, so 10000013-K is looked up as
    /// 10000013k.
    /// </summary>
    private int VisitsOf(string run) =>
        demo.Server.Data.Invitations().Count(i => i.Rut == run.Replace("-", "").ToLowerInvariant());

    // What the client sends: the picture scaled into 3000 × 700 on white, as PNG.
    private static byte[] ClientPicture(byte[] png)
    {
        // Asks for four channels whatever the PNG holds, because the encoder below takes RGBA.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return PngEncoder.EncodeRgba(PictureFit.Compose(new Picture(image.Width, image.Height, image.Data), 3000, 700));
    }

    /// <summary>
    /// A null token leaves the Authorization header out altogether. The caller owns the response
    /// and disposes it.
    /// </summary>
    private async Task<HttpResponseMessage> Upload(byte[] png, string? token)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(png);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(part, "Demo", "Demo.png");
        using var request = new HttpRequestMessage(HttpMethod.Post, demo.Server.BaseAddress + "/api/RegistrarImg") { Content = form };
        if (token != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return await demo.Http.SendAsync(request);
    }

    /// <summary>
    /// The form is written by hand: %40 stands for the @, and the password goes in as it is, so it
    /// must hold no character that form encoding would change.
    /// </summary>
    private async Task<string> Token()
    {
        using var body = new StringContent(
            $"username=residente%40demo.portico.cl&password={DemoServerOptions.DefaultDemoPassword}&grant_type=password",
            Encoding.UTF8, "application/x-www-form-urlencoded");
        using var answer = await demo.Http.PostAsync(demo.Server.BaseAddress + "/Token", body);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("access_token").GetString()!;
    }
}
