namespace Portico.Platform.Storage;

/// <summary>
/// Persistent key-value store of texts and 32-bit integers. Keys compare exactly.
/// An absent key reads as the empty text or 0. Writes are durable on return, unless the store reports
/// <see cref="Trouble"/>: then they live in memory until the disk takes them again.
/// </summary>
public interface IPreferenceStore
{
    bool Has(string key);
    string GetString(string key);
    int GetInt(string key);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void Delete(string key);
    void DeleteAll();

    /// <summary>
    /// Groups the writes made until the returned scope is disposed: they reach the disk together, in one
    /// transaction, or not at all. Reads inside the scope already see them. Scopes may nest.
    /// </summary>
    IDisposable Batch();

    /// <summary>Why some change lives only in memory; <see cref="StoreTrouble.None"/> when everything is saved.</summary>
    StoreTrouble Trouble { get; }

    /// <summary>Raised, on the writing thread, when <see cref="Trouble"/> changes.</summary>
    event Action<StoreTrouble>? TroubleChanged;

    /// <summary>Tries again to save what is held in memory; true when nothing is left unsaved.</summary>
    bool RetryPending();
}

/// <summary>Why the store cannot save right now.</summary>
public enum StoreTrouble
{
    None,
    /// <summary>The disk (or the user's quota) is full.</summary>
    DiskFull,
    /// <summary>The folder or the file system takes no writes.</summary>
    ReadOnly,
    /// <summary>Anything else: the folder vanished, the database was removed, an I/O error.</summary>
    Unavailable,
}
