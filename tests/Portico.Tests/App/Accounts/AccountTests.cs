/*
 * Runs AccountHolder over a PreferenceStore kept in a scratch folder and checks what the account
 * and the store hold after a restart, a sign-out and a new sign-in. A test opens the store itself
 * and builds a holder on it. The folder outlives each opening, so closing the store and opening it
 * again within a test stands for ending and starting the app. Dispose removes the scratch folder
 * after the test.
 */
using Portico.App.Accounts;
using Portico.App.Records;
using Portico.Desktop.Services;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Tests.Support;

namespace Portico.Tests.App.Accounts;

/// <summary>The one owner of the signed-in account, over a real store on disk.</summary>
public sealed class AccountTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();
    private string Folder => Path.Combine(_scratch.Path, "store");

    private PreferenceStore Open() => PreferenceStore.Open(Folder, PrefKeys.Protected, new MemoryDebugLog());

    public void Dispose() => _scratch.Dispose();

    // What a signed-in user's store held before the account had an owner: the same keys, the same sealing.
    private void StoreAsBefore()
    {
        // Closed when this method returns, so the test's own opening comes after it and reads the
        // values back from disk.
        using var store = Open();
        store.SetString(PrefKeys.URL, "http://127.0.0.1:5000");
        store.SetString(PrefKeys.UserName, "ana@example.cl");
        store.SetString(PrefKeys.Pwd, "clave");
        store.SetInt(PrefKeys.Login, (int)SignInOutcome.Succeeded);
        store.SetString(PrefKeys.Token, "tok-123");
        store.SetString(PrefKeys.TokenExpiration, "Mon, 04 Jan 2027 23:00:00 GMT");
        store.SetString(PrefKeys.Nombre, "Ana María");
        store.SetString(PrefKeys.Apellido, "Rojas");
        store.SetString(PrefKeys.Empresa, "Torre Norte");
        store.SetString(PrefKeys.Zona, "Acceso Principal;Piscina");
        store.SetString(PrefKeys.DataNoti, "ana@example.cl;desktop;equipo");
    }

    [Fact]
    public void A_user_signed_in_before_the_update_is_still_signed_in_after_it()
    {
        StoreAsBefore();
        using var store = Open();
        var account = new AccountHolder(store).Current;

        Assert.True(account.IsSignedIn);
        Assert.Equal(("http://127.0.0.1:5000", "ana@example.cl", "clave", "tok-123"), (account.Address, account.UserName, account.Password, account.Token));
        // FullName joins the two stored parts with a space: "Ana María" and "Rojas" give "Ana
        // María Rojas".
        Assert.Equal(("Ana María Rojas", "Torre Norte", "Acceso Principal;Piscina"), (account.FullName, account.Empresa, account.Zones));
        Assert.Equal(new PushSession("http://127.0.0.1:5000", "tok-123", "ana@example.cl"), PushSession.Of(account));
    }

    [Fact]
    public void Sign_out_ends_the_account_whole_and_the_next_sign_in_starts_from_nothing_of_it()
    {
        StoreAsBefore();
        using (var store = Open())
        {
            var accounts = new AccountHolder(store);
            var before = accounts.Current;
            accounts.SignOut();

            // Sign-out puts another Account object in Current instead of emptying the old one, so
            // a reference taken earlier no longer is the current account.
            Assert.NotSame(before, accounts.Current);
            // The key doubles as the failure message, so a key left behind is named.
            Assert.All(Account.Keys, key => Assert.False(store.Has(key), key));
            Assert.False(accounts.Current.IsSignedIn);
            Assert.Null(PushSession.Of(accounts.Current));
        }
        // Nothing of it comes back at the next start either.
        using var reopened = Open();
        Assert.False(new AccountHolder(reopened).Current.HasUserName);
    }

    [Fact]
    public void A_sign_in_forgets_the_address_to_find_it_again_but_keeps_the_device_registration()
    {
        using var store = Open();
        var accounts = new AccountHolder(store);
        // Set without any sign-in, so the next step shows which of the two values outlives SignIn.
        accounts.Current.Address = "http://127.0.0.1:5000";
        accounts.Current.PushRegistration = "ana@example.cl;desktop;equipo";

        var account = accounts.SignIn("luis@example.cl", "otra");

        Assert.Same(account, accounts.Current);
        Assert.False(account.HasAddress);
        Assert.Equal(("luis@example.cl", "otra"), (account.UserName, account.Password));
        Assert.Equal("ana@example.cl;desktop;equipo", account.PushRegistration);
        // The address was just forgotten and no token has been given, so there is no session to
        // register for push.
        Assert.Null(PushSession.Of(account));
    }
}
