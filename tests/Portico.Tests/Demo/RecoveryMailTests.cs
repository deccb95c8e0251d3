/*
 * Drives password recovery over HTTP against a demo server that each test starts for itself, so
 * accounts, outbox and try counts begin empty of other tests' traces. A test usually makes an
 * account with NewAccount, asks for a code through Recover, which reads it from the server's
 * outbox and not from the answer, and spends it through Reset. Reset hands back the raw JSON body:
 * "1" in quotes when the password was set, null when the code was refused, both under status 200.
 * The tests read the outbox as newest first, and reach expiry and pauses by advancing the clock
 * they share with the server.
 */
using System.Net;
using System.Text.RegularExpressions;
using Portico.DemoService;
using Portico.Desktop;

namespace Portico.Tests.Demo;

/// <summary>
/// Password recovery at the running demo: the code goes by "mail" (the outbox the staff console shows), works
/// once, for 10 minutes and 5 tries, and asking again cannot keep its owner from using it.
/// </summary>
public sealed class RecoveryMailTests : IAsyncLifetime
{
    private const string Old = "olvidada";

    private readonly SteppedClock _clock = new();
    private DemoServer _server = null!;
    /// <summary>
    /// One client for a test's requests: it carries the console session from sign-in to later gets,
    /// and its wrong tries add up under one address.
    /// </summary>
    private DemoCaller _caller = null!;

    public async Task InitializeAsync()
    {
        _server = await DemoServer.StartAsync(new DemoServerOptions { Clock = _clock });
        _caller = new DemoCaller(_server);
    }

    public async Task DisposeAsync()
    {
        _caller.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_recovery_mails_a_six_digit_code_to_the_account_and_nothing_to_an_unknown_address()
    {
        var email = NewAccount();

        await Recover(email);
        // An unknown address is also answered 200. The single mail asserted below covers the whole
        // outbox, so it proves this request sent none.
        await Recover("nadie@demo.portico.cl");

        var mail = Assert.Single(_server.Data.Mail());
        Assert.Equal(email, mail.To);
        Assert.Equal("Código para restablecer tu contraseña de Portico", mail.Subject);
        // The first digit is never 0, so codes run from 100000 to 999999 and keep six digits even
        // if read as a number.
        Assert.Matches("^[1-9][0-9]{5}$", mail.Code);
        Assert.InRange(mail.At, _clock.GetLocalNow().AddMinutes(-1), _clock.GetLocalNow());
    }

    [Fact]
    public async Task A_reset_takes_only_the_code_mailed_to_that_account_and_only_once()
    {
        var email = NewAccount();
        var other = NewAccount();

        // Leaving the code out is a bad request, unlike a wrong code, which gets 200 and null.
        using (var without = await _caller.Get("/api/ReiniciarContrasena", null, ("Email", email)))
            Assert.Equal(HttpStatusCode.BadRequest, without.StatusCode);
        // No code is pending yet, but this still counts as a wrong try. With the two below that
        // makes three, under the five that would hold back the right code.
        Assert.Equal("null", await Reset(email, "123456"));

        var code = await Recover(email);
        Assert.Equal("null", await Reset(email, await Recover(other)));
        Assert.Equal("null", await Reset(email, WrongFor(code)));
        // Blanks around the code, as a paste may bring, must not spoil it.
        Assert.Equal("\"1\"", await Reset(email, " " + code + " "));
        Assert.Equal("null", await Reset(email, code));
    }

    [Theory]
    [InlineData("elegida-por-mi")]
    [InlineData(null)]
    public async Task A_reset_sets_the_password_sent_in_Contra_and_without_one_a_random_password_mailed_to_the_account(string? contra)
    {
        var email = NewAccount();
        var code = await Recover(email);

        using (var reset = await _caller.Reset(email, code, contra))
            Assert.Equal("\"1\"", await reset.Content.ReadAsStringAsync());

        var mail = _server.Data.Mail().Where(m => m.To == email).ToList();
        string password;
        if (contra is null)
        {
            // The newest mail is the one with the password; the mail with the code lies behind it.
            var sent = mail[0];
            Assert.Equal("Tu nueva contraseña de Portico", sent.Subject);
            Assert.True(sent.Code.Length >= 12, sent.Code);
            Assert.NotEqual(code, sent.Code);
            password = sent.Code;
        }
        else
        {
            Assert.Single(mail); // only the code: a password the user chose is not mailed
            password = contra;
        }

        // The new password must work, and neither the demo's shared default nor the old one may.
        // The right one goes first, and two wrong tries stay below the account's limit.
        foreach (var (tried, expected) in new[]
                 {
                     (password, HttpStatusCode.OK), (DemoServerOptions.DefaultDemoPassword, HttpStatusCode.BadRequest),
                     (Old, HttpStatusCode.BadRequest),
                 })
        {
            using var signIn = await _caller.Token(email, tried);
            Assert.Equal(expected, signIn.StatusCode);
        }
    }

    [Fact]
    public async Task Two_random_resets_give_two_passwords()
    {
        var email = NewAccount();
        var passwords = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            using (var reset = await _caller.Reset(email, await Recover(email)))
                Assert.Equal("\"1\"", await reset.Content.ReadAsStringAsync());
            // Only one account gets mail in this test, so the newest entry needs no filter by
            // address.
            var sent = _server.Data.Mail()[0];
            Assert.Equal("Tu nueva contraseña de Portico", sent.Subject);
            passwords.Add(sent.Code);
        }
        Assert.NotEqual(passwords[0], passwords[1]);
    }

    [Fact]
    public async Task Four_wrong_tries_leave_the_fifth()
    {
        var email = NewAccount();
        var code = await Recover(email);
        for (var i = 0; i < 4; i++)
            Assert.Equal("null", await Reset(email, WrongFor(code)));

        Assert.Equal("\"1\"", await Reset(email, code));
    }

    [Fact]
    public async Task Five_wrong_tries_use_the_code_up()
    {
        var email = NewAccount();
        var code = await Recover(email);
        for (var i = 0; i < 5; i++)
            Assert.Equal("null", await Reset(email, WrongFor(code)));

        // The account's pause answers here, before the code is judged, so 429 alone does not show
        // that the code is used up. Reset would fail on this status, hence the direct call.
        using (var refused = await _caller.Reset(email, code))
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Nor later, when guessing is allowed again.
        _clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal("null", await Reset(email, code));
        // The old password still signs in: the refused resets changed nothing.
        using var signIn = await _caller.Token(email, Old);
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
    }

    [Fact]
    public async Task A_code_lives_ten_minutes()
    {
        var email = NewAccount();
        var code = await Recover(email);

        // One second past the limit, so the test does not settle what happens at exactly ten
        // minutes.
        _clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));

        Assert.Equal("null", await Reset(email, code));
    }

    [Fact]
    public async Task Asking_again_replaces_a_pending_code_three_times_an_hour_and_then_leaves_it_good()
    {
        var email = NewAccount();
        var codes = new List<string>();
        // The first request creates a code and the next three replace it, which uses up the hour's
        // replacements.
        for (var i = 0; i < 4; i++)
            codes.Add(await Recover(email));

        // A fifth request voids nothing and mails nothing.
        using (var fifth = await _caller.Recover(email))
            Assert.Equal(HttpStatusCode.OK, fifth.StatusCode);
        Assert.Equal(4, _server.Data.Mail().Count);
        Assert.Equal(codes[3], _caller.MailedCode(email));

        Assert.Equal("null", await Reset(email, codes[2]));
        Assert.Equal("\"1\"", await Reset(email, codes[3]));

        // An hour on, a pending code may be replaced again.
        _clock.Advance(TimeSpan.FromMinutes(61));
        // The last code was spent above, so this request makes a new one and the next replaces it.
        // That adds two mails to the four; the resets add none, as they choose their password.
        var pending = await Recover(email);
        var replacing = await Recover(email);
        Assert.Equal(6, _server.Data.Mail().Count);
        // Two random codes can coincide; the first reset would then succeed and spend the code the
        // last line needs.
        if (pending != replacing)
            Assert.Equal("null", await Reset(email, pending));
        Assert.Equal("\"1\"", await Reset(email, replacing));
    }

    [Fact]
    public async Task Known_and_unknown_addresses_are_answered_alike()
    {
        using var known = await _caller.Recover(DemoAccounts.Resident.Email);
        using var unknown = await _caller.Recover("nadie@demo.portico.cl");

        Assert.Equal(known.StatusCode, unknown.StatusCode);
        Assert.Equal(known.Content.Headers.ContentType?.ToString(), unknown.Content.Headers.ContentType?.ToString());
        // Only header names are compared, sorted, since values such as the date may differ between
        // two answers.
        Assert.Equal(known.Headers.Select(h => h.Key).Order(), unknown.Headers.Select(h => h.Key).Order());
        // Neither holds a code: it goes by mail, and only to an account.
        Assert.Equal("\"0\"", await known.Content.ReadAsStringAsync());
        Assert.Equal("\"0\"", await unknown.Content.ReadAsStringAsync());
        Assert.Equal(DemoAccounts.Resident.Email, Assert.Single(_server.Data.Mail()).To);
    }

    [Fact]
    public async Task The_mail_is_on_the_staff_consoles_own_page_for_the_lobby_only()
    {
        // The page is the one the sign-in panel's demo note sends a demo user to.
        var note = DesktopApp.DemoNote(DemoServerOptions.DefaultDemoPassword, [_server.BaseAddress, "http://127.0.0.1:1"]);
        Assert.Contains(_server.ConsoleUrl, note);
        // The path is taken from the note itself, so the note and the page it points to cannot
        // drift apart unnoticed.
        var mailPage = Regex.Match(note, @"/consola/\w+").Value;
        Assert.Equal("/consola/correo", mailPage);

        var code = await Recover(DemoAccounts.Resident.Email);
        // This must come before the sign-in, whose session stays with the caller. The client does
        // not follow redirects, so the status is seen as sent.
        using (var anonymous = await _caller.Http.GetAsync(mailPage))
            Assert.Equal(HttpStatusCode.Redirect, anonymous.StatusCode);

        using (await _caller.ConsoleSignIn(DemoAccounts.Concierge.Email, DemoServerOptions.DefaultDemoPassword)) { }
        using var page = await _caller.Http.GetAsync(mailPage);

        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // Decoded first, because accented letters may arrive as HTML entities and would not match
        // the plain subject.
        var html = WebUtility.HtmlDecode(await page.Content.ReadAsStringAsync());
        Assert.Contains(DemoAccounts.Resident.Email, html);
        Assert.Contains("Código para restablecer tu contraseña de Portico", html);
        Assert.Contains($"<td class=\"code\">{code}</td>", html);
    }

    private string NewAccount()
    {
        var email = $"olvido-{Guid.NewGuid():N}@demo.portico.cl";
        _server.Data.AddUser(email, Old, "11.111.111-1", "Olvido", "Clave");
        return email;
    }

    /// <summary>Asks for a recovery; the code mailed to the address (for an unknown one, none: "").</summary>
    private async Task<string> Recover(string email)
    {
        using var answer = await _caller.Recover(email);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // If the request mailed nothing, this returns the code of an earlier mail to that address,
        // so a returned code does not prove a new one was sent.
        return _server.Data.Mail().FirstOrDefault(m => m.To == email)?.Code ?? "";
    }

    /// <summary>A reset that chooses its password, as the app's does: nothing is mailed for it.</summary>
    private async Task<string> Reset(string email, string code)
    {
        using var answer = await _caller.Reset(email, code, "nueva-clave-1");
        // Fails on 429, so use this only while the account is not held back.
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// A well-formed code sure to differ from the given one: 482913 gives 111111, and 111111 gives
    /// 222222.
    /// </summary>
    private static string WrongFor(string code) => code == "111111" ? "222222" : "111111";
}
