/*
 * Constants that callers pass to the preference store, so that readers and writers of an entry
 * agree on its key. The string is what the store sees: changing one leaves values saved under the
 * old key unread.
 */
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

    /// <summary>Values encrypted at rest.</summary>
    public static readonly IReadOnlyList<string> Protected = new[] { Pwd, Token, ClaveContra };
}
