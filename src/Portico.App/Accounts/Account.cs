using Portico.App.Records;
using Portico.Platform.Storage;

namespace Portico.App.Accounts;

/// <summary>
/// One signed-in account: the address of its service, who signed in and with what, the token and its expiry,
/// the profile and zones the service gave, and this device's push registration with it. It is the only place the
/// rest of Portico reads them from. Each value lives in the store under the key it has always had (the password
/// and the token sealed), so a user signed in before keeps the session.
/// </summary>
public sealed class Account
{
    /// <summary>The store keys an account owns; ending it deletes them.</summary>
    internal static readonly IReadOnlyList<string> Keys =
    [
        PrefKeys.URL, PrefKeys.UserName, PrefKeys.Pwd, PrefKeys.Login, PrefKeys.Token, PrefKeys.TokenExpiration,
        PrefKeys.Nombre, PrefKeys.Apellido, PrefKeys.Email, PrefKeys.Empresa, PrefKeys.Rut, PrefKeys.Zona, PrefKeys.DataNoti,
    ];

    private readonly IPreferenceStore _store;

    internal Account(IPreferenceStore store) : this(store, 0)
    {
    }

    /// <param name="slot">Which of the accounts held at once: its keys are its own (<see cref="AccountStore"/>).</param>
    internal Account(IPreferenceStore store, int slot)
    {
        Slot = slot;
        _store = slot == 0 ? store : new AccountStore(store, slot);
    }

    /// <summary>Where among the accounts held its keys are kept; the first one's are the store's plain keys.</summary>
    public int Slot { get; }

    /// <summary>The building, as the header and the list of buildings name it: the profile's company, or the e-mail address until then.</summary>
    public string BuildingName => Empresa.Length > 0 ? Empresa : UserName;

    /// <summary>The service's base address, kept nowhere else; empty until discovery (or the store) gives it.</summary>
    public string Address
    {
        get => _store.GetString(PrefKeys.URL);
        set
        {
            if (value.Length == 0) _store.Delete(PrefKeys.URL);
            else _store.SetString(PrefKeys.URL, value);
        }
    }

    public bool HasAddress => _store.Has(PrefKeys.URL);

    /// <summary>The e-mail address typed at sign-in: the one the service knows the account by.</summary>
    public string UserName
    {
        get => _store.GetString(PrefKeys.UserName);
        internal set => _store.SetString(PrefKeys.UserName, value);
    }

    public bool HasUserName => _store.Has(PrefKeys.UserName);

    /// <summary>The password the account signs in with; it must be the one that works now.</summary>
    public string Password
    {
        get => _store.GetString(PrefKeys.Pwd);
        set => _store.SetString(PrefKeys.Pwd, value);
    }

    /// <summary>How the last token answer ended.</summary>
    public SignInOutcome Outcome
    {
        get => (SignInOutcome)_store.GetInt(PrefKeys.Login);
        set => _store.SetInt(PrefKeys.Login, (int)value);
    }

    public string Token => _store.GetString(PrefKeys.Token);

    /// <summary>True once a token answer came and was kept, until sign-out.</summary>
    public bool HasToken => _store.Has(PrefKeys.TokenExpiration);

    /// <summary>True when a start finds this account signed in: a token kept with an expiry.</summary>
    public bool IsSignedIn => HasToken && _store.GetString(PrefKeys.TokenExpiration) != "0";

    public void KeepToken(string token, string expires)
    {
        using var saving = _store.Batch();
        _store.SetString(PrefKeys.Token, token);
        _store.SetString(PrefKeys.TokenExpiration, expires);
    }

    // The profile, as the last profile answer gave it.
    public bool HasProfile => _store.Has(PrefKeys.Nombre);
    public string Nombre => _store.GetString(PrefKeys.Nombre);
    public string Apellido => _store.GetString(PrefKeys.Apellido);
    public string Email => _store.GetString(PrefKeys.Email);
    public string Empresa => _store.GetString(PrefKeys.Empresa);
    public string Rut => _store.GetString(PrefKeys.Rut);

    /// <summary>The zones the account may open and invite to, ";"-separated as the service gives them.</summary>
    public string Zones => _store.GetString(PrefKeys.Zona);

    /// <summary>The whole name, as the profile and the pass show it.</summary>
    public string FullName => (Nombre + " " + Apellido).Trim();

    public void KeepProfile(Usuario user)
    {
        using var saving = _store.Batch();
        _store.SetString(PrefKeys.Rut, user.Rut ?? "");
        _store.SetString(PrefKeys.Nombre, user.Nombre ?? "");
        _store.SetString(PrefKeys.Apellido, user.Apellido ?? "");
        _store.SetString(PrefKeys.Email, user.Email ?? "");
        _store.SetString(PrefKeys.Empresa, user.Empresa ?? "");
        _store.SetString(PrefKeys.Zona, user.Zona ?? "");
    }

    /// <summary>This device's registration with the service ("user;provider;identifier"), kept to send again with a new token.</summary>
    public string PushRegistration
    {
        get => _store.GetString(PrefKeys.DataNoti);
        set => _store.SetString(PrefKeys.DataNoti, value);
    }

    /// <summary>The account ends whole: nothing it kept stays in the store.</summary>
    internal void End()
    {
        using var saving = _store.Batch();
        foreach (var key in Keys) _store.Delete(key);
    }
}
