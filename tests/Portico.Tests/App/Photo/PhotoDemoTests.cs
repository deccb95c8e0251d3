/*
 * Drives the app against a running demo service, with sample documents written as pictures under
 * the app's folder. Both tests take the same path: the picture is opened, sent and settled, which
 * leaves the result card on exitoPanel and a new visit in the demo data. Then they part: one
 * carries the result into the invitation form, the other rejects it and checks that the service
 * dropped the visit.
 */
using Portico.DemoService;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Photo;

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

        Assert.True(app.ShowsPhotoCard(app.Sm.Panels.exitoPanel));
        // CardText reads the label's Text, which holds the RUT with a dash but no dots; the dotted
        // form is in Shown.
        Assert.Equal(["11111111-1", "VALENTINA", "REYES MORALES"],
            new[] { "RutInput", "NombreInput", "ApellidoInput" }.Select(app.Sm.Panels.exitoPanel!.CardText));
        // What the result shows: the RUT as every RUT reads.
        Assert.Equal("11.111.111-1", app.Sm.Panels.exitoPanel!.FindDescendant("RutInput")!.GetComponent<Label>()!.Shown);
        // The service keeps the RUT as bare digits, so 11111111-1 on the card is looked up here as
        // 111111111.
        Assert.Contains(demo.Data.Invitations(), i => i.Rut == "111111111" && i.Nombre == "VALENTINA");

        app.Tap("InvitarLeidoButton");
        Assert.True(app.IsShown("RegisterPanel"));
        Assert.False(app.IsShown("OcrPanel"));
        Assert.False(app.Sm.Panels.exitoPanel!.ActiveSelf || app.Sm.Panels.EsperaPanel!.ActiveSelf);
        Assert.Equal("11.111.111-1", app.Text("RutInput"));
        Assert.Equal("VALENTINA", app.Text("NombresInput"));
        Assert.Equal("REYES MORALES", app.Text("ApellidosInput"));
    }

    [Fact]
    public async Task A_known_persons_names_are_the_ones_on_the_document_and_rejecting_deletes_the_visit_read()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = VisitsApp.SignedIn(demo);
        var folder = Directory.CreateDirectory(Path.Combine(app.Folder, "samples")).FullName;
        Portico.DemoService.Documents.SampleDocuments.WriteAll(folder);
        // Counted before the upload because this RUT may already have visits; one more afterwards
        // shows that the reading registered exactly one.
        var before = demo.Data.Invitations().Count(i => i.Rut == "152345674");

        app.OpenWithFile(Path.Combine(folder, "documento-pedro-rojas-qr.png"));
        app.Tap("EnviarFotoButton");
        app.Settle();
        // The service knows "Pedro" "Rojas" from an earlier visit; what the document says is what is shown.
        Assert.Equal(["15234567-4", "PEDRO", "ROJAS"], new[] { "RutInput", "NombreInput", "ApellidoInput" }.Select(app.Sm.Panels.exitoPanel!.CardText));
        Assert.Equal(before + 1, demo.Data.Invitations().Count(i => i.Rut == "152345674"));

        app.Tap("RechazarImagenButton");
        app.Settle();
        Assert.Equal("15234567-4", app.LastSent("/api/Visitasapi").HeaderValue("Rut"));
        // The match is by RUT alone, so visits counted in before must be gone too, not just the
        // one added by the upload.
        Assert.DoesNotContain(demo.Data.Invitations(), i => i.Rut == "152345674");
        Assert.True(app.IsShown("HomePanel"));
        Assert.False(app.IsShown("OcrPanel"));
    }
}
