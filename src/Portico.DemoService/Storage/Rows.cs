namespace Portico.DemoService.Storage;

/// <summary>An account with its organisation's company text.</summary>
internal sealed record UserRow(long Id, long OrganisationId, string Email, string Rut, string Nombre, string Apellido, string Tipo, string Empresa);

/// <summary>One recorded gate opening or seeded feed entry.</summary>
internal sealed record GateEvent(long Id, long? UserId, string Rut, string Nombre, string Apellido, string Empresa, string Zone, bool IsExit, string Fecha, string Hora);

/// <summary>A stored invitation as the service keeps it, with its pass when it has one.</summary>
internal sealed record InvitationRow(
    long Id, long UserId, string Rut, string Nombre, string Apellido, string Email, string Period, string CustomPeriod,
    string Zones, string Company, int Weekdays, string Fecha, string Hora, string? PassId, byte[]? PassPng);

/// <summary>A request waiting for the user's yes or no.</summary>
internal sealed record PendingRequest(long Id, long UserId, string Text, bool? Answer);

/// <summary>A device registered for push messages.</summary>
internal sealed record PushRegistration(long UserId, string SentUser, string Provider, string RegistrationId);
