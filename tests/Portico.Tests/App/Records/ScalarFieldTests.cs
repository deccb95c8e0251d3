/*
 * Checks that text members accept a bare number or boolean in place of a string, first through a
 * full sign-in against a local peer and then on the readers alone. The value is kept as it was
 * spelled in the JSON. Objects and arrays have no such spelling as a text member and stay
 * unreadable.
 */
using System.Text.Json;
using Portico.App.Records;
using Portico.Tests.Support;

namespace Portico.Tests.App.Records;

/// <summary>Answers that write a text field as a bare number or boolean are still read.</summary>
public class ScalarFieldTests
{
    [Fact]
    public async Task A_token_answer_with_a_numeric_lifetime_signs_the_user_in()
    {
        await using var peer = await RecordingPeer.StartAsync();
        // Discovery answers with the peer's own address, so the token and profile requests that
        // follow come to the same peer. The number under test in the profile is Tipo, sent as 2
        // instead of "2".
        peer.Answer("/api/GetIP", body: peer.BaseUrl)
            .Answer("/Token", body: """{"access_token":"t0k","token_type":"bearer","expires_in":1209599,"expires":"mañana"}""",
                contentType: "application/json")
            .Answer("/api/Userapi", body: """{"Nombre":"Ana María","Apellido":"Soto","Tipo":2,"Zona":"N1-1-X"}""",
                contentType: "application/json");
        using var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = peer.BaseUrl + "/api/GetIP" },
            SignInSupport.TermsAccepted);

        app.SignIn("ana@example.cl", "secreto");

        Assert.Equal("t0k", app.Store.GetString(PrefKeys.Token));
        // The expiry is stored as the service wrote it, even when it is no date.
        Assert.Equal("mañana", app.Store.GetString(PrefKeys.TokenExpiration));
        Assert.True(app.IsShown("HomePanel"));
        // A numeric type still counts as type 2 and the profile is stored.
        Assert.Equal("N1-1-X", app.Store.GetString(PrefKeys.Zona));
        // The stored first name is "Ana María", but the label shows only its first word before the
        // surname.
        Assert.Equal("Ana Soto", app.Text("NombreText"));
        Assert.False(app.IsShown("VerEntradas"));
    }

    /// <summary>
    /// Numbers keep their spelling: -1.5e2 stays "-1.5e2" and does not become -150. A JSON boolean
    /// gives lower-case "true" or "false", a string such as "True" keeps its capitals, and null
    /// stays null.
    /// </summary>
    [Theory]
    [InlineData("""[{"Nombre":"Ana","Sentido":true,"HoraI":8}]""", "true", "8")]
    [InlineData("""[{"Nombre":"Ana","Sentido":false,"HoraI":-1.5e2}]""", "false", "-1.5e2")]
    [InlineData("""[{"Nombre":"Ana","Sentido":"True","HoraI":null}]""", "True", null)]
    public void List_texts_may_arrive_as_numbers_or_booleans(string json, string sentido, string? horaI)
    {
        var record = Assert.Single(RecordJson.ReadInvitacionesList(json));
        Assert.Equal(sentido, record.Sentido);
        Assert.Equal(horaI, record.HoraI);
    }

    /// <summary>
    /// Turning these into text would store a broken token as if it were a good one, so the reader
    /// has to refuse them.
    /// </summary>
    [Theory]
    [InlineData("""{"access_token":{"a":1}}""")]
    [InlineData("""{"access_token":["a"]}""")]
    public void A_text_field_holding_an_object_or_array_is_still_unreadable(string json) =>
        Assert.ThrowsAny<JsonException>(() => RecordJson.ReadTokenUser(json));
}
