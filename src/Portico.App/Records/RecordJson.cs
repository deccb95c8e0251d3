using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Portico.App.Records;

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(TokenUser))]
[JsonSerializable(typeof(Usuario))]
[JsonSerializable(typeof(Invitaciones))]
[JsonSerializable(typeof(List<Invitaciones>))]
internal partial class RecordJsonContext : JsonSerializerContext { }

/// <summary>
/// The three ways records meet JSON: an exact-name reader (token answer), a name-tolerant reader
/// (profile and lists: a member fills the field whose name differs only in letter case) and the
/// exact-name writer of an invitation (all members, in order, unset texts as "").
/// </summary>
public static class RecordJson
{
    // A service may write a text field as a bare number or boolean (an OAuth token answer gives
    // "expires_in" as a number); that must not make the whole answer unreadable.
    private static readonly JsonSerializerOptions Exact = new()
    {
        TypeInfoResolver = RecordJsonContext.Default,
        PropertyNameCaseInsensitive = false,
        Converters = { new TextFromScalar() },
    };

    private static readonly JsonSerializerOptions Tolerant = new()
    {
        TypeInfoResolver = RecordJsonContext.Default,
        PropertyNameCaseInsensitive = true,
        // A null in a number or yes/no field leaves it unset, as it does in a text field.
        Converters = { new TextFromScalar(), new UnsetWhenNull<int>(), new UnsetWhenNull<bool>() },
    };

    // Non-ASCII letters go as themselves (UTF-8); quotes, backslashes and control characters are escaped.
    private static readonly JsonSerializerOptions Writer = new()
    {
        TypeInfoResolver = RecordJsonContext.Default,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    /// <summary>Reads a token answer; throws <see cref="JsonException"/> for text that is not a JSON object.</summary>
    public static TokenUser ReadTokenUser(string text) =>
        JsonSerializer.Deserialize(text, (JsonTypeInfo<TokenUser>)Exact.GetTypeInfo(typeof(TokenUser)))
        ?? throw new JsonException("The token answer is empty.");

    public static Usuario ReadUsuario(string text) =>
        JsonSerializer.Deserialize(text, (JsonTypeInfo<Usuario>)Tolerant.GetTypeInfo(typeof(Usuario)))
        ?? throw new JsonException("The profile answer is empty.");

    public static List<Invitaciones> ReadInvitacionesList(string text) =>
        JsonSerializer.Deserialize(text, (JsonTypeInfo<List<Invitaciones>>)Tolerant.GetTypeInfo(typeof(List<Invitaciones>)))
        ?? throw new JsonException("The list answer is empty.");

    /// <summary>One record of a list answer, from its UTF-8 bytes.</summary>
    public static Invitaciones ReadInvitaciones(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, (JsonTypeInfo<Invitaciones>)Tolerant.GetTypeInfo(typeof(Invitaciones)))
        ?? throw new JsonException("The record is empty.");

    public static string Write(Invitaciones record)
    {
        var filled = new Invitaciones
        {
            Id = record.Id,
            Rut = record.Rut ?? "",
            Nombre = record.Nombre ?? "",
            Apellido = record.Apellido ?? "",
            Email = record.Email ?? "",
            FechaInicio = record.FechaInicio ?? "",
            FechaF = record.FechaF ?? "",
            Empresa = record.Empresa ?? "",
            HoraI = record.HoraI ?? "",
            HoraF = record.HoraF ?? "",
            Estado = record.Estado,
            Fecha = record.Fecha ?? "",
            Hora = record.Hora ?? "",
            Sentido = record.Sentido ?? "",
            Propiedad0 = record.Propiedad0 ?? "",
            Propiedad1 = record.Propiedad1 ?? "",
            Propiedad2 = record.Propiedad2 ?? "",
            Propiedad3 = record.Propiedad3 ?? "",
            Lunes = record.Lunes,
            Martes = record.Martes,
            Miercoles = record.Miercoles,
            Jueves = record.Jueves,
            Viernes = record.Viernes,
            Sabado = record.Sabado,
            Domingo = record.Domingo,
        };
        return JsonSerializer.Serialize(filled, (JsonTypeInfo<Invitaciones>)Writer.GetTypeInfo(typeof(Invitaciones)));
    }
}

/// <summary>Reads a text field from a JSON string, or from a number or boolean as written; objects and arrays still fail.</summary>
internal sealed class TextFromScalar : JsonConverter<string?>
{
    public override bool HandleNull => false;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(
                reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            _ => throw new JsonException($"A text was expected, not {reader.TokenType}."),
        };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value);
}

/// <summary>Reads a number or yes/no field as usual, and a JSON null as the field's unset value (0, false).</summary>
internal sealed class UnsetWhenNull<T> : JsonConverter<T> where T : struct
{
    public override bool HandleNull => true;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return default;
        if (typeof(T) == typeof(int))
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var number))
                throw new JsonException($"A whole number was expected, not {reader.TokenType}.");
            return (T)(object)number;
        }
        if (typeof(T) == typeof(bool))
        {
            return reader.TokenType switch
            {
                JsonTokenType.True => (T)(object)true,
                JsonTokenType.False => (T)(object)false,
                _ => throw new JsonException($"true or false was expected, not {reader.TokenType}."),
            };
        }
        throw new NotSupportedException(typeof(T).Name);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        switch (value)
        {
            case int number: writer.WriteNumberValue(number); break;
            case bool flag: writer.WriteBooleanValue(flag); break;
            default: throw new NotSupportedException(typeof(T).Name);
        }
    }
}
