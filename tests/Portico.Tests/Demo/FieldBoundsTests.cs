/*
 * Checks the limits the demo service puts on stored data, by sending values at and past them over
 * HTTP and then looking at the answer and the server's data. Most tests start a server of their
 * own, sign in as the resident, build a valid record with Invitation, change one field and post it
 * with Register. Two of them also open the visit list in the client through VisitsApp, to show
 * that what was stored can still be loaded and shown. The last one starts the service as a
 * process, because it is about the exit code and the printed message.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Portico.App;
using Portico.DemoService;
using Portico.DemoService.Records;
using Portico.Platform.Net;
using Portico.Tests.Support;

namespace Portico.Tests.Demo;

/// <summary>
/// What the running demo keeps of what it is sent: each text of an invitation within its bound, refused with
/// the field's name past it; no more visits an account than the client can read back; push registrations
/// bounded alike; and a listening address it cannot use refused in words.
/// </summary>
public sealed class FieldBoundsTests
{
    private const string Resident = VisitsApp.Resident;

    // The costliest characters the service writes: escaped quotes and backslashes, and characters outside the BMP.
    private const string Costly = "\"\\😀";

    /// <summary>
    /// Each row pairs a field with its limit n: n characters are accepted and n + 1 are refused.
    /// </summary>
    [Theory]
    [InlineData("Nombre", FieldLimits.Name)]
    [InlineData("Apellido", FieldLimits.Name)]
    [InlineData("Rut", FieldLimits.Identity)]
    [InlineData("Email", FieldLimits.Identity)]
    [InlineData("Propiedad0", FieldLimits.Period)]
    [InlineData("Propiedad2", FieldLimits.Zones)]
    [InlineData("Propiedad3", FieldLimits.Company)]
    [InlineData("Sentido", FieldLimits.Other)]
    public async Task A_text_past_its_bound_is_refused_naming_the_field_and_nothing_is_stored(string field, int bound)
    {
        // A server for each row, so the counts below include only the seed and this row's two
        // requests.
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var caller = new DemoCaller(demo);
        var token = await caller.TokenFor(Resident);
        var before = demo.Data.Invitations().Count;

        var atBound = Invitation(field, new string('a', bound));
        using (var accepted = await Register(caller, token, atBound))
            Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);

        using var refused = await Register(caller, token, Invitation(field, new string('a', bound + 1)));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains($"{field} admite hasta {bound} caracteres", await refused.Content.ReadAsStringAsync());
        // Exactly one more than before: the text at the bound was stored and the one past it was
        // not.
        Assert.Equal(before + 1, demo.Data.Invitations().Count);
    }

    [Fact]
    public async Task Forty_invitations_of_nearly_a_megabyte_are_refused_and_the_visit_list_still_loads()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var caller = new DemoCaller(demo);
        var token = await caller.TokenFor(Resident);
        var huge = new string('x', 1000 * 1000);

        for (var i = 0; i < 40; i++)
        {
            using var refused = await Register(caller, token, Invitation("Nombre", huge));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }
        // Four characters are far from any length bound here, so this refusal is for the control
        // character U+0007.
        using (var control = await Register(caller, token, Invitation("Nombre", "Ana\u0007")))
            Assert.Equal(HttpStatusCode.BadRequest, control.StatusCode);

        using var app = VisitsApp.SignedIn(demo);
        app.Tap("VerVisitasButton");
        app.Settle();
        // Just the three visits of the seed: none of the forty large records or the control
        // character one was kept.
        Assert.Equal(3, app.Rows(ObjectNames.Visits.VisitaTag).Count);
    }

    [Fact]
    public async Task The_costliest_visit_the_service_keeps_times_the_visits_it_keeps_fits_what_the_client_reads_and_is_shown()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var caller = new DemoCaller(demo);
        var token = await caller.TokenFor(Resident);
        // Every text at its bound, in the characters that cost most on the wire.
        var record = Invitation("Nombre", Fill(FieldLimits.Name));
        // Propiedad0 is left out of this loop because it must begin with a date range and is built
        // separately below.
        foreach (var (field, bound) in new[]
                 {
                     ("Apellido", FieldLimits.Name), ("Rut", FieldLimits.Identity), ("Email", FieldLimits.Identity),
                     ("Propiedad1", FieldLimits.Flag), ("Propiedad2", FieldLimits.Zones), ("Propiedad3", FieldLimits.Company),
                 })
            record[field] = Fill(bound);
        // The date range with its comma takes 18 characters, so filling the rest with Period − 18
        // lands exactly on the bound.
        record["Propiedad0"] = "01/01/30-31/12/30," + Fill(FieldLimits.Period - 18);
        using (var accepted = await Register(caller, token, record))
            Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);

        using var list = await caller.Get("/api/Visitasapi", token, ("Email", Resident));
        // The largest row stands for the worst case, since the list also holds the seed's smaller
        // visits.
        var row = RowBytes(await list.Content.ReadAsByteArrayAsync()).Max();
        // If each kept visit were as large as this one, the whole list must still fit the bytes
        // the client reads. The cast to long keeps the product from overflowing. Raising a field
        // limit or VisitsPerAccount can break this.
        Assert.True((long)row * FieldLimits.VisitsPerAccount <= AnswerBounds.List,
            $"{FieldLimits.VisitsPerAccount} visits of {row} bytes exceed the client's {AnswerBounds.List}");
        // The client also limits the number of rows, apart from their size.
        Assert.True(FieldLimits.VisitsPerAccount <= AnswerBounds.ListRows);

        using var app = VisitsApp.SignedIn(demo);
        app.Tap("VerVisitasButton");
        app.Settle();
        // Compares only the start of the label, so text after the name doesn't matter, while a cut
        // or altered quote, backslash or emoji in the name would fail.
        Assert.Contains(app.Rows(ObjectNames.Visits.VisitaTag), r => r.Label("Nombre").StartsWith(Fill(FieldLimits.Name), StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_account_keeps_its_bound_of_visits_and_takes_another_once_one_is_deleted()
    {
        // A low bound of 5 makes the account full after two registrations.
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions { VisitsPerAccount = 5 });
        using var caller = new DemoCaller(demo);
        var token = await caller.TokenFor(Resident);
        // Registers 201112220 and 201112221, which with the seed's three makes five.
        for (var i = 0; i < 5 - 3; i++) // the resident has three visits of the seed
            using (var accepted = await Register(caller, token, Invitation("Rut", $"20111222{i}")))
                Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);

        using (var full = await Register(caller, token, Invitation("Rut", "201112229")))
        {
            Assert.Equal(HttpStatusCode.Conflict, full.StatusCode);
            Assert.Contains("Ya tienes 5 visitas guardadas", await full.Content.ReadAsStringAsync());
        }

        // Removes one of the two added above, leaving four; the record refused a moment ago then
        // fits as the fifth.
        using (var deleted = await caller.Http.SendAsync(Delete(token, "201112220")))
            Assert.Equal(HttpStatusCode.OK, deleted.StatusCode);
        using var again = await Register(caller, token, Invitation("Rut", "201112229"));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    [Fact]
    public async Task Push_registrations_are_bounded_in_length_and_an_account_keeps_its_latest_twenty()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var caller = new DemoCaller(demo);
        var token = await caller.TokenFor(Resident);

        using (var refused = await caller.Get("/api/Notificacion", token, ("Data", $"{Resident};desktop;{new string('i', 513)}")))
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // 25 are saved and 20 kept, so equipo-0 to equipo-4 are pushed out and equipo-5 to
        // equipo-24 remain.
        for (var i = 0; i < 25; i++)
            using (var saved = await caller.Get("/api/Notificacion", token, ("Data", $"{Resident};desktop;equipo-{i}")))
                Assert.Equal(HttpStatusCode.OK, saved.StatusCode);

        var ids = demo.Data.PushRegistrations().Where(r => r.Provider == "desktop").Select(r => r.RegistrationId).ToList();
        // Both sides are sorted the same way, so the test fixes which ids are kept and not the
        // order they are stored in.
        Assert.Equal(Enumerable.Range(5, 20).Select(i => $"equipo-{i}").Order(), ids.Order());
    }

    [Theory]
    [InlineData("http://[::ffff:127.0.0.1]:5099")]
    [InlineData("http://10.0.0.1:5099")]
    public async Task A_listening_address_that_is_not_plain_loopback_is_refused_in_words(string url)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Portico.DemoService.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(url);
        using var process = Process.Start(start)!;
        // Reading standard output starts before standard error is awaited; with one pipe left
        // unread, the child could fill it and block before it ends.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        // The refusal is a handled outcome: exit code 2, a sentence on standard error, and no
        // exception text on either stream.
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("Solo se acepta una dirección http de loopback", error);
        Assert.DoesNotContain("Exception", error + await output);
    }

    /// <summary>
    /// Gives exactly length UTF-16 units by cycling through quote, backslash and emoji.
    /// </summary>
    private static string Fill(int length)
    {
        var text = new StringBuilder();
        for (var i = 0; text.Length < length; i++)
        {
            // i % 3 never reaches index 3, the emoji's second half, which is only taken together
            // with its first half, so no surrogate is left alone.
            var piece = Costly[i % 3] is var c && char.IsHighSurrogate(c) ? Costly.Substring(i % 3, 2) : Costly.Substring(i % 3, 1);
            // The emoji needs two units; when only one is left, an "a" fills it. Fill(3) gives a
            // quote, a backslash and "a", and Fill(4) ends in the emoji.
            text.Append(text.Length + piece.Length <= length ? piece : "a");
        }
        return text.ToString();
    }

    // How many bytes each record of a list answer takes, as the service wrote it.
    private static List<int> RowBytes(byte[] answer)
    {
        var sizes = new List<int>();
        var reader = new System.Text.Json.Utf8JsonReader(answer);
        // Steps onto the opening bracket of the array; the loop then stops at the closing one,
        // which is not the start of an object.
        reader.Read();
        while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.StartObject)
        {
            var start = reader.TokenStartIndex;
            // Moves to the object's closing brace, nested values included, so the difference is
            // the object's own size without the commas between rows: [{"a":1},{"b":22}] gives 7
            // and 8.
            reader.Skip();
            sizes.Add((int)(reader.BytesConsumed - start));
        }
        return sizes;
    }

    /// <summary>
    /// Starts from a complete record, so that a refusal can be put down to the one field replaced.
    /// A field that isn't in it, such as Sentido, is added.
    /// </summary>
    private static JsonObject Invitation(string field, string value)
    {
        var record = new JsonObject
        {
            ["Id"] = 0, ["Rut"] = "201112222", ["Nombre"] = "Visita", ["Apellido"] = "De Prueba", ["Email"] = "-",
            ["Propiedad0"] = "01/01/30-01/01/30,08:00-18:00", ["Propiedad1"] = "1", ["Propiedad2"] = "Acceso Principal-1-1",
            ["Propiedad3"] = DemoAccounts.Empresa, ["Lunes"] = true, ["Estado"] = true,
        };
        record[field] = value;
        return record;
    }

    private static async Task<HttpResponseMessage> Register(DemoCaller caller, string token, JsonObject record)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/Registrarapi")
        {
            Content = new StringContent(record.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return await caller.Http.SendAsync(request);
    }

    /// <summary>
    /// The visit to delete is named by a header, not by a body or the path. Each call builds a new
    /// message, since HttpClient refuses to send the same one twice.
    /// </summary>
    private static HttpRequestMessage Delete(string token, string rut)
    {
        var request = new HttpRequestMessage(HttpMethod.Delete, "/api/Visitasapi");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        request.Headers.TryAddWithoutValidation("Rut", rut);
        return request;
    }
}
