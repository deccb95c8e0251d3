namespace Portico.Platform.Storage;

/// <summary>
/// A place outside the store's folder for the key that seals the protected preferences: the desktop's keyring.
/// Either call may find the vault unusable for now (no such service, locked, no answer) and throw
/// <see cref="VaultUnavailableException"/>; the store then keeps its key in the file beside it.
/// </summary>
public interface ISealingKeyVault
{
    /// <summary>What the log calls it.</summary>
    string Name { get; }

    /// <summary>
    /// The key kept for this store, or null when none is. A vault that keeps it but is locked may wait until it is
    /// unlocked, or throw <see cref="VaultLockedException"/>.
    /// </summary>
    byte[]? Read();

    /// <summary>Keeps the key for this store, in place of any kept before.</summary>
    void Write(byte[] key);
}

/// <summary>The vault cannot be used now; the message says why, for the log.</summary>
public class VaultUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The vault is locked and keeps this store's key: the key exists but is not at hand. A store never makes a key of its
/// own in its place, since the data it sealed would be lost with the first, and the vault's key overwritten later.
/// </summary>
public sealed class VaultLockedException(string message) : VaultUnavailableException(message);
