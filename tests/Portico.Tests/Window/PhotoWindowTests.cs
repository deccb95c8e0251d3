/*
 * Drops a sample document onto the photo panel by X11 drag and drop, sends it and follows the
 * result from the card on screen to the invitation in the demo service's database. It ends by
 * accepting the card and checking that the home panel is back with nothing left over it. Two
 * screenshots are saved along the way for viewing by eye.
 */
using Portico.App.Records;
using Portico.DemoService.Documents;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>A sample document dropped on the real window's photo panel is read by the demo service.</summary>
[Collection(WindowCollection.Name)]
public sealed class PhotoWindowTests
{
    [Fact]
    public void A_document_dropped_on_the_photo_panel_is_sent_and_the_result_shows_what_the_service_read()
    {
        using var app = WindowApp.Start(store => store.SetInt(PrefKeys.Privacy, 1));
        // The samples are written under the app's own folder, before the sign-in, so the file
        // exists when its path is dropped.
        var samples = Directory.CreateDirectory(Path.Combine(app.Folder, "samples")).FullName;
        SampleDocuments.WriteAll(samples);
        app.SignInAsResident();
        app.Tap("LeerDocumentoTile");
        var panel = app.WaitForTree(t => t.Has("CameraFrame") && t.Get("CameraImage").Text == "", "the empty photo panel");
        Assert.True(panel.Get("EnviarFotoButton").Disabled, "nothing to send yet");

        var frame = panel.Get("CameraFrame").Bounds;
        // Tree bounds are in layout units while the drop needs window pixels, so the frame's
        // centre is converted first.
        var (x, y) = app.View.ToWindow(frame.X + frame.Width / 2, frame.Y + frame.Height / 2);
        XdndSource.Drop(app.WindowId, Path.Combine(samples, "documento-valentina-reyes-pdf417.png"), (int)x, (int)y,
            TimeSpan.FromSeconds(15));

        // CameraImage's text is empty without a picture and its size with one, so "2000x1400"
        // shows that the drop was decoded; the send button must be enabled as well.
        var shown = app.WaitForTree(t => t.Get("CameraImage").Text == "2000x1400" && !t.Get("EnviarFotoButton").Disabled,
            "the dropped picture on show");
        Save(app, "photo-panel");
        app.Click(shown.Get("EnviarFotoButton"));

        // The card can be present before its fields are filled, so the wait also asks for a
        // non-empty RUT.
        var result = app.WaitForTree(t => t.Has("InvitarLeidoButton") && t.Get("RutInput").Text.Length > 0, "the result card");
        Assert.Equal("11111111-1", result.Get("RutInput").Text);
        Assert.Equal("VALENTINA", result.Get("NombreInput").Text);
        Assert.Equal("REYES MORALES", result.Get("ApellidoInput").Text);
        Assert.False(result.Has("CloseButton"), "the sign-in's card stays hidden behind the photo's");
        Save(app, "photo-result");

        // The database keeps the RUT without its dash: "11111111-1" on the card is "111111111"
        // here. Single also fails if the document was registered twice.
        var stored = GatesWindowTests.Query(app,
            "SELECT i.rut, i.nombre FROM invitations i JOIN users u ON u.id = i.user_id WHERE u.email = $email AND i.rut = '111111111'",
            r => (Rut: r.GetString(0), Nombre: r.GetString(1)));
        Assert.Equal(("111111111", "VALENTINA"), Assert.Single(stored));

        app.Click(result.Get("AceptarImagenButton"));
        var home = app.WaitForTree(t => t.Has("HomePanel") && !t.Has("OcrPanel") && !t.Has("InvitarLeidoButton"), "back home");
        Assert.False(home.Has("ConexionPanel"), "no waiting panel is left behind");
    }

    // Screenshots for a person to look at; kept beside the other window-test pictures.
    private static void Save(WindowApp app, string name)
    {
        // This folder is outside the app's and is not deleted here; a later run replaces pictures
        // of the same name.
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "portico-window-shots")).FullName;
        app.Screenshot().Save(Path.Combine(folder, name + ".png"));
    }
}
