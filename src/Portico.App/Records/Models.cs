/*
 * Plain data carriers for the service's JSON answers, plus a person record that RecordJson does
 * not register. RecordJson fills the token record by exact member name, and the profile and visit
 * records without regard to letter case. RecordListScan checks a list's bytes against its own
 * table of the visit members, so a member added, renamed or retyped here must be changed there and
 * in RecordJson.Write too.
 */
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Records;

/// <summary>The container of the service records; as a screen component it does nothing.</summary>
public sealed class Models : Component { }

/// <summary>The signed-in person as known at start-up; never sent or received.</summary>
public sealed class Persona
{
    public int Id { get; set; }
    public string? Rut { get; set; }
    public string? Nombre { get; set; }
    public string? Apellido { get; set; }
    public string? Empresa { get; set; }
    public string? Email { get; set; }
}

/// <summary>The token answer.</summary>
public sealed class TokenUser
{
#pragma warning disable IDE1006 // names on the wire
    /// <summary>
    /// Matched letter for letter, so a member spelled "Access_Token" would leave this null.
    /// </summary>
    public string? access_token { get; set; }
    public string? token_type { get; set; }
    /// <summary>
    /// Text even when the answer holds a bare number: 3600 is read as "3600".
    /// </summary>
    public string? expires_in { get; set; }
    public string? userName { get; set; }
    public string? issued { get; set; }
    public string? expires { get; set; }
#pragma warning restore IDE1006
}

/// <summary>The profile answer.</summary>
public sealed class Usuario
{
    public string? Rut { get; set; }
    public string? Nombre { get; set; }
    public string? Apellido { get; set; }
    public string? Email { get; set; }
    public string? Empresa { get; set; }
    public string? Zona { get; set; }
    public string? Tipo { get; set; }
}

/// <summary>One visit, invitation or live-feed event. Member order is the order on the wire.</summary>
public sealed class Invitaciones
{
    /// <summary>
    /// A JSON null or a missing member gives 0; a fraction such as 1.5 is refused.
    /// </summary>
    public int Id { get; set; }
    public string? Rut { get; set; }
    public string? Nombre { get; set; }
    public string? Apellido { get; set; }
    public string? Email { get; set; }
    public string? FechaInicio { get; set; }
    public string? FechaF { get; set; }
    /// <summary>
    /// RecordListScan passes this text to its keep filter and recognises it by index 7 in its
    /// member table, counting Id as 0.
    /// </summary>
    public string? Empresa { get; set; }
    public string? HoraI { get; set; }
    public string? HoraF { get; set; }
    public bool Estado { get; set; }
    public string? Fecha { get; set; }
    public string? Hora { get; set; }
    public string? Sentido { get; set; }
    public string? Propiedad0 { get; set; }
    public string? Propiedad1 { get; set; }
    public string? Propiedad2 { get; set; }
    public string? Propiedad3 { get; set; }
    public bool Lunes { get; set; }
    public bool Martes { get; set; }
    public bool Miercoles { get; set; }
    public bool Jueves { get; set; }
    public bool Viernes { get; set; }
    public bool Sabado { get; set; }
    public bool Domingo { get; set; }
}
