namespace Portico.DemoService;

/// <summary>One account that the demo service is seeded with.</summary>
/// <param name="Email">The sign-in e-mail address.</param>
/// <param name="Tipo">The profile type as the service reports it: "1" resident, "2" concierge.</param>
/// <param name="DisplayName">Full name, for listing the accounts on the login panel.</param>
public sealed record DemoAccount(string Email, string Tipo, string DisplayName);

/// <summary>A person of a building's seed: their RUT as written, first names and surnames.</summary>
internal sealed record DemoPerson(string Rut, string Nombre, string Apellido)
{
    public string DisplayName => Nombre + " " + Apellido;

    /// <summary>The RUT as a visit stores it: without dots or dash, lower-case.</summary>
    public string Normalised => Rut.Replace(".", "").Replace("-", "").ToLowerInvariant();
}

/// <summary>
/// One building of the demo: an organisation with its own service, residents, concierge, zones, visits and
/// feed. Each runs at an address of its own; discovery at any of them finds an account at the one that holds it.
/// </summary>
public sealed class DemoBuilding
{
    private DemoBuilding(string name, string empresa, string slug, (DemoAccount Account, DemoPerson Person) resident,
        (DemoAccount Account, DemoPerson Person) concierge, (string Name, string Kind, string Code)[] zones, DemoPerson[] visitors)
    {
        Name = name;
        Empresa = empresa;
        Slug = slug;
        Resident = resident.Account;
        Concierge = concierge.Account;
        ResidentPerson = resident.Person;
        ConciergePerson = concierge.Person;
        Zones = zones;
        Visitors = visitors;
    }

    /// <summary>The organisation's name, as the console and the log show it.</summary>
    public string Name { get; }

    /// <summary>The company its accounts belong to (the profile's "Empresa").</summary>
    public string Empresa { get; }

    /// <summary>A short name for its folder and its console's cookies; empty for the first building, which keeps today's.</summary>
    public string Slug { get; }

    public DemoAccount Resident { get; }
    public DemoAccount Concierge { get; }
    public IReadOnlyList<DemoAccount> Accounts => [Resident, Concierge];

    internal DemoPerson ResidentPerson { get; }
    internal DemoPerson ConciergePerson { get; }
    internal (string Name, string Kind, string Code)[] Zones { get; }

    /// <summary>Four visitors of the seed: a one-day visit by RUT, a recurring one by name, an evening one, the concierge's.</summary>
    internal DemoPerson[] Visitors { get; }

    private static (DemoAccount, DemoPerson) Account(string email, string tipo, DemoPerson person) =>
        (new DemoAccount(email, tipo, person.DisplayName), person);

    public static DemoBuilding LosAromos { get; } = new("Condominio Los Aromos", "Los Aromos", "",
        Account("residente@demo.portico.cl", "1", new DemoPerson("12.345.678-5", "Ana María", "Soto Díaz")),
        Account("conserje@demo.portico.cl", "2", new DemoPerson("9.876.543-3", "Jorge Luis", "Muñoz Pérez")),
        [("Acceso Principal", "1", "P1"), ("Estacionamiento", "2", "E1"), ("Gimnasio", "3", "G1"), ("Piscina", "4", "Q1")],
        [new("15.234.567-4", "Pedro", "Rojas"), new("", "Camila", "Fuentes"), new("20.111.222-2", "Diego", "Araya"), new("", "Marta", "Gómez")]);

    public static DemoBuilding LosCastanos { get; } = new("Edificio Los Castaños", "Los Castaños", "castanos",
        Account("residente@castanos.demo.portico.cl", "1", new DemoPerson("16.543.210-K", "Lucía Andrea", "Fernández Mora")),
        Account("conserje@castanos.demo.portico.cl", "2", new DemoPerson("11.222.333-9", "Raúl Esteban", "Castro Núñez")),
        [("Portón Norte", "1", "N1"), ("Subterráneo", "2", "S1"), ("Quincho", "3", "Q2"), ("Lavandería", "4", "L1")],
        [new("18.765.432-7", "Sofía", "Reyes"), new("", "Martín", "Silva"), new("21.987.654-8", "Tomás", "Vera"), new("", "Elena", "Paz")]);

    /// <summary>Every building of the demo, the first one the usual.</summary>
    public static IReadOnlyList<DemoBuilding> All { get; } = [LosAromos, LosCastanos];
}

/// <summary>The accounts of the first demo building, Los Aromos.</summary>
public static class DemoAccounts
{
    public static string Empresa => DemoBuilding.LosAromos.Empresa;

    public static DemoAccount Resident => DemoBuilding.LosAromos.Resident;
    public static DemoAccount Concierge => DemoBuilding.LosAromos.Concierge;
}
