/*
 * Starts a reading from a half-filled invitation form and follows the result back into it, against
 * a peer with a canned answer. The picture arrives by path or by drop, and both ways then share
 * the same waiting, sending and inviting steps.
 */
using Portico.Tests.Support;

namespace Portico.Tests.App.Photo;

public class PhotoFormTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a file dropped on the form takes the same way
    public async Task A_document_read_from_the_invitation_form_fills_that_form_and_keeps_what_was_typed(bool dropped)
    {
        await using var peer = await InvitationSupport.StartPeer();
        // The answer is one quoted string of three fields parted by semicolons: RUT, first names,
        // surnames. They land in RutInput, NombresInput and ApellidosInput.
        peer.Answer("/api/RegistrarImg", body: "\"12345678-5;ANA;SOTO\"");
        using var app = InvitationSupport.SignedIn(peer);
        app.Tap("AgregarVisitaButton");
        app.Fill("FechaInput1", "31/12/26");
        // Names typed before, as a resident guessed them: the document's own names replace them.
        app.Fill("NombresInput", "Anita");
        app.Fill("ApellidosInput", "Sotito");
        var picture = PhotoSupport.PictureFile(app.Folder);
        if (dropped)
        {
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
        Assert.Equal("12.345.678-5", app.Text("RutInput"));
        Assert.Equal("ANA", app.Text("NombresInput"));
        Assert.Equal("SOTO", app.Text("ApellidosInput"));
        // The answer carries no date, so the one typed earlier must survive.
        Assert.Equal("31/12/26", app.Text("FechaInput1"));
    }
}
