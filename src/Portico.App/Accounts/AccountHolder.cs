using System.Globalization;
using Portico.App.Records;
using Portico.Platform.Storage;

namespace Portico.App.Accounts;

/// <summary>
/// Holds the accounts Portico is signed in to, one a building, and the one it shows, <see cref="Current"/>. An
/// account is made when a sign-in starts (or found in the store at start-up), kept once its token comes, and ended
/// whole at its sign-out; the list and the one shown are stored, so a restart finds them again. Every part of the
/// app, and the desktop's push channels, read the signed-in state through it.
/// </summary>
public sealed class AccountHolder
{
    /// <summary>How many buildings' accounts can be held at once.</summary>
    public const int MaxBuildings = 8;

    private readonly IPreferenceStore _store;
    private readonly List<Account> _kept = new();

    // The account shown before "Agregar edificio", to go back to should the new sign-in be given up.
    private Account? _beforeAdding;

    public AccountHolder(IPreferenceStore store)
    {
        _store = store;
        foreach (var slot in StoredSlots()) _kept.Add(new Account(store, slot));
        // One building is stored as it always was: its account under the plain keys, and no list.
        var listed = store.Has(PrefKeys.Edificios);
        if (!listed && new Account(store) is { HasToken: true } only) _kept.Add(only);
        // A building being added when Portico last ended left its e-mail and password: they go.
        for (var slot = listed ? 0 : 1; slot < MaxBuildings; slot++)
            if (_kept.All(a => a.Slot != slot) && new Account(store, slot) is { HasUserName: true } left) left.End();
        var shown = store.GetInt(PrefKeys.EdificioActual);
        Current = _kept.FirstOrDefault(a => a.Slot == shown) ?? _kept.FirstOrDefault() ?? new Account(store);
    }

    /// <summary>The account in view; before any sign-in, one that holds nothing but perhaps a service address.</summary>
    public Account Current { get; private set; }

    /// <summary>Every account signed in, in the order they were added.</summary>
    public IReadOnlyList<Account> All => _kept;

    /// <summary>True while a sign-in for another building is under way over the ones held.</summary>
    public bool Adding => _beforeAdding != null;

    /// <summary>Raised when the accounts held or the one shown change.</summary>
    public event Action? Changed;

    /// <summary>
    /// A sign-in starts: a new account for who signs in, its address to be found again. What the device registered
    /// for pushes stays, to be sent once the new token is there.
    /// </summary>
    public Account SignIn(string userName, string password)
    {
        var account = new Account(_store, Current.Slot);
        using (_store.Batch())
        {
            account.UserName = userName;
            account.Password = password;
            if (account.HasAddress) account.Address = "";
        }
        Replace(Current, account);
        Current = account;
        return account;
    }

    /// <summary>"Agregar edificio": the sign-in that follows is a new account's, beside the ones held; false when no more fit.</summary>
    public bool BeginAdding()
    {
        if (Adding) return true;
        var used = _kept.Select(a => a.Slot).Append(Current.Slot).ToHashSet();
        var free = Enumerable.Range(0, AccountHolder.MaxBuildings).Where(s => !used.Contains(s)).Cast<int?>().FirstOrDefault();
        if (free is not { } slot) return false;
        KeepList();
        _beforeAdding = Current;
        Current = new Account(_store, slot);
        Current.End();
        Changed?.Invoke();
        return true;
    }

    /// <summary>The new building's sign-in is given up: what it stored goes, and the building shown before is back.</summary>
    public void GiveUpAdding()
    {
        if (_beforeAdding is not { } before) return;
        _beforeAdding = null;
        Current.End();
        Current = before;
        KeepList();
        Changed?.Invoke();
    }

    /// <summary>The account held already for this e-mail address at this service, other than the one shown.</summary>
    public Account? Twin(Account account) => All.FirstOrDefault(a => a != account && a.Address == account.Address
        && string.Equals(a.UserName.Trim(), account.UserName.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>The shown account's token came: it is one of the accounts held from now on.</summary>
    public void Keep()
    {
        _beforeAdding = null;
        if (!_kept.Contains(Current)) _kept.Add(Current);
        KeepList();
        Changed?.Invoke();
    }

    /// <summary>A profile came: the building's name may be known now.</summary>
    public void NoteProfile() => Changed?.Invoke();

    /// <summary>Shows another of the accounts held.</summary>
    public void Show(Account account)
    {
        if (!_kept.Contains(account) || account == Current) return;
        _beforeAdding = null;
        Current = account;
        KeepList();
        Changed?.Invoke();
    }

    /// <summary>
    /// Sign-out of the account shown: it ends whole, and the next one held is shown. With no other account held,
    /// everything else Portico stored on this computer goes too (drafts, the day chosen, the terms), as the terms
    /// promise.
    /// </summary>
    public void SignOut()
    {
        var index = _kept.IndexOf(Current);
        Current.End();
        _kept.Remove(Current);
        if (_beforeAdding is { } before && before != Current && (_kept.Contains(before) || before.HasToken))
        {
            // The sign-in for another building failed for good: the one shown before is back.
            _beforeAdding = null;
            Current = before;
        }
        else if (_kept.Count > 0)
        {
            _beforeAdding = null;
            Current = _kept[Math.Clamp(index, 0, _kept.Count - 1)];
        }
        else
        {
            _beforeAdding = null;
            _store.DeleteAll();
            Current = new Account(_store);
        }
        KeepList();
        Changed?.Invoke();
    }

    private void Replace(Account old, Account fresh)
    {
        var i = _kept.IndexOf(old);
        if (i >= 0) _kept[i] = fresh;
    }

    // The list goes to the store only once there are several: one building is stored as it always was.
    private void KeepList()
    {
        using var saving = _store.Batch();
        if (_kept.Count <= 1 && Current.Slot == 0 && _beforeAdding == null)
        {
            _store.Delete(PrefKeys.Edificios);
            _store.Delete(PrefKeys.EdificioActual);
            return;
        }
        _store.SetString(PrefKeys.Edificios, string.Join(';', _kept.Select(a => a.Slot.ToString(CultureInfo.InvariantCulture))));
        _store.SetInt(PrefKeys.EdificioActual, Current.Slot);
    }

    private IEnumerable<int> StoredSlots()
    {
        if (!_store.Has(PrefKeys.Edificios)) return [];
        return _store.GetString(PrefKeys.Edificios).Split(';')
            .Select(t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : -1)
            .Where(s => s is >= 0 and < AccountHolder.MaxBuildings).Distinct()
            .Where(s => new Account(_store, s).HasToken);
    }
}
