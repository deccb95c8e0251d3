namespace Portico.DemoService;

/// <summary>One account that the demo service is seeded with.</summary>
/// <param name="Email">The sign-in e-mail address.</param>
/// <param name="Tipo">The profile type as the service reports it: "1" resident, "2" concierge.</param>
/// <param name="DisplayName">Full name, for listing the accounts on the login panel.</param>
public sealed record DemoAccount(string Email, string Tipo, string DisplayName);

/// <summary>The accounts of the demo organisation, so the client can list them in demo mode.</summary>
public static class DemoAccounts
{
    public const string OrganisationName = "Condominio Los Aromos";
    public const string Empresa = "Los Aromos";

    public static DemoAccount Resident { get; } = new("residente@demo.portico.cl", "1", "Ana María Soto Díaz");
    public static DemoAccount Concierge { get; } = new("conserje@demo.portico.cl", "2", "Jorge Luis Muñoz Pérez");

    public static IReadOnlyList<DemoAccount> All { get; } = [Resident, Concierge];
}
