namespace Portico.DemoService.Records;

/// <summary>The profile answer; every member a JSON string.</summary>
internal sealed record Usuario(string Rut, string Nombre, string Apellido, string Email, string Empresa, string Zona, string Tipo);
