using System.Text;
using Portico.App.Accounts;
using Portico.App.Records;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Tests.Support;

namespace Portico.Tests.App.Accounts;

/// <summary>Several buildings' accounts in one store on disk: each its own, sealed, kept across restarts, removed whole.</summary>
public sealed class BuildingStoreTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();
    private string Folder => Path.Combine(_scratch.Path, "store");

    private PreferenceStore Open() => PreferenceStore.Open(Folder, PrefKeys.Protected, new MemoryDebugLog());

    public void Dispose() => _scratch.Dispose();

    private static Account SignIn(AccountHolder accounts, string building)
    {
        var account = accounts.SignIn($"ana@{building}.cl", "clave-" + building);
        account.Address = $"http://{building}.example";
        account.Outcome = SignInOutcome.Succeeded;
        account.KeepToken("tok-" + building, "Tue, 22 Dec 2099 22:30:00 GMT");
        accounts.Keep();
        return account;
    }

    // Every byte the store's folder holds, as a text to look for secrets in.
    private string OnDisk() => string.Concat(Directory.GetFiles(Folder).Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));

    [Fact]
    public void Each_building_keeps_its_own_account_sealed_across_a_restart_and_its_sign_out_removes_it_whole()
    {
        using (var store = Open())
        {
            var accounts = new AccountHolder(store);
            store.SetInt(PrefKeys.Privacy, 1);
            var aromos = SignIn(accounts, "aromos");
            Assert.True(accounts.BeginAdding());
            var castanos = SignIn(accounts, "castanos");

            Assert.Equal([aromos, castanos], accounts.All);
            Assert.Same(castanos, accounts.Current);
            // The first building is stored as it always was; the second beside it, under its own keys.
            Assert.Equal("tok-aromos", store.GetString(PrefKeys.Token));
            Assert.Equal(("http://aromos.example", "http://castanos.example"), (aromos.Address, castanos.Address));
        }
        foreach (var secret in new[] { "tok-aromos", "tok-castanos", "clave-aromos", "clave-castanos" })
            Assert.DoesNotContain(secret, OnDisk());

        using (var store = Open())
        {
            var accounts = new AccountHolder(store);
            Assert.Equal(["ana@aromos.cl", "ana@castanos.cl"], accounts.All.Select(a => a.UserName));
            Assert.Equal(("ana@castanos.cl", "tok-castanos", "clave-castanos"), (accounts.Current.UserName, accounts.Current.Token, accounts.Current.Password));

            // Signing out of the building shown: the other is shown, whole, and nothing of this one stays.
            accounts.SignOut();
            Assert.Equal(("ana@aromos.cl", "tok-aromos"), (accounts.Current.UserName, accounts.Current.Token));
            Assert.Equal(1, store.GetInt(PrefKeys.Privacy));
            foreach (var key in Account.Keys) Assert.False(store.Has(PrefKeys.OfBuilding(1) + key), key);
            // One building left: the store is as one building's always was.
            Assert.False(store.Has(PrefKeys.Edificios));

            // The last sign-out empties the store, as with one building.
            accounts.SignOut();
            Assert.False(accounts.Current.HasUserName);
            Assert.False(store.Has(PrefKeys.Privacy));
        }
    }

    [Fact]
    public void A_building_given_up_or_cut_short_by_an_ending_leaves_nothing_and_the_one_shown_before_is_back()
    {
        using (var store = Open())
        {
            var accounts = new AccountHolder(store);
            var aromos = SignIn(accounts, "aromos");
            accounts.BeginAdding();
            accounts.SignIn("ana@castanos.cl", "clave-castanos");
            accounts.GiveUpAdding();
            Assert.Same(aromos, accounts.Current);
            Assert.Equal([aromos], accounts.All);
            foreach (var key in Account.Keys) Assert.False(store.Has(PrefKeys.OfBuilding(1) + key), key);

            // Portico ends while another building's sign-in is under way.
            accounts.BeginAdding();
            accounts.SignIn("ana@castanos.cl", "clave-castanos");
        }
        using (var store = Open())
        {
            var accounts = new AccountHolder(store);
            Assert.Equal(["ana@aromos.cl"], accounts.All.Select(a => a.UserName));
            Assert.Equal("ana@aromos.cl", accounts.Current.UserName);
            // Its e-mail and sealed password went with it.
            foreach (var key in Account.Keys) Assert.False(store.Has(PrefKeys.OfBuilding(1) + key), key);
        }
    }

    [Fact]
    public void The_same_account_at_the_same_service_is_found_held_already()
    {
        using var store = Open();
        var accounts = new AccountHolder(store);
        var aromos = SignIn(accounts, "aromos");
        accounts.BeginAdding();
        var again = accounts.SignIn("ANA@aromos.cl ", "clave-aromos");
        again.Address = "http://aromos.example";
        Assert.Same(aromos, accounts.Twin(again));
        again.Address = "http://castanos.example";
        Assert.Null(accounts.Twin(again));
    }
}
