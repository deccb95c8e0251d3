using Portico.App.Records;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>An invitation registered in the real window reaches the demo service with exactly the zones left ticked.</summary>
[Collection(WindowCollection.Name)]
public sealed class InvitationWindowTests
{
    private static void TermsAccepted(Portico.Platform.Storage.IPreferenceStore store) => store.SetInt(PrefKeys.Privacy, 1);

    [Fact]
    public void Unticking_a_zone_leaves_it_out_of_the_registered_invitation()
    {
        using var app = WindowApp.Start(TermsAccepted);
        app.SignInAsResident();
        app.Tap("AgregarVisitaButton");
        var form = app.WaitForTree(t => t.Has("zAcceso Principal-1-P1") && t.Has("zEstacionamiento-2-E1"), "the zone toggles");
        // Only zones of kind 1 and 2 can be offered to a visitor.
        Assert.Equal(["zAcceso Principal-1-P1", "zEstacionamiento-2-E1"], form.Children(form.Get("Zonas")).Select(z => z.Name));

        app.Tap("zEstacionamiento-2-E1");
        app.WaitForTree(t => t.Get("zEstacionamiento-2-E1").Text == "off", "Estacionamiento unticked");
        app.Tap("NombresInput");
        app.WaitForTree(t => t.Get("NombresInput").Focused, "the name field focused");
        app.Type("María José");
        app.WaitForTree(t => t.Get("NombresInput").Text == "María José", "the first names typed");
        // Tab goes on to the surnames: the two fields take the names as they are.
        app.Key("Tab");
        app.WaitForTree(t => t.Get("ApellidosInput").Focused, "the surname field focused");
        app.Type("Ortuzar Lagos");
        app.WaitForTree(t => t.Get("ApellidosInput").Text == "Ortuzar Lagos", "the surnames typed");
        // Enter sends the form: the send button lies below the fold.
        app.Key("Return");
        app.WaitForTree(t => t.Has("QRPanel"), "the pass");

        var stored = GatesWindowTests.Query(app,
            """
            SELECT i.zones, i.nombre, i.apellido FROM invitations i JOIN users u ON u.id = i.user_id
            WHERE u.email = $email AND i.nombre = 'María José'
            """,
            r => (Zones: r.GetString(0), Nombre: r.GetString(1), Apellido: r.GetString(2)));
        Assert.Equal(("Acceso Principal-1-P1", "María José", "Ortuzar Lagos"), Assert.Single(stored));
    }
}
