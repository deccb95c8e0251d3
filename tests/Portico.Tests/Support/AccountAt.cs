using Portico.App.Accounts;
using Portico.App.Service;
using Portico.App.Shell;

namespace Portico.Tests.Support;

/// <summary>The requests of an account whose service is at a given address, for tests that talk to a peer directly.</summary>
public static class AccountAt
{
    public static ServiceApi Api(AppServices services, string address)
    {
        var accounts = new AccountHolder(services.Store);
        accounts.Current.Address = address;
        return new ServiceApi(services, accounts);
    }

    /// <summary>The account as the store holds it now.</summary>
    public static Account Stored(Portico.Platform.Storage.IPreferenceStore store) => new AccountHolder(store).Current;
}
