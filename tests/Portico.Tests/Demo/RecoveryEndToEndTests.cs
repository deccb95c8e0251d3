using Portico.App.Records;
using Portico.DemoService;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.Demo;

/// <summary>The app's password recovery against the demo service: the reset goes through only with the issued code.</summary>
public sealed class RecoveryEndToEndTests
{
    [Fact]
    public async Task The_app_resets_a_password_with_the_code_the_service_issued_and_the_demo_password_then_signs_in()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        var email = $"olvido-{Guid.NewGuid():N}@demo.portico.cl";
        demo.Data.AddUser(email, "olvidada", "11.111.111-1", "Olvido", "Clave");
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, SignInSupport.TermsAccepted);

        app.Tap("OlvideContraButton");
        app.Type("RecuperarInput", email);
        app.Tap("EnviarCodigoButton");
        app.Settle();
        var code = app.Store.GetInt(PrefKeys.ClaveContra);
        Assert.InRange(code, 100_000, 999_999);

        app.Invoke(() => app.Get("ClaveCambioInput").GetComponent<InputField>()!.Text = code.ToString());
        app.Tap("ConfirmarClaveButton");
        app.Settle();
        app.Advance(TimeSpan.FromSeconds(5));
        Assert.True(app.IsShown("LoginPanel"));

        app.SignIn(email, DemoServerOptions.DefaultDemoPassword);
        Assert.True(app.IsShown("HomePanel"));
    }
}
