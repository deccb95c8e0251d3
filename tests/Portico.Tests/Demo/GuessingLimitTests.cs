using System.Net;
using Portico.DemoService;

namespace Portico.Tests.Demo;

/// <summary>
/// Guessing at the running demo over real HTTP: each door that checks a secret (the token, the console's
/// sign-in, the reset code) takes five wrong tries for an account and twenty from one client in ten minutes,
/// then answers 429 with "Retry-After", the right secret included, until the window is over.
/// </summary>
public sealed class GuessingLimitTests : IAsyncLifetime
{
    private const string Right = "la-correcta";
    private const string Wrong = "no-es-esta";

    private readonly SteppedClock _clock = new();
    private DemoServer _server = null!;

    public async Task InitializeAsync() => _server = await DemoServer.StartAsync(new DemoServerOptions { Clock = _clock });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public static TheoryData<string> Doors => new() { "token", "console", "reset" };

    [Theory]
    [MemberData(nameof(Doors))]
    public async Task Five_wrong_tries_for_an_account_close_it_to_the_right_secret_too_for_the_rest_of_the_window(string door)
    {
        using var caller = new DemoCaller(_server);
        var email = NewAccount();
        var other = NewAccount();

        for (var i = 0; i < 5; i++)
            Assert.Equal(RefusedStatus(door), await Try(caller, door, email, Wrong));

        using (var blocked = await Attempt(caller, door, email, await RightSecret(caller, door, email)))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
            var wait = blocked.Headers.RetryAfter?.Delta;
            Assert.NotNull(wait);
            Assert.InRange(wait.Value, TimeSpan.FromMinutes(9), TimeSpan.FromMinutes(10));
        }
        // Another account is not held up by this one's count.
        Assert.Equal(HttpStatusCode.OK, await Try(caller, door, other, await RightSecret(caller, door, other), success: true));

        _clock.Advance(TimeSpan.FromMinutes(4));
        using (var still = await Attempt(caller, door, email, Wrong))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, still.StatusCode);
            Assert.InRange(still.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(6));
        }

        _clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(HttpStatusCode.OK, await Try(caller, door, email, await RightSecret(caller, door, email), success: true));
    }

    [Theory]
    [MemberData(nameof(Doors))]
    public async Task Twenty_wrong_tries_from_one_client_close_every_account_to_it_and_no_other_client(string door)
    {
        using var caller = new DemoCaller(_server);
        using var elsewhere = new DemoCaller(_server, IPAddress.Parse("127.0.0.2"));
        // Four tries at each of five accounts: no account reaches its own limit.
        for (var account = 0; account < 5; account++)
        {
            var email = NewAccount();
            for (var i = 0; i < 4; i++)
                Assert.Equal(RefusedStatus(door), await Try(caller, door, email, Wrong));
        }

        var fresh = NewAccount();
        var secret = await RightSecret(caller, door, fresh);
        Assert.Equal(HttpStatusCode.TooManyRequests, await Try(caller, door, fresh, secret));
        Assert.Equal(HttpStatusCode.OK, await Try(elsewhere, door, fresh, secret, success: true));
    }

    [Fact]
    public async Task Wrong_passwords_count_alike_at_the_token_and_at_the_console()
    {
        using var caller = new DemoCaller(_server);
        var email = NewAccount();
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.BadRequest, await Try(caller, "token", email, Wrong));
        for (var i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, await Try(caller, "console", email, Wrong));

        Assert.Equal(HttpStatusCode.TooManyRequests, await Try(caller, "token", email, Right));
    }

    [Fact]
    public async Task A_right_password_sets_the_accounts_count_back_to_nothing()
    {
        using var caller = new DemoCaller(_server);
        var email = NewAccount();
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 4; i++)
                Assert.Equal(HttpStatusCode.BadRequest, await Try(caller, "token", email, Wrong));
            Assert.Equal(HttpStatusCode.OK, await Try(caller, "token", email, Right, success: true));
        }
    }

    [Fact]
    public async Task Asking_for_a_recovery_code_is_limited_too()
    {
        using var caller = new DemoCaller(_server);
        var email = NewAccount();
        for (var i = 0; i < 5; i++)
        {
            using var asked = await caller.Recover(email);
            Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
        }

        using (var refused = await caller.Recover(email))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.NotNull(refused.Headers.RetryAfter?.Delta);
        }
        // The first code and three that replaced it; the fifth request left the pending code alone.
        Assert.Equal(4, _server.Data.Mail().Count(m => m.To == email));

        _clock.Advance(TimeSpan.FromMinutes(10));
        using var again = await caller.Recover(email);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    private string NewAccount()
    {
        var email = $"adivina-{Guid.NewGuid():N}@demo.portico.cl";
        // A concierge, so that the right password opens the console too.
        _server.Data.AddUser(email, Right, "11.111.111-1", "Adivina", "Prueba", tipo: "2");
        return email;
    }

    private static HttpStatusCode RefusedStatus(string door) => door switch
    {
        "token" => HttpStatusCode.BadRequest,
        "console" => HttpStatusCode.Unauthorized,
        _ => HttpStatusCode.OK, // the reset says "null"
    };

    /// <summary>The secret that works at the door now: the password, or a code just mailed.</summary>
    private static async Task<string> RightSecret(DemoCaller caller, string door, string email)
    {
        if (door != "reset") return Right;
        using var asked = await caller.Recover(email);
        Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
        return caller.MailedCode(email);
    }

    private static Task<HttpResponseMessage> Attempt(DemoCaller caller, string door, string email, string secret) => door switch
    {
        "token" => caller.Token(email, secret),
        "console" => caller.ConsoleSignIn(email, secret),
        _ => caller.Reset(email, secret),
    };

    /// <summary>One try; its status, checked against what a success or a refusal must say when it is neither 429.</summary>
    private static async Task<HttpStatusCode> Try(DemoCaller caller, string door, string email, string secret, bool success = false)
    {
        using var answer = await Attempt(caller, door, email, secret);
        if (answer.StatusCode == HttpStatusCode.TooManyRequests) return answer.StatusCode;
        var body = await answer.Content.ReadAsStringAsync();
        var worked = door switch
        {
            "token" => answer.StatusCode == HttpStatusCode.OK && body.Contains("access_token"),
            "console" => answer.StatusCode == HttpStatusCode.Redirect,
            _ => answer.StatusCode == HttpStatusCode.OK && body == "\"1\"",
        };
        Assert.Equal(success, worked);
        // The console's sign-in answers a redirect to the console; counted as the OK of the other doors.
        return worked ? HttpStatusCode.OK : answer.StatusCode;
    }
}
