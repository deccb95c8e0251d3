/*
 * Tests the demo service's HTTP interface by sending requests and comparing the answers with what
 * the service stored, read directly through Server.Data. Most tests share one running server, its
 * data and its clock through the fixture, so they fetch their own tokens, count records before and
 * after, and use fresh addresses or distinctive RUTs to find their own entries. The private
 * helpers build the requests and take a base address where a test starts servers of its own. The
 * last test does that to check what a data folder keeps across a restart.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Portico.DemoService;
using StbImageSharp;
using ZXing;

namespace Portico.Tests.Demo;

/// <summary>
/// xUnit makes a new instance for each test but passes the same fixture, and runs the tests of one
/// class one after another. The exact before-and-after counts depend on that: a parallel test
/// adding records would break them.
/// </summary>
public sealed class DemoServiceTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>
{
    private const string Resident = "residente@demo.portico.cl";
    private const string Concierge = "conserje@demo.portico.cl";
    private const string Password = DemoServerOptions.DefaultDemoPassword;
    /// <summary>
    /// Compared with the whole header, so a missing or different charset fails as well.
    /// </summary>
    private const string JsonType = "application/json; charset=utf-8";

    private DemoServer Server => demo.Server;

    /// <summary>
    /// Covers a known address, one in other letter case, an unknown one and a request with no Email
    /// header, since Send leaves out null values.
    /// </summary>
    [Theory]
    [InlineData(Resident, true)]
    [InlineData("Conserje@DEMO.portico.cl", true)]
    [InlineData("nadie@demo.portico.cl", false)]
    [InlineData(null, false)]
    public async Task Discovery_answers_the_own_base_address_only_for_a_known_email(string? email, bool known)
    {
        using var answer = await Send(HttpMethod.Get, Server.DiscoveryUrl, token: null, ("Email", email));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/plain", answer.Content.Headers.ContentType?.MediaType);
        var text = await answer.Content.ReadAsStringAsync();
        if (known)
        {
            Assert.Equal(Server.BaseAddress, text);
            // The pattern also rules out a trailing slash, which matters because paths beginning
            // with a slash are appended to this address.
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", text);
        }
        else
        {
            // Unknown callers also get 200, so the body is what tells the cases apart: it must not
            // contain anything like an address, in any letter case.
            Assert.DoesNotContain("HTTP", text.ToUpperInvariant());
        }
    }

    [Fact]
    public async Task Token_for_the_resident_has_the_client_member_names_and_a_12_hour_expiry()
    {
        using var answer = await PostToken(Resident, Password);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(JsonType, answer.Content.Headers.ContentType?.ToString());
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var members = json.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value);
        // Compares names and order together, since the dictionary is filled in document order and
        // nothing is removed from it.
        Assert.Equal(new[] { "access_token", "token_type", "expires_in", "userName", "issued", "expires" }, members.Keys.ToArray());
        // Even the lifetime is a JSON string, so a change to a number would fail here.
        Assert.All(members.Values, v => Assert.Equal(JsonValueKind.String, v.ValueKind));
        Assert.Equal("bearer", members["token_type"].GetString());
        // 12 hours * 3600 = 43200 seconds, the same span as the two dates below.
        Assert.Equal("43200", members["expires_in"].GetString());
        Assert.Equal(Resident, members["userName"].GetString());
        Assert.True(members["access_token"].GetString()!.Length >= 40);
        // The "r" format holds whole seconds, so both dates must drop fractions alike for the
        // difference to be exactly 12 hours.
        var issued = DateTimeOffset.ParseExact(members["issued"].GetString()!, "r", CultureInfo.InvariantCulture);
        var expires = DateTimeOffset.ParseExact(members["expires"].GetString()!, "r", CultureInfo.InvariantCulture);
        Assert.Equal(TimeSpan.FromHours(12), expires - issued);
    }

    /// <summary>
    /// The last row has the right password, so it shows that the grant type is checked by itself
    /// and gets its own error code.
    /// </summary>
    [Theory]
    [InlineData(Resident, "otra-clave", "password", "invalid_grant")]
    [InlineData(Resident, "", "password", "invalid_grant")]
    [InlineData("nadie@demo.portico.cl", Password, "password", "invalid_grant")]
    [InlineData(Resident, Password, "client_credentials", "unsupported_grant_type")]
    public async Task Refused_credentials_or_grant_answer_400_Bad_Request(string user, string password, string grant, string error)
    {
        using var answer = await PostToken(user, password, grant);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal("Bad Request", answer.ReasonPhrase);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal(error, json.RootElement.GetProperty("error").GetString());
        Assert.False(json.RootElement.TryGetProperty("access_token", out _));
    }

    /// <summary>
    /// The rows are no header at all, a scheme with nothing after it, an unknown token and a
    /// different scheme.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer ")]
    [InlineData("Bearer not-a-token")]
    [InlineData("Basic cmVzaWRlbnRlOnBvcnRpY28yMDI2")]
    public async Task Profile_without_a_valid_bearer_token_is_401(string? authorization)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Server.BaseAddress + "/api/Userapi");
        request.Headers.Add("Email", Resident);
        if (authorization is not null)
        {
            // Added without validation, so that malformed values reach the service as written.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var answer = await demo.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    [Fact]
    public async Task Profile_belongs_to_the_token_whatever_the_Email_header_says()
    {
        var token = await TokenFor(Resident);

        // The header names the concierge while the token is the resident's; the values below must
        // all be the resident's.
        using var answer = await Send(HttpMethod.Get, "/api/Userapi", token, ("Email", Concierge));

        Assert.Equal(JsonType, answer.Content.Headers.ContentType?.ToString());
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var profile = json.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetString());
        Assert.Equal(new[] { "Rut", "Nombre", "Apellido", "Email", "Empresa", "Zona", "Tipo" }, profile.Keys.ToArray());
        Assert.Equal("12.345.678-5", profile["Rut"]);
        Assert.Equal("Ana María", profile["Nombre"]);
        Assert.Equal("Soto Díaz", profile["Apellido"]);
        Assert.Equal(Resident, profile["Email"]);
        Assert.Equal("Los Aromos", profile["Empresa"]);
        Assert.Equal("1", profile["Tipo"]);
        // Every entry is name-kind-third, and the resident holds every kind 1 to 4.
        var entries = profile["Zona"]!.Split(';').Select(e => e.Split('-')).ToList();
        Assert.All(entries, parts => Assert.Equal(3, parts.Length));
        // Comparing the full sequence also fixes the count: four entries, with each kind once. In
        // an entry such as piscina-4-Q1 the kind is the middle part, 4.
        Assert.Equal(new[] { "1", "2", "3", "4" }, entries.Select(p => p[1]).Order().ToArray());
    }

    /// <summary>
    /// Two ways a token can lose its account or its validity: deletion leaves the token accepted
    /// but the profile null with status 200, while expiry gives 401.
    /// </summary>
    [Fact]
    public async Task Profile_of_a_deleted_account_is_null_and_an_expired_token_is_refused()
    {
        // A throwaway account, because deleting a seeded one would break the other tests on the
        // shared server.
        var email = NewEmail();
        Server.Data.AddUser(email, "clave-temporal", "11.111.111-1", "Temporal", "Prueba");
        var token = await TokenFor(email, "clave-temporal");
        // Taken before the clock moves, so that this token is the one that expires.
        var other = await TokenFor(Resident);

        Assert.True(Server.Data.DeleteUser(email));
        using (var gone = await Send(HttpMethod.Get, "/api/Userapi", token, ("Email", email)))
        {
            Assert.Equal(HttpStatusCode.OK, gone.StatusCode);
            Assert.Equal("null", await gone.Content.ReadAsStringAsync());
        }

        // One second past the 12-hour lifetime. The clock is shared and is not set back, so tokens
        // issued earlier are expired for later tests too; they ask for new ones.
        demo.Clock.Advance(TimeSpan.FromHours(12) + TimeSpan.FromSeconds(1));
        using var expired = await Send(HttpMethod.Get, "/api/Userapi", other, ("Email", Resident));
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
    }

    [Fact]
    public async Task A_gate_opening_is_recorded_and_leads_the_company_feed()
    {
        var token = await TokenFor(Resident);
        // The number of events so far; skipping that many afterwards leaves just what this request
        // added, and Single fails on none or on two.
        var before = Server.Data.GateEvents().Count;

        // The rut header carries an e-mail address here, yet the record must hold the account's
        // real RUT, so the header cannot be its source.
        using var answer = await OpenGate(token, "Gimnasio", "1", rut: Resident);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var recorded = Server.Data.GateEvents().Skip(before).Single();
        // Direction "1" is stored as an exit, and the feed below shows it as the string "true" in
        // Sentido.
        Assert.Equal(("12.345.678-5", "Ana María", "Soto Díaz", "Los Aromos", "Gimnasio", true),
            (recorded.Rut, recorded.Nombre, recorded.Apellido, recorded.Empresa, recorded.Zone, recorded.IsExit));
        Assert.Matches(@"^\d{2}/\d{2}/\d{4}$", recorded.Fecha);
        Assert.Matches(@"^\d{2}:\d{2}$", recorded.Hora);

        using var feed = await Send(HttpMethod.Get, "/api/RealApp", token, ("Email", Resident), ("Empresa", "Los Aromos"));
        Assert.Equal(JsonType, feed.Content.Headers.ContentType?.ToString());
        using var json = JsonDocument.Parse(await feed.Content.ReadAsStringAsync());
        var rows = json.RootElement.EnumerateArray().ToList();
        // At least one row besides the new one, and no more than 50.
        Assert.InRange(rows.Count, 2, 50);
        var first = rows[0];
        Assert.Equal(25, first.EnumerateObject().Count());
        Assert.Equal("true", first.GetProperty("Sentido").GetString());
        Assert.Equal("Gimnasio", first.GetProperty("Propiedad1").GetString());
        Assert.Equal(recorded.Fecha, first.GetProperty("Fecha").GetString());
        Assert.All(rows, r => Assert.Equal("Los Aromos", r.GetProperty("Empresa").GetString()));
        // Needs an entry, not just exits, in the feed, so the direction cannot be a constant.
        Assert.Contains(rows, r => r.GetProperty("Sentido").GetString() == "false");
    }

    /// <summary>
    /// An account asking for a zone it may not open gets 404, by plain name or in the full
    /// name-kind-third form. A direction other than "0" or "1" gets 400, and an unknown token 401.
    /// </summary>
    [Theory]
    [InlineData(Concierge, "Piscina", "0", HttpStatusCode.NotFound)]
    [InlineData(Concierge, "piscina-4-Q1", "0", HttpStatusCode.NotFound)]
    [InlineData(Resident, "Acceso Principal", "2", HttpStatusCode.BadRequest)]
    [InlineData(Resident, "Acceso Principal", "", HttpStatusCode.BadRequest)]
    [InlineData(null, "Acceso Principal", "0", HttpStatusCode.Unauthorized)]
    public async Task A_refused_gate_opening_records_nothing(string? account, string zone, string direction, HttpStatusCode expected)
    {
        // A null account stands for a caller without a valid token, so an arbitrary string is
        // sent.
        var token = account is null ? "desconocido" : await TokenFor(account);
        var before = Server.Data.GateEvents().Count;

        using var answer = await OpenGate(token, zone, direction, rut: account ?? Resident);

        Assert.Equal(expected, answer.StatusCode);
        Assert.Equal(before, Server.Data.GateEvents().Count);
    }

    [Fact]
    public async Task A_gate_opened_with_another_users_rut_header_is_recorded_for_the_token_holder()
    {
        var token = await TokenFor(Concierge);

        using var answer = await OpenGate(token, "Acceso Principal", "0", rut: Resident);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // Events are listed oldest first, so the last one is the opening just made.
        Assert.Equal("Jorge Luis", Server.Data.GateEvents()[^1].Nombre);
    }

    /// <summary>
    /// Follows one invitation all the way: posted as the client writes it, answered as a QR
    /// picture, read back from storage, decoded, and found again in the visit list.
    /// </summary>
    [Fact]
    public async Task A_registration_answers_a_QR_pass_that_decodes_to_the_stored_identifier_and_returns_with_the_visit()
    {
        var token = await TokenFor(Resident);
        var body = ClientInvitation(rut: "161112223", nombre: "Rosa", apellido: "Lagos", email: "-",
            period: "05/03/26-10/03/26,08:00-18:30", custom: "1", lunes: true, miercoles: true);

        using var answer = await PostInvitation(token, body);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(JsonType, answer.Content.Headers.ContentType?.ToString());
        var text = await answer.Content.ReadAsStringAsync();
        // The body is checked as raw text first: a quoted JSON string whose base64 starts the way
        // a PNG's does.
        Assert.StartsWith("\"iVBOR", text);
        Assert.EndsWith("\"", text);
        var base64 = JsonSerializer.Deserialize<string>(text)!;
        Assert.Equal(text[1..^1], base64);

        var stored = Server.Data.Invitations()[^1];
        Assert.Equal(("161112223", "Rosa", "Lagos", "05/03/26-10/03/26,08:00-18:30", "1"),
            (stored.Rut, stored.Nombre, stored.Apellido, stored.Period, stored.CustomPeriod));
        // Monday is bit 1 and Wednesday bit 4, so the two chosen days give 1 | 4 = 5.
        Assert.Equal(1 | 4, stored.Weekdays);
        Assert.Matches("^PASE-[A-Z2-7]{16}$", stored.PassId);
        // The picture must carry the very identifier that was stored, not merely some readable
        // code.
        Assert.Equal(stored.PassId, DecodeQr(Convert.FromBase64String(base64)));

        using var list = await Send(HttpMethod.Get, "/api/Visitasapi", token, ("Email", Resident), ("Empresa", "Los Aromos"));
        using var json = JsonDocument.Parse(await list.Content.ReadAsStringAsync());
        var visit = json.RootElement.EnumerateArray().Single(v => v.GetProperty("Rut").GetString() == "161112223");
        Assert.Equal(base64, visit.GetProperty("Propiedad3").GetString());
        // The members change meaning between request and list: Propiedad0 carried the period when
        // posted, but here it holds the host's RUT. Propiedad3 likewise goes from the company to
        // the picture.
        Assert.Equal("12.345.678-5", visit.GetProperty("Propiedad0").GetString());
        // The stored period is split at the comma: the dates stay together here, and 08:00-18:30
        // becomes HoraI and HoraF.
        Assert.Equal("05/03/26-10/03/26", visit.GetProperty("Propiedad1").GetString());
        Assert.Equal(("08:00", "18:30"), (visit.GetProperty("HoraI").GetString(), visit.GetProperty("HoraF").GetString()));
        Assert.True(visit.GetProperty("Lunes").GetBoolean());
        Assert.False(visit.GetProperty("Martes").GetBoolean());
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is not an object, an empty name, a missing name and
    /// a name of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("esto no es json")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"Rut\":\"123\",\"Nombre\":\"\"}")]
    [InlineData("{\"Rut\":\"123\"}")]
    [InlineData("{\"Nombre\":5}")]
    public async Task An_unreadable_or_nameless_invitation_is_400_and_stores_nothing(string body)
    {
        var token = await TokenFor(Resident);
        var before = Server.Data.Invitations().Count;

        using var answer = await PostInvitation(token, body);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(before, Server.Data.Invitations().Count);
    }

    /// <summary>
    /// Sends the same body twice, first with an empty token and then with a valid one, so the 401
    /// can only be due to the token.
    /// </summary>
    [Fact]
    public async Task An_invitation_without_a_token_is_401_and_member_names_are_read_in_any_case()
    {
        // The casing differs from the client's in all four members, and the period is "x", which
        // must be stored as it stands.
        const string body = "{\"nombre\":\"Tomás\",\"RUT\":\"Tomás@\",\"email\":\"Tomás@\",\"propiedad0\":\"x\"}";
        using (var refused = await PostInvitation("", body))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }

        using var accepted = await PostInvitation(await TokenFor(Concierge), body);

        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        var stored = Server.Data.Invitations()[^1];
        Assert.Equal(("Tomás@", "Tomás", "Tomás@", "x"), (stored.Rut, stored.Nombre, stored.Email, stored.Period));
    }

    /// <summary>
    /// Registers a visitor of its own, finds it by several spellings, then deletes it by a RUT
    /// written differently from the stored one.
    /// </summary>
    [Fact]
    public async Task Visits_are_searched_by_name_or_RUT_and_deleted_by_RUT()
    {
        var token = await TokenFor(Resident);
        using (var registered = await PostInvitation(token, ClientInvitation("173334445", "Íñigo Andrés", "Zúñiga", "-", "x", "1")))
        {
            Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
        }

        // Letter case and accents are ignored (INIGO finds Íñigo), part of a value is enough, and
        // RUT punctuation does not count: 17.333.444-5 becomes 173334445.
        foreach (var search in new[] { "íñigo", "INIGO", "zuñiga", "17.333.444-5", "333444" })
        {
            Assert.Equal(new[] { "173334445" }, (await VisitRuts(token, search)).ToArray());
        }

        Assert.Empty(await VisitRuts(token, "Nadie Así"));
        // The visitor registered above is one; at least one more must be on the resident's list.
        Assert.True((await VisitRuts(token, "")).Count >= 2, "an empty search lists every visit");

        using var deleted = await Send(HttpMethod.Delete, "/api/Visitasapi", token, ("Rut", "17.333.444-5"));
        Assert.Equal(HttpStatusCode.OK, deleted.StatusCode);
        Assert.Equal("\"1\"", await deleted.Content.ReadAsStringAsync());
        // A null search sends no Buscador header at all, unlike the empty one above. The store is
        // checked as well, so hiding the visit from the list would not be enough.
        Assert.DoesNotContain("173334445", await VisitRuts(token, null));
        Assert.DoesNotContain(Server.Data.Invitations(), i => i.Rut == "173334445");
    }

    [Fact]
    public async Task The_concierge_sees_none_of_the_residents_visits()
    {
        var ruts = await VisitRuts(await TokenFor(Concierge), null);

        // 161112223 is registered for the resident by the QR pass test. Checking for absence holds
        // whether or not that test has run yet.
        Assert.DoesNotContain("152345674", ruts);
        Assert.DoesNotContain("161112223", ruts);
    }

    /// <summary>
    /// Walks one pending request through an unclear answer, an answer from the wrong account and a
    /// valid one, in that order, because the valid answer takes it off the list.
    /// </summary>
    [Fact]
    public async Task A_pending_request_is_listed_as_one_line_until_answered()
    {
        var token = await TokenFor(Resident);

        using var pending = await Send(HttpMethod.Get, "/api/InNotificacion", token, ("Email", Resident));
        // The client reads this answer as raw text, dropping the quotes: no \u escapes allowed.
        var line = (await pending.Content.ReadAsStringAsync()).Replace('"', ' ').Trim();
        // Requests are parted by | and each has two fields, id and text, parted by a semicolon.
        // Either sign inside a text would break the format, which the field count would show.
        var items = line.Split('|').Select(i => i.Split(';')).ToList();
        var (id, text) = (items[0][0], items[0][1]);
        Assert.All(items, fields => Assert.Equal(2, fields.Length));
        // Compared without JSON decoding, so the accented letters and the opening question mark
        // must arrive as themselves.
        Assert.Equal("Visita de Pedro Rojas en portería, ¿autorizas el ingreso?", text);

        // The 400 must leave the request open, or the valid answer further down could not succeed.
        using (var unclear = await Send(HttpMethod.Get, "/api/InNotificacion/" + id, token, ("Data", "quizás")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, unclear.StatusCode);
        }

        // Another account gets 404, as for a request that does not exist, and not 403.
        using (var notHers = await Send(HttpMethod.Get, "/api/InNotificacion/" + id, await TokenFor(Concierge), ("Data", "True")))
        {
            Assert.Equal(HttpStatusCode.NotFound, notHers.StatusCode);
        }

        using (var answered = await Send(HttpMethod.Get, "/api/InNotificacion/" + id, token, ("Data", "True")))
        {
            Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
        }

        Assert.True(Server.Data.Requests().Single(r => r.Id.ToString(CultureInfo.InvariantCulture) == id).Answer);
        using var after = await Send(HttpMethod.Get, "/api/InNotificacion", token, ("Email", Resident));
        // With nothing left pending the body is null, not an empty string. This also means that
        // the request answered above was the resident's only one.
        Assert.Equal("null", await after.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Sends a full registration, an empty one and one with an unknown token, then looks at which
    /// of them was stored.
    /// </summary>
    [Fact]
    public async Task A_push_registration_is_stored_for_the_token_holder_and_an_empty_one_is_ignored()
    {
        var token = await TokenFor(Concierge);

        // Only the first two semicolons separate fields; the rest belongs to the identifier, which
        // is therefore "id;con;puntos".
        using var saved = await Send(HttpMethod.Get, "/api/Notificacion", token, ("Data", "otra@persona.cl;desktop;id;con;puntos"));
        using var empty = await Send(HttpMethod.Get, "/api/Notificacion", token, ("Data", ""));
        using var refused = await Send(HttpMethod.Get, "/api/Notificacion", "desconocido", ("Data", "x;y;z"));

        Assert.Equal("\"1\"", await saved.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        var registration = Server.Data.PushRegistrations().Single(r => r.RegistrationId == "id;con;puntos");
        Assert.Equal(("otra@persona.cl", "desktop"), (registration.SentUser, registration.Provider));
        // The value "x" came with the unknown token, so finding it would mean that the refused
        // request was stored after all.
        Assert.DoesNotContain(Server.Data.PushRegistrations(), r => r.SentUser == "x");
    }

    /// <summary>
    /// Sends four changes that must fail before the one that must succeed, then confirms through
    /// the token endpoint that the old password is dead and the new one works.
    /// </summary>
    [Fact]
    public async Task A_changed_password_replaces_the_old_one_even_with_form_and_accented_characters()
    {
        var email = NewEmail();
        Server.Data.AddUser(email, "vieja", "11.111.111-1", "Cambio", "Clave");
        // The characters &, =, + and % have a meaning in form bodies and ñ is not ASCII. The
        // password travels raw in a header when set and form-encoded when used, and both must give
        // the same text.
        const string newPassword = "a&b=c+d%ñ";

        var token = await TokenFor(email, "vieja");
        var other = await TokenFor(Resident);

        using var anonymous = await Send(HttpMethod.Get, "/api/ChangePassword", token: null, ("Email", email), ("Contra", "ajena"));
        // A valid token for a different account gets 403, while an address with no account gets
        // 400 in the next request.
        using var someoneElse = await Send(HttpMethod.Get, "/api/ChangePassword", token: other, ("Email", email), ("Contra", "ajena"));
        using var unknown = await Send(HttpMethod.Get, "/api/ChangePassword", token: token, ("Email", "nadie@x.cl"), ("Contra", "z"));
        using var empty = await Send(HttpMethod.Get, "/api/ChangePassword", token: token, ("Email", email), ("Contra", ""));
        // The address is sent in capitals, so the match with the token's account has to ignore
        // letter case.
        using var changed = await Send(HttpMethod.Get, "/api/ChangePassword", token: token, ("Email", email.ToUpperInvariant()), ("Contra", newPassword));

        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, someoneElse.StatusCode);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, unknown.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
        using (var old = await PostToken(email, "vieja"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, old.StatusCode);
        }

        using var fresh = await PostToken(email, newPassword);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
    }

    /// <summary>
    /// Reads the stored column by SQL, since the point is what the database holds and not what the
    /// service reports.
    /// </summary>
    [Fact]
    public async Task Password_hashes_are_salted_PBKDF2_and_never_the_password()
    {
        // A second, real connection to the service's in-memory database.
        using var connection = new SqliteConnection(Server.Data.ConnectionString);
        // The query must see the accounts seeded by the running server, which works because the
        // connection string leads to the same in-memory database.
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT email, password_hash FROM users WHERE email IN ($a, $b)";
        command.Parameters.AddWithValue("$a", Resident);
        command.Parameters.AddWithValue("$b", Concierge);
        var hashes = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                hashes.Add(reader.GetString(1));
            }
        }

        Assert.Equal(2, hashes.Count);
        Assert.All(hashes, h =>
        {
            Assert.DoesNotContain(Password, h);
            // Four fields parted by dollar signs: the scheme, a number of at least six digits, and
            // two base64 values.
            Assert.Matches(@"^pbkdf2-sha256\$\d{6,}\$[A-Za-z0-9+/=]+\$[A-Za-z0-9+/=]+$", h);
            // Six digits alone would also admit 000001, so the number is parsed and held to at
            // least 100,000.
            Assert.True(int.Parse(h.Split('$')[1], CultureInfo.InvariantCulture) >= 100_000);
        });
        Assert.NotEqual(hashes[0], hashes[1]); // same password, different salts
    }

    [Fact]
    public async Task A_server_refuses_an_address_other_than_loopback()
    {
        // ThrowsAsync accepts exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail the test.
        await Assert.ThrowsAsync<ArgumentException>(() => DemoServer.StartAsync(new DemoServerOptions { Address = IPAddress.Any }));
    }

    /// <summary>
    /// Runs two servers in turn on one folder: the first writes data, the second must find it, and
    /// the files are searched once both have stopped.
    /// </summary>
    [Fact]
    public async Task A_data_folder_survives_a_restart_and_holds_no_password_or_token()
    {
        var folder = Path.Combine(Path.GetTempPath(), "portico-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            string token;
            int invitations, events;
            // The block disposes the first server before the second opens the same folder. No
            // clock is passed, so time stepped forward in the fixture does not affect this token.
            await using (var first = await DemoServer.StartAsync(new DemoServerOptions { DataFolder = folder }))
            {
                // The server's own address goes to each helper; without it they would talk to the
                // shared server.
                token = await TokenFor(Resident, Password, first.BaseAddress);
                using var pass = await PostInvitation(token, ClientInvitation("188889990", "Persistente", "Uno", "-", "x", "1"), first.BaseAddress);
                Assert.Equal(HttpStatusCode.OK, pass.StatusCode);
                using var gate = await OpenGate(token, "Piscina", "0", Resident, first.BaseAddress);
                Assert.Equal(HttpStatusCode.OK, gate.StatusCode);
                // Counted after the new invitation and gate event, so the totals include both
                // seeded and added records.
                invitations = first.Data.Invitations().Count;
                events = first.Data.GateEvents().Count;
            }

            await using (var second = await DemoServer.StartAsync(new DemoServerOptions { DataFolder = folder }))
            {
                Assert.Equal(invitations, second.Data.Invitations().Count); // kept, and not seeded twice
                Assert.Equal(events, second.Data.GateEvents().Count);
                Assert.Contains(second.Data.Invitations(), i => i.Nombre == "Persistente" && i.PassId is not null);
                using var profile = await Send(HttpMethod.Get, second.BaseAddress + "/api/Userapi", token, ("Email", Resident));
                Assert.Equal(HttpStatusCode.OK, profile.StatusCode); // the token outlived the restart
            }

            foreach (var file in Directory.GetFiles(folder))
            {
                // Searches the raw bytes of the files for the password and the token in UTF-8,
                // which works whatever the file format. Both were used above, so storing either in
                // clear would show.
                var bytes = File.ReadAllBytes(file);
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Password)));
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(token)));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // ---- helpers ----

    private static string NewEmail() => $"prueba-{Guid.NewGuid():N}@demo.portico.cl";

    /// <summary>
    /// Sends a request to a full address, or to a path on the shared server. A null header value or
    /// token leaves that header out, while an empty string is still sent. The caller disposes the
    /// answer.
    /// </summary>
    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, params (string Name, string? Value)[] headers)
    {
        var address = path.StartsWith("http", StringComparison.Ordinal) ? path : Server.BaseAddress + path;
        using var request = new HttpRequestMessage(method, address);
        foreach (var (name, value) in headers)
        {
            if (value is not null)
            {
                // Added without validation so that accented or unusual values are not rejected on
                // the client side; the fixture's client encodes them as UTF-8.
                request.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }

        return await demo.Http.SendAsync(request);
    }

    /// <summary>
    /// Returns refusals like any other answer, so tests can check the status; TokenFor is the
    /// variant that insists on success.
    /// </summary>
    private Task<HttpResponseMessage> PostToken(string user, string password, string grant = "password", string? baseAddress = null) =>
        demo.Http.PostAsync((baseAddress ?? Server.BaseAddress) + "/Token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = user,
            ["password"] = password,
            ["grant_type"] = grant,
        }));

    /// <summary>
    /// Throws on a refused sign-in, so a test with broken preconditions stops here and not at a
    /// later, misleading assertion.
    /// </summary>
    private async Task<string> TokenFor(string user, string password = Password, string? baseAddress = null)
    {
        using var answer = await PostToken(user, password, baseAddress: baseAddress);
        answer.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("access_token").GetString()!;
    }

    /// <summary>
    /// Builds a full address in both cases, so Send uses it unchanged. The rut header is separate
    /// from the token on purpose, which lets tests make the two disagree.
    /// </summary>
    private Task<HttpResponseMessage> OpenGate(string token, string zone, string direction, string rut, string? baseAddress = null) =>
        Send(HttpMethod.Get, (baseAddress ?? Server.BaseAddress) + "/api/ActivarOpenGate", token,
            ("rut", rut), ("zona", zone), ("direccion", direction));

    /// <summary>
    /// The body is sent as given, so tests can post broken JSON. An empty token still sends an
    /// Authorization header, with nothing after the scheme.
    /// </summary>
    private async Task<HttpResponseMessage> PostInvitation(string token, string body, string? baseAddress = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, (baseAddress ?? Server.BaseAddress) + "/api/Registrarapi")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // These two headers stay the resident's even when the token belongs to the concierge.
        request.Headers.Add("Rut", "12.345.678-5");
        request.Headers.Add("Empresa", "Los Aromos");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return await demo.Http.SendAsync(request);
    }

    /// <summary>
    /// Returns the visitors' RUTs in the order of the answer. A null search leaves the Buscador
    /// header out.
    /// </summary>
    private async Task<List<string>> VisitRuts(string token, string? search)
    {
        // Email is just "x", so the resident's visits can only be found if the service goes by the
        // token.
        using var answer = await Send(HttpMethod.Get, "/api/Visitasapi", token, ("Email", "x"), ("Empresa", "Los Aromos"), ("Buscador", search));
        Assert.Equal(JsonType, answer.Content.Headers.ContentType?.ToString());
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.EnumerateArray().Select(v => v.GetProperty("Rut").GetString()!).ToList();
    }

    /// <summary>The invitation exactly as the client writes it: all 25 members, in order, no white space.</summary>
    private static string ClientInvitation(string rut, string nombre, string apellido, string email, string period, string custom,
        bool lunes = false, bool miercoles = false) =>
        JsonSerializer.Serialize(new
        {
            Id = 0, Rut = rut, Nombre = nombre, Apellido = apellido, Email = email, FechaInicio = "", FechaF = "", Empresa = "",
            HoraI = "", HoraF = "", Estado = true, Fecha = "", Hora = "", Sentido = "", Propiedad0 = period, Propiedad1 = custom,
            Propiedad2 = "Acceso Principal-1-P1;Estacionamiento-2-E1", Propiedad3 = "Los Aromos",
            Lunes = lunes, Martes = false, Miercoles = miercoles, Jueves = false, Viernes = false, Sabado = false, Domingo = false,
        });

    /// <summary>
    /// Returns the text of the QR code in the picture, or null if none is found, which then fails
    /// the comparison with the pass identifier.
    /// </summary>
    private static string? DecodeQr(byte[] png)
    {
        // Asks for three bytes per pixel, without alpha, to match the RGB24 layout named when the
        // pixels are handed to ZXing.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        // At any turn, as a gate's scanner reads: ZXing's upright pass alone misses about one QRCoder code in three hundred.
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
        };
        return reader.Decode(new RGBLuminanceSource(image.Data, image.Width, image.Height, RGBLuminanceSource.BitmapFormat.RGB24))?.Text;
    }
}
