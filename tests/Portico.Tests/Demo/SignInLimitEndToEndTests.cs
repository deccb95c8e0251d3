using Portico.App.Service;
using Portico.App.Texts;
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

        var waiting = Words.Current.SignInFailed + ": demasiados intentos; vuelve a intentarlo en 1 minuto.";
        for (var i = 0; i < 5; i++)
        {
            Assert.True(SignIn(app, email, "no-es-esta", () => app.IsShown("ErrorUserCon")));
            app.Tap("CloseButton");
        }

        Assert.True(SignIn(app, email, DemoServerOptions.DefaultDemoPassword, () => app.Sm.Notices.CurrentNotice == waiting));
        Assert.False(app.IsShown("HomePanel"));
        Assert.True(app.IsShown("LoginPanel"));

        clock.Advance(Portico.DemoService.Security.AttemptLimiter.FirstPause);
        Assert.True(SignIn(app, email, DemoServerOptions.DefaultDemoPassword, () => app.IsShown("HomePanel")));
    }

    // A sign-in is two requests, discovery then the token; on a busy machine the second may start only after
    // the harness has seen the first settle, so the outcome is waited for.
    private static bool SignIn(AppHarness app, string email, string password, Func<bool> outcome)
    {
        app.PressSignIn(email, password);
        for (var i = 0; i < 50 && !outcome(); i++)
        {
            app.Settle();
            Thread.Sleep(20);
        }
        return outcome();
    }
}
