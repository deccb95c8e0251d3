namespace Portico.App.Records;

/// <summary>Every key of the preference store, named in one place.</summary>
public static class PrefKeys
{
    public const string Privacy = "Privacy";
    public const string URL = "URL";
    public const string UserName = "UserName";
    public const string Pwd = "Pwd";
    public const string Login = "Login";
    public const string Token = "Token";
    public const string TokenExpiration = "TokenExpiration";
    public const string Nombre = "Nombre";
    public const string Apellido = "Apellido";
    public const string Email = "Email";
    public const string Empresa = "Empresa";
    public const string Rut = "Rut";
    public const string Zona = "Zona";
    /// <summary>
    /// The stored key is lower case, unlike the constant's name, so nameof would not give it.
    /// </summary>
    public const string EmailRecuperar = "emailrecuperar";
    public const string ClaveContra = "clavecontra";
    public const string NewZonas = "newZonas";
    public const string Vnombre = "Vnombre";
    public const string Vrut = "Vrut";
    public const string Vduracion = "Vduracion";
    public const string Vhorario = "Vhorario";
    public const string Vmail = "Vmail";
    public const string RutImagen = "RutImagen";
    /// <summary>
    /// The calendar's chosen day as dd/MM/yy text, such as "05/03/25"; an absent key means no day
    /// is chosen.
    /// </summary>
    public const string Dia = "Dia";
    /// <summary>
    /// CancelarCalendario deletes this together with Dia, while CancelH deletes Dia alone.
    /// </summary>
    public const string NameC = "nameC";
    public const string DataNoti = "dataNoti";

    /// <summary>The accounts held at once (their slots, ";"-separated, in the order added) and the one shown.</summary>
    public const string Edificios = "Edificios";
    public const string EdificioActual = "EdificioActual";

    /// <summary>What the keys an account owns begin with: nothing for the first held, "e1." for the next, and so on.</summary>
    public static string OfBuilding(int slot) => slot == 0 ? "" : $"e{slot}.";

    /// <summary>Values encrypted at rest: the password and the token of every account held, and the recovery code.</summary>
    public static readonly IReadOnlyList<string> Protected =
    [
        Pwd, Token, ClaveContra,
        .. Enumerable.Range(1, Accounts.AccountHolder.MaxBuildings - 1).SelectMany(slot => new[] { OfBuilding(slot) + Pwd, OfBuilding(slot) + Token }),
    ];
}
