using Portico.App.Service;
using Portico.App.Texts;
using Portico.DemoService;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.Demo;

/// <summary>The app's password recovery against the demo service: the reset goes through only with the code it mailed.</summary>
public sealed class RecoveryEndToEndTests
{
    [Fact]
    public async Task The_app_resets_a_password_with_the_code_the_service_mailed_and_the_password_chosen_then_signs_in()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        var email = $"olvido-{Guid.NewGuid():N}@demo.portico.cl";
        demo.Data.AddUser(email, "olvidada", "11.111.111-1", "Olvido", "Clave");
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, SignInSupport.TermsAccepted);

        app.Tap("OlvideContraButton");
        app.Type("RecuperarInput", email);
        app.Tap("EnviarCodigoButton");
        app.Settle();
        var code = demo.Data.Mail().Single(m => m.To == email).Code;

        // A wrong code first: the service says so, and the code still works after.
        Type(app, code == "111111" ? "222222" : "111111");
        Assert.Equal(Words.Current.WrongCode, app.Text("errorClaveInvalida"));
        Type(app, code);
        app.Advance(TimeSpan.FromSeconds(5));
        Assert.True(app.IsShown("LoginPanel"));

        // The password chosen at the code step is the one set, and nothing more is mailed.
        Assert.Single(demo.Data.Mail(), m => m.To == email);
        app.SignIn(email, "elegida-por-mi");
        Assert.True(app.IsShown("HomePanel"));
    }

    private static void Type(AppHarness app, string code)
    {
        app.Invoke(() =>
        {
            app.Get("ClaveCambioInput").GetComponent<InputField>()!.Text = code;
            app.Get("NuevaContraInput").GetComponent<InputField>()!.Text = "elegida-por-mi";
            app.Get("RepitaNuevaContraInput").GetComponent<InputField>()!.Text = "elegida-por-mi";
        });
        app.Tap("ConfirmarClaveButton");
        app.Settle();
    }
}
