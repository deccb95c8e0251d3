using Portico.App.Service;
using Portico.DemoService;
using Portico.Tests.Support;

namespace Portico.Tests.Demo;

/// <summary>The app against the demo once it stops taking passwords for an account: the user is told how long to wait.</summary>
public sealed class SignInLimitEndToEndTests
{
    [Fact]
    public async Task After_five_wrong_passwords_the_app_names_the_wait_and_the_right_one_works_once_it_is_over()
    {
        var clock = new SteppedClock();
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions { Clock = clock });
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, SignInSupport.TermsAccepted);
        var email = DemoAccounts.Resident.Email;

        for (var i = 0; i < 5; i++)
        {
            app.SignIn(email, "no-es-esta");
            Assert.True(app.IsShown("ErrorUserCon"));
            app.Tap("CloseButton");
        }

        app.SignIn(email, DemoServerOptions.DefaultDemoPassword);
        Assert.Equal(Session.SignInFailed + ": demasiados intentos; vuelve a intentarlo en 10 minutos.", app.Sm.Notices.CurrentNotice);
        Assert.False(app.IsShown("HomePanel"));
        Assert.True(app.IsShown("LoginPanel"));

        clock.Advance(TimeSpan.FromMinutes(10));
        app.SignIn(email, DemoServerOptions.DefaultDemoPassword);
        Assert.True(app.IsShown("HomePanel"));
    }
}
