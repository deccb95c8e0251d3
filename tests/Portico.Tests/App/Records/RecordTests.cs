/*
 * Pins down how service JSON becomes records and how an invitation is written back. The readers
 * differ in strictness: the token reader wants member names letter for letter, while the profile
 * and list readers ignore case. Members that are unknown are passed over and missing ones stay
 * unset, but a text of the wrong overall shape ends in a JsonException. The writer is checked
 * against one complete expected string.
 */
using System.Text.Json;
using Portico.App.Records;

namespace Portico.Tests.App.Records;

public class RecordTests
{
    [Fact]
    public void The_token_reader_matches_names_exactly()
    {
        var token = RecordJson.ReadTokenUser(
            """{"access_token":"abc","token_type":"bearer","expires":"Tue, 22 Dec 2026 22:30:00 GMT","extra":1}""");
        Assert.Equal("abc", token.access_token);
        Assert.Equal("bearer", token.token_type);
        Assert.Equal("Tue, 22 Dec 2026 22:30:00 GMT", token.expires);

        // None of the three names equals a token member exactly: two differ in capitals and one
        // has a leading dot. They are treated as unknown, so both values stay null and nothing is
        // thrown.
        var odd = RecordJson.ReadTokenUser("""{"Access_Token":"abc",".expires":"soon","ACCESS_TOKEN":"x"}""");
        Assert.Null(odd.access_token);
        Assert.Null(odd.expires);
    }

    [Fact]
    public void The_profile_reader_tolerates_letter_case_and_leaves_missing_members_unset()
    {
        // Rut is present with a null and Zona is absent; both end as null, so a caller cannot tell
        // the two apart.
        var user = RecordJson.ReadUsuario("""{"nombre":"Ana","APELLIDO":"Soto","Rut":null,"Tipo":"2","Otro":"x"}""");
        Assert.Equal("Ana", user.Nombre);
        Assert.Equal("Soto", user.Apellido);
        Assert.Equal("2", user.Tipo);
        Assert.Null(user.Rut);
        Assert.Null(user.Zona);
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("""[{"rut":"1-9","Sentido":"true","estado":true,"id":4},{}]""", 2)]
    public void The_list_reader_reads_arrays(string json, int count)
    {
        var list = RecordJson.ReadInvitacionesList(json);
        Assert.Equal(count, list.Count);
        // Only the two-record case has values to check; its second record is an empty object and
        // still counts.
        if (count == 2)
        {
            Assert.Equal("1-9", list[0].Rut);
            // Sentido is a text member and keeps the word "true", while Estado beside it is a real
            // boolean.
            Assert.Equal("true", list[0].Sentido);
            Assert.True(list[0].Estado);
            Assert.Equal(4, list[0].Id);
        }
    }

    /// <summary>
    /// The first text is not JSON; the second is valid JSON, but an object where an array is
    /// needed.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"Rut":"1-9"}""")]
    public void The_list_reader_fails_on_text_of_the_wrong_shape(string text) =>
        Assert.ThrowsAny<JsonException>(() => RecordJson.ReadInvitacionesList(text));

    [Fact]
    public void The_token_reader_fails_on_text_that_is_not_an_object()
    {
        Assert.ThrowsAny<JsonException>(() => RecordJson.ReadTokenUser("<html>"));
        // The word null is valid JSON, yet the reader throws rather than hand back a null record,
        // so callers need no null check.
        Assert.ThrowsAny<JsonException>(() => RecordJson.ReadTokenUser("null"));
    }

    [Fact]
    public void The_invitation_writer_sends_all_25_members_in_order_with_unset_texts_empty()
    {
        var json = RecordJson.Write(new Invitaciones
        {
            Rut = "12345678-5",
            Nombre = "José \"Pepe\" Ñuñez",
            Estado = true,
            Lunes = true,
            Domingo = true,
        });

        // The whole string is compared, which fixes the member order, the escaped quotes and the
        // accented letters written unescaped. Unset members still appear: 0 for Id, empty strings
        // for texts, false for days.
        const string expected =
            """{"Id":0,"Rut":"12345678-5","Nombre":"José \"Pepe\" Ñuñez","Apellido":"","Email":"","FechaInicio":"","FechaF":"","Empresa":"","HoraI":"","HoraF":"","Estado":true,"Fecha":"","Hora":"","Sentido":"","Propiedad0":"","Propiedad1":"","Propiedad2":"","Propiedad3":"","Lunes":true,"Martes":false,"Miercoles":false,"Jueves":false,"Viernes":false,"Sabado":false,"Domingo":true}""";
        Assert.Equal(expected,
            json);
    }
}
