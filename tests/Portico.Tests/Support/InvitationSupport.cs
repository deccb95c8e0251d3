/*
 * Sets up the state that invitation tests start from. StartPeer scripts the service's answers,
 * then SignedIn starts the app with preferences that already hold a session and point at that
 * peer, so no test has to go through the login. The constants are shared by the seeded preferences
 * and by the tests' expectations, and the extension methods act on or inspect the running app and
 * peer.
 */
using System.Globalization;
using Portico.App.Records;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Support;

/// <summary>A signed-in resident on the home panel, against a recording peer that plays the service.</summary>
internal static class InvitationSupport
{
    public const string Zonas = "N1-1-X;N2-2-Y;N3-3-Z";
    public const string Empresa = "Los Aromos";
    public const string UserRut = "11.111.111-1";
    public const string Token = "tok-inv-42";

    /// <summary>
    /// Repeats the Rut, Empresa and Zona constants as literals, and the names and email seeded
    /// below. Change them together, or the service's profile will disagree with the stored session.
    /// </summary>
    private const string Profile =
        "{\"Rut\":\"11.111.111-1\",\"Nombre\":\"Ana María\",\"Apellido\":\"Soto Díaz\",\"Email\":\"ana@example.cl\"," +
        "\"Empresa\":\"Los Aromos\",\"Zona\":\"N1-1-X;N2-2-Y;N3-3-Z\",\"Tipo\":\"1\"}";

    public static async Task<RecordingPeer> StartPeer()
    {
        var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: Profile, contentType: "application/json; charset=utf-8")
            .Answer("/api/InNotificacion", body: "null");
        return peer;
    }

    public static AppHarness SignedIn(RecordingPeer peer, string culture = "en-GB", DateTime? now = null)
    {
        var app = AppHarness.Start(new HarnessOptions { Culture = CultureInfo.GetCultureInfo(culture), Now = now }, seed: Seed(peer.BaseUrl));
        // Lets the start-up work settle before a test touches the panel.
        app.Settle();
        return app;
    }

    /// <summary>
    /// Returns a delegate, which the harness is given to fill the store. The token's expiry is a
    /// fixed moment and does not move with the now passed to SignedIn.
    /// </summary>
    private static Action<IPreferenceStore> Seed(string baseUrl) => store =>
    {
        store.SetInt(PrefKeys.Privacy, 1);
        store.SetString(PrefKeys.URL, baseUrl);
        store.SetString(PrefKeys.UserName, "ana@example.cl");
        store.SetString(PrefKeys.Token, Token);
        store.SetString(PrefKeys.TokenExpiration, "Tue, 22 Dec 2026 22:30:00 GMT");
        store.SetString(PrefKeys.Rut, UserRut);
        store.SetString(PrefKeys.Nombre, "Ana María");
        store.SetString(PrefKeys.Apellido, "Soto Díaz");
        store.SetString(PrefKeys.Empresa, Empresa);
        store.SetString(PrefKeys.Zona, Zonas);
    };

    /// <summary>Sets a field's whole text, as a paste would.</summary>
    public static void Fill(this AppHarness app, string name, string text) =>
        app.Invoke(() => app.Get(name).GetComponent<InputField>()!.Text = text);

    public static bool IsOn(this AppHarness app, string name) => app.Get(name).GetComponent<Toggle>()!.IsOn;

    /// <summary>
    /// Compares the path exactly, case included, and filters only when the result is enumerated.
    /// </summary>
    public static IEnumerable<RecordedRequest> Registrations(this RecordingPeer peer) =>
        peer.Requests.Where(r => r.Path == "/api/Registrarapi");
}
