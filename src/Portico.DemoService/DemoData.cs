using Portico.DemoService.Mail;
using Portico.DemoService.Storage;

namespace Portico.DemoService;

/// <summary>What the service has stored, for tests to compare with what the client saw.</summary>
internal sealed class DemoData(DemoStore store, Outbox outbox)
{
    /// <summary>Every message the service "mailed", newest first.</summary>
    public IReadOnlyList<DemoMail> Mail() => outbox.All();

    public string ConnectionString => store.ConnectionString;

    public IReadOnlyList<GateEvent> GateEvents() => store.AllEvents();

    public IReadOnlyList<InvitationRow> Invitations() => store.AllInvitations();

    public IReadOnlyList<PendingRequest> Requests() => store.AllRequests();

    public IReadOnlyList<PushRegistration> PushRegistrations() => store.AllPushRegistrations();

    public string? PasswordHash(string email) => store.PasswordHash(email);

    public bool DeleteUser(string email) => store.DeleteUser(email);

    public long AddUser(string email, string password, string rut, string nombre, string apellido, string tipo = "1") =>
        store.AddUser(email, password, rut, nombre, apellido, tipo);
}
