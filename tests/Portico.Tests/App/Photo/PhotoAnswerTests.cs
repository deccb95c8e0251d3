/*
 * Checks what the app does with the service's answer to a photo upload: a well-formed read, an
 * unreadable reply and an HTTP error. Each test scripts the peer's reply first, signs an app in
 * against it, opens a picture and taps send, then settles the app and looks at the waiting,
 * success and failure panels. The failure panel is shared with the sign-in, so the second test
 * also shows it again once the photo flow has let go of it.
 */
using Portico.App.Records;
using Portico.Tests.Support;

namespace Portico.Tests.App.Photo;

public class PhotoAnswerTests
{
    /// <summary>
    /// A read needs three pieces between semicolons with the first one filled in; the names may be
    /// missing. So 12345678-5;; gives a RUT and two empty names, while 12345678-5;ANA;MARÍA;SOTO
    /// has four pieces and fails.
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
        // An older RUT is put in first, so the failure cases can show it untouched and the reads
        // can show it replaced.
        app.Invoke(() => app.Store.SetString(PrefKeys.RutImagen, "9-9"));
        app.OpenWithFile(PhotoSupport.PictureFile(app.Folder));

        app.Tap("EnviarFotoButton");
        // Looked at before settling, while the reply has not yet been handled.
        Assert.True(app.ShowsPhotoCard(app.Sm.Panels.EsperaPanel), "the waiting card shows while the answer is awaited");
        app.Settle();

        Assert.True(app.Sm.Panels.EsperaPanel!.ActiveSelf, "the waiting panel stays beneath the answer");
        Assert.Single(peer.Uploads());
        if (rut == null)
        {
            Assert.True(app.ShowsPhotoCard(app.Sm.Panels.fallidoPanel));
            Assert.False(app.Sm.Panels.exitoPanel!.ActiveSelf);
            Assert.Equal("No pudimos leer el documento", app.Sm.Panels.fallidoPanel!.CardText("Title"));
            Assert.Equal("9-9", app.Store.GetString(PrefKeys.RutImagen));
            return;
        }
        Assert.True(app.ShowsPhotoCard(app.Sm.Panels.exitoPanel));
        Assert.False(app.Sm.Panels.fallidoPanel!.ActiveSelf);
        Assert.Equal(rut, app.Store.GetString(PrefKeys.RutImagen));
        Assert.Equal([rut, nombre, apellido], new[] { "RutInput", "NombreInput", "ApellidoInput" }.Select(app.Sm.Panels.exitoPanel!.CardText));
    }

    [Theory]
    [InlineData(500, "No pudimos comunicarnos con el servicio")]
    [InlineData(401, "Tu sesión ya no es válida")]
    public async Task A_failed_upload_says_which_failure_it_was_and_the_sign_in_gets_its_own_panel_back(int status, string title)
    {
        await using var peer = await InvitationSupport.StartPeer();
        peer.Answer("/api/RegistrarImg", status: status, body: "x");
        using var app = InvitationSupport.SignedIn(peer);
        app.OpenWithFile(PhotoSupport.PictureFile(app.Folder));
        app.Tap("EnviarFotoButton");
        app.Settle();

        Assert.True(app.ShowsPhotoCard(app.Sm.Panels.fallidoPanel));
        Assert.Equal(title, app.Sm.Panels.fallidoPanel!.CardText("Title"));
        app.Tap("IntentarDeNuevoButton");
        Assert.False(app.Sm.Panels.fallidoPanel!.ActiveSelf);
        Assert.False(app.Sm.Panels.EsperaPanel!.ActiveSelf);
        Assert.True(app.IsShown("OcrPanel"), "trying again starts from the photo panel");

        // The same panel shown later by the sign-in reads as the sign-in's.
        app.Invoke(() => app.Sm.Panels.fallidoPanel!.SetActive(true));
        // Two cards live under the one panel; activating it after the retry must bring back Card
        // and leave DocCard hidden.
        Assert.True(app.Sm.Panels.fallidoPanel!.FindDescendant("Card")!.ActiveSelf);
        Assert.False(app.Sm.Panels.fallidoPanel!.FindDescendant("DocCard")!.ActiveSelf);
    }
}
