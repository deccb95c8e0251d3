using Portico.Platform.Storage;

namespace Portico.App.Accounts;

/// <summary>
/// Holds the account Portico shows, <see cref="Current"/>: made when a sign-in starts (or found in the store at
/// start-up), ended whole at sign-out. Every part of the app, and the desktop's push channel, reads the signed-in
/// state through it. One account today; holding several (one per building) means more of these, one shown.
/// </summary>
public sealed class AccountHolder
{
    private readonly IPreferenceStore _store;

    public AccountHolder(IPreferenceStore store)
    {
        _store = store;
        Current = new Account(store);
    }

    /// <summary>The account in view; before any sign-in, one that holds nothing but perhaps a service address.</summary>
    public Account Current { get; private set; }

    /// <summary>
    /// A sign-in starts: a new account for who signs in, its address to be found again. What the device registered
    /// for pushes stays, to be sent once the new token is there.
    /// </summary>
    public Account SignIn(string userName, string password)
    {
        var account = new Account(_store);
        using (_store.Batch())
        {
            account.UserName = userName;
            account.Password = password;
            if (account.HasAddress) account.Address = "";
        }
        Current = account;
        return account;
    }

    /// <summary>
    /// Sign-out: the account ends whole, and with one account held, so does everything else Portico stored on this
    /// computer (drafts, the day chosen, the terms), as the terms promise.
    /// </summary>
    public void SignOut()
    {
        Current.End();
        _store.DeleteAll();
        Current = new Account(_store);
    }
}
