using Portico.Platform.Storage;

namespace Portico.App.Accounts;

/// <summary>
/// The store as one account of several sees it: the keys an account owns (<see cref="Account.Keys"/>) are kept
/// under the account's own prefix, so each building's address, token, profile and zones are its own; every other
/// key is the one store's. The first account's prefix is empty: with one building the store is as it always was.
/// </summary>
internal sealed class AccountStore : IPreferenceStore
{
    private static readonly HashSet<string> Owned = new(Account.Keys, StringComparer.Ordinal);

    private readonly IPreferenceStore _store;
    private readonly string _prefix;

    public AccountStore(IPreferenceStore store, int slot)
    {
        _store = store;
        _prefix = Records.PrefKeys.OfBuilding(slot);
    }

    private string Key(string key) => _prefix.Length > 0 && Owned.Contains(key) ? _prefix + key : key;

    public bool Has(string key) => _store.Has(Key(key));
    public string GetString(string key) => _store.GetString(Key(key));
    public int GetInt(string key) => _store.GetInt(Key(key));
    public void SetString(string key, string value) => _store.SetString(Key(key), value);
    public void SetInt(string key, int value) => _store.SetInt(Key(key), value);
    public void Delete(string key) => _store.Delete(Key(key));

    /// <summary>Only the account's own keys: the other accounts and what they share stay.</summary>
    public void DeleteAll()
    {
        using var saving = _store.Batch();
        foreach (var key in Account.Keys) _store.Delete(Key(key));
    }

    public IDisposable Batch() => _store.Batch();
    public StoreTrouble Trouble => _store.Trouble;

    public event Action<StoreTrouble>? TroubleChanged
    {
        add => _store.TroubleChanged += value;
        remove => _store.TroubleChanged -= value;
    }

    public bool RetryPending() => _store.RetryPending();
}
