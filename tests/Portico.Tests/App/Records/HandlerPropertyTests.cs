using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Portico.App.Records;
using Portico.Tests.Support;

namespace Portico.Tests.App.Records;

/// <summary>
/// The answer handlers themselves, fed over real HTTP whatever a broken or hostile service could send:
/// none of them may fail with an exception (the frame loop would log it as a fault and the user would be
/// left with a half-done screen).
/// </summary>
public sealed class HandlerPropertyTests
{
    // What the frame loop writes when a task or a frame callback throws.
    private static readonly Regex Fault = new(@"ERROR .*\b\w+Exception: ", RegexOptions.Compiled);

    private static readonly string[] Paths =
    [
        "/api/Userapi", "/api/InNotificacion", "/api/Visitasapi", "/api/RealApp", "/api/RecuperarContrasena",
        "/api/ReiniciarContrasena", "/api/ActivarOpenGate", "/api/Registrarapi", "/api/GetIP", "/Token",
    ];

    private static readonly Gen<byte[]> Body = Gen.Frequency(
        (3, Gen.OneOf(
            "null", "", ";;", "0", "err-1", "\"\"", "[]", "[null]", "{}", "\"1\"", "1;2|3", "|;|", ";", "\"-5\"", "\"2147483648\"",
            "[{\"Rut\":null,\"Nombre\":5}]", "[{\"Lunes\":\"si\"}]", "{\"Nombre\":[]}", "{\"Zona\":\"a-b;;-;x-y-z-w\"}",
            "{\"Nombre\":\"\",\"Apellido\":\"\",\"Zona\":\"--\"}", "[{\"Id\":1e99}]", "\"\\ud800\"", "{\"access_token\":\"\"}",
            "http", "HTTP://", "\"HTTP://127.0.0.1:1\"", "\"iVBORw0KGgo=\"", "\"AAAA\"", "\"====\"").Select(Encoding.UTF8.GetBytes)),
        (2, Gen.String[0, 80].Select(Encoding.UTF8.GetBytes)),
        (2, Gen.Byte.Array[0, 120]));

    [Fact]
    public async Task No_answer_the_service_can_send_makes_a_handler_fail()
    {
        await using var peer = await RecordingPeer.StartAsync();
        await Gen.Select(Body, Gen.Int[200, 599]).SampleAsync(async (body, status) =>
        {
            // Most answers succeed, so the handlers' reading is what gets exercised.
            var code = status < 420 ? 200 : status;
            foreach (var path in Paths)
                peer.Answer(path, code, body, "application/json; charset=utf-8");
            using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = peer.BaseUrl + "/api/GetIP" },
                store =>
                {
                    SignInSupport.SignedIn(peer.BaseUrl)(store);
                    store.SetString(PrefKeys.Zona, "Acceso Principal-1-P1;Estacionamiento-2-E1");
                });
            app.Settle();
            // An invitation, whose answer is read as a pass image.
            if (app.IsShown("AgregarVisitaButton"))
            {
                app.Tap("AgregarVisitaButton");
                app.Fill("RutInput", "12.345.678-5");
                app.Fill("NombresInput", "Valentina");
                app.Fill("ApellidosInput", "Ortúzar");
                app.Tap("RegistrarButton");
                app.Settle();
            }
            foreach (var button in new[] { "InicioButton", "VerVisitasButton", "InicioButton", "VerTiempoRealButton" })
            {
                if (!app.IsShown(button)) continue;
                app.Tap(button);
                app.Settle();
            }
            app.Advance(TimeSpan.FromSeconds(11));

            var faults = app.ReadLog().Split('\n').Where(line => Fault.IsMatch(line)).ToList();
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }, iter: 60, threads: 1, print: t => $"{t.Item2} {Encoding.UTF8.GetString(t.Item1)}");

        // The answers did reach the handlers that read them.
        var asked = peer.Requests.Select(r => r.Path).ToHashSet();
        foreach (var path in new[] { "/api/Userapi", "/api/InNotificacion", "/api/Visitasapi", "/api/RealApp", "/api/Registrarapi" })
            Assert.True(asked.Contains(path), $"{path} never asked; asked: {string.Join(", ", asked)}");
    }
}
