namespace Portico.DemoService.Records;

/// <summary>
/// One visit, invitation or feed event as the client sends and reads it: 25 members, named and ordered
/// exactly as here. Unset texts are written as "".
/// </summary>
internal sealed class Invitaciones
{
    public int Id { get; set; }
    public string? Rut { get; set; } = "";
    public string? Nombre { get; set; } = "";
    public string? Apellido { get; set; } = "";
    public string? Email { get; set; } = "";
    public string? FechaInicio { get; set; } = "";
    public string? FechaF { get; set; } = "";
    public string? Empresa { get; set; } = "";
    public string? HoraI { get; set; } = "";
    public string? HoraF { get; set; } = "";
    public bool Estado { get; set; }
    public string? Fecha { get; set; } = "";
    public string? Hora { get; set; } = "";
    public string? Sentido { get; set; } = "";
    public string? Propiedad0 { get; set; } = "";
    public string? Propiedad1 { get; set; } = "";
    public string? Propiedad2 { get; set; } = "";
    public string? Propiedad3 { get; set; } = "";
    public bool Lunes { get; set; }
    public bool Martes { get; set; }
    public bool Miercoles { get; set; }
    public bool Jueves { get; set; }
    public bool Viernes { get; set; }
    public bool Sabado { get; set; }
    public bool Domingo { get; set; }
}
