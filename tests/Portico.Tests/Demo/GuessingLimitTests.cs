using System.Net;
using Portico.DemoService;
using Portico.DemoService.Security;

namespace Portico.Tests.Demo;

/// <summary>
/// Guessing at the running demo over real HTTP: each door that checks a secret (the token, the console's
/// sign-in, the reset code) takes five wrong tries for an account, whatever address they come from, then one
/// try after a pause that doubles from a minute to half an hour (the right secret too; knocking meanwhile
/// counts nothing); twenty from one client in ten minutes; and a session already signed in is never touched.
/// </summary>
public sealed class GuessingLimitTests : IAsyncLifetime
{
    private const string Right = "la-correcta";
    private const string Wrong = "no-es-esta";

    private readonly SteppedClock _clock = new();
    private DemoServer _server = null!;
    private readonly List<DemoCaller> _callers = new();
    private int _sources;

    public async Task InitializeAsync() => _server = await DemoServer.StartAsync(new DemoServerOptions { Clock = _clock });

    public async Task DisposeAsync()
    {
        _callers.ForEach(c => c.Dispose());
        await _server.DisposeAsync();
    }

    public static TheoryData<string> Doors => new() { "token", "console", "reset" };

    [Theory]
    [MemberData(nameof(Doors))]
    public async Task An_account_guessed_from_a_new_address_each_time_takes_ten_tries_in_the_first_hour_and_two_in_each_after(string door)
    {
        var email = NewAccount();
        var started = _clock.GetUtcNow();
        var perHour = new int[3];
        while (_clock.GetUtcNow() < started + TimeSpan.FromHours(3))
        {
            using var caller = FromNewAddress();
            using var answer = await Attempt(caller, door, email, Wrong);
            if (answer.StatusCode != HttpStatusCode.TooManyRequests)
            {
                Assert.Equal(RefusedStatus(door), answer.StatusCode);
                perHour[(int)((_clock.GetUtcNow() - started) / TimeSpan.FromHours(1))]++;
                continue;
            }

            // Knocking while it waits changes nothing: the same wait, less the time gone by.
            var wait = answer.Headers.RetryAfter!.Delta!.Value;
            Assert.InRange(wait, TimeSpan.FromSeconds(1), AttemptLimiter.LongestPause);
            using (var knock = await Attempt(FromNewAddress(), door, email, Wrong))
            {
                Assert.Equal(HttpStatusCode.TooManyRequests, knock.StatusCode);
                Assert.InRange(knock.Headers.RetryAfter!.Delta!.Value, wait - TimeSpan.FromSeconds(2), wait);
            }

            _clock.Advance(wait);
        }

        Assert.Equal([10, 2, 2], perHour);
    }

    [Theory]
    [MemberData(nameof(Doors))]
    public async Task The_pause_holds_back_the_right_secret_too_and_no_other_account_and_a_right_try_after_it_starts_afresh(string door)
    {
        var email = NewAccount();
        var other = NewAccount();
        for (var i = 0; i < AttemptLimiter.FreeTries; i++)
            Assert.Equal(RefusedStatus(door), await Try(FromNewAddress(), door, email, Wrong));

        using (var held = await Attempt(FromNewAddress(), door, email, await RightSecret(FromNewAddress(), door, email)))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
            Assert.InRange(held.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(50), AttemptLimiter.FirstPause);
        }
        Assert.Equal(HttpStatusCode.OK, await Try(FromNewAddress(), door, other, await RightSecret(FromNewAddress(), door, other), success: true));

        _clock.Advance(AttemptLimiter.FirstPause);
        Assert.Equal(HttpStatusCode.OK, await Try(FromNewAddress(), door, email, await RightSecret(FromNewAddress(), door, email), success: true));
        // Afresh: five wrong tries again before any pause.
        for (var i = 0; i < AttemptLimiter.FreeTries; i++)
            Assert.Equal(RefusedStatus(door), await Try(FromNewAddress(), door, email, Wrong));
    }

    [Fact]
    public async Task Wrong_tries_at_thousands_of_other_addresses_from_hundreds_of_sources_give_no_account_its_tries_back()
    {
        var email = NewAccount();
        for (var i = 0; i < AttemptLimiter.FreeTries; i++)
            Assert.Equal(HttpStatusCode.BadRequest, await Try(FromNewAddress(), "token", email, Wrong));

        // What pushed an account's count out before: more than half as many tries as the counts kept.
        var flood = AttemptLimiter.MaxStrangers / 2 + 100;
        // Each source as many tries as it is allowed, and then it lets its connections go.
        await Parallel.ForEachAsync(Enumerable.Range(0, flood / AttemptLimiter.PerClient + 1), new ParallelOptions { MaxDegreeOfParallelism = 4 },
            async (source, _) =>
            {
                using var caller = FromNewAddress();
                await Task.WhenAll(Enumerable.Range(0, AttemptLimiter.PerClient).Select(async i =>
                {
                    using var answer = await caller.Token($"nadie-{source}-{i}@demo.portico.cl", Wrong);
                    Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
                }));
            });

        using var held = await Attempt(FromNewAddress(), "token", email, Right);
        Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
    }

    [Fact]
    public async Task A_session_signed_in_before_its_account_is_guessed_at_works_on()
    {
        using var owner = new DemoCaller(_server);
        var email = NewAccount();
        var token = await owner.TokenFor(email, Right);
        using (await owner.ConsoleSignIn(email, Right)) { }
        for (var i = 0; i < AttemptLimiter.FreeTries + 1; i++)
            await Try(FromNewAddress(), "token", email, Wrong);

        Assert.Equal(HttpStatusCode.OK, await owner.ProfileStatus(token));
        using var console = await owner.Http.GetAsync("/consola/estado");
        Assert.Equal(HttpStatusCode.OK, console.StatusCode);
    }

    [Fact]
    public async Task Discovery_counts_addresses_without_an_account_as_the_sign_in_counts_wrong_passwords()
    {
        const string nobody = "nadie@demo.portico.cl";
        for (var i = 0; i < AttemptLimiter.FreeTries; i++)
            Assert.Equal(GetIpUnknown, await Discover(FromNewAddress(), nobody));
        using (var held = await FromNewAddress().Get("/api/GetIP", null, ("Email", nobody)))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
            Assert.NotNull(held.Headers.RetryAfter?.Delta);
        }

        // An address with an account costs nothing, however often it is asked for.
        using var resident = new DemoCaller(_server);
        for (var i = 0; i < AttemptLimiter.PerClient + 1; i++)
            Assert.StartsWith("http://", await Discover(resident, DemoAccounts.Resident.Email));
        // One client asking for many addresses is held back, and no other client.
        using var prober = FromNewAddress();
        for (var i = 0; i < AttemptLimiter.PerClient; i++)
            Assert.Equal(GetIpUnknown, await Discover(prober, $"nadie-{i}@demo.portico.cl"));
        using (var held = await prober.Get("/api/GetIP", null, ("Email", "otro@demo.portico.cl")))
            Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
        Assert.Equal(GetIpUnknown, await Discover(FromNewAddress(), "otro@demo.portico.cl"));
    }

    private const string GetIpUnknown = "Usuario no registrado";

    private static async Task<string> Discover(DemoCaller caller, string email)
    {
        using var answer = await caller.Get("/api/GetIP", null, ("Email", email));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>A caller from a loopback address no other caller of this test used: 127.2.x.y.</summary>
    private DemoCaller FromNewAddress()
    {
        var n = Interlocked.Increment(ref _sources);
        var caller = new DemoCaller(_server, IPAddress.Parse($"127.2.{n / 250}.{n % 250 + 1}"));
        lock (_callers) _callers.Add(caller);
        return caller;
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

        _clock.Advance(AttemptLimiter.FirstPause);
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
