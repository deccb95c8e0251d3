namespace Portico.DemoService.Records;

/// <summary>
/// How long each text of an invitation may be, and how many visits an account keeps. A name is not a
/// megabyte: what the service stores it sends back in every visit list, and the client reads a list only up to
/// its bound (<c>AnswerBounds.List</c>, about 2 GB). With these bounds the costliest visit row (every text at
/// its bound, in the characters that cost most on the wire) is some 12 KB with its pass, so the longest list an
/// account can have is about 600 MB: whatever the service stores, the client reads and shows.
/// </summary>
internal static class FieldLimits
{
    /// <summary>The visitor's first name, and the rest of the name (the surnames).</summary>
    public const int Name = 100;

    /// <summary>The RUT and e-mail fields, which carry the visitor's name in place of a RUT when there is none.</summary>
    public const int Identity = 254;

    /// <summary>The period "dd/MM/yy-dd/MM/yy,HH:mm-HH:mm" (Propiedad0).</summary>
    public const int Period = 64;

    /// <summary>Whether the period is the default one (Propiedad1).</summary>
    public const int Flag = 16;

    /// <summary>The chosen zones, "name-kind-code" entries joined by ";" (Propiedad2).</summary>
    public const int Zones = 2048;

    /// <summary>The company (Propiedad3).</summary>
    public const int Company = 200;

    /// <summary>Every other text of the record, which the service does not keep (dates and times it writes itself).</summary>
    public const int Other = 64;

    /// <summary>The visits one account keeps; past this a new invitation is refused until some are deleted.</summary>
    public const int VisitsPerAccount = 50_000;

    /// <summary>Why the invitation cannot be stored as it is (the first text too long or not text), or null.</summary>
    public static string? Refusal(Invitaciones record)
    {
        foreach (var (name, value, limit) in Texts(record))
        {
            if (value is null) continue;
            if (value.Length > limit) return $"El campo {name} admite hasta {limit} caracteres.";
            if (value.Any(char.IsControl)) return $"El campo {name} lleva caracteres no válidos.";
        }

        return null;
    }

    private static IEnumerable<(string Name, string? Value, int Limit)> Texts(Invitaciones r) =>
    [
        (nameof(r.Rut), r.Rut, Identity), (nameof(r.Nombre), r.Nombre, Name), (nameof(r.Apellido), r.Apellido, Name),
        (nameof(r.Email), r.Email, Identity), (nameof(r.Propiedad0), r.Propiedad0, Period), (nameof(r.Propiedad1), r.Propiedad1, Flag),
        (nameof(r.Propiedad2), r.Propiedad2, Zones), (nameof(r.Propiedad3), r.Propiedad3, Company),
        (nameof(r.FechaInicio), r.FechaInicio, Other), (nameof(r.FechaF), r.FechaF, Other), (nameof(r.Empresa), r.Empresa, Company),
        (nameof(r.HoraI), r.HoraI, Other), (nameof(r.HoraF), r.HoraF, Other), (nameof(r.Fecha), r.Fecha, Other),
        (nameof(r.Hora), r.Hora, Other), (nameof(r.Sentido), r.Sentido, Other),
    ];
}
