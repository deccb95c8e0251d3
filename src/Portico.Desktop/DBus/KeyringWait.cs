namespace Portico.Desktop.DBus;

/// <summary>
/// A start that waits for the desktop's keyring: it is locked and keeps the store's sealing key, so the store cannot
/// open until the user unlocks it. The vault says how things stand (<see cref="Changed"/>, on its own thread); the
/// window shows it, and the user may ask for the keyring's prompt again or give up by closing the window.
/// </summary>
public sealed class KeyringWait
{
    public enum Stage
    {
        /// <summary>The keyring's own prompt to unlock it is up (or on its way).</summary>
        Asking,

        /// <summary>The prompt was dismissed or could not be shown: still locked, until the user asks again or unlocks it elsewhere.</summary>
        StillLocked,

        /// <summary>The key is at hand; the wait is over.</summary>
        Over,
    }

    private readonly CancellationTokenSource _givenUp = new();
    private readonly SemaphoreSlim _askAgain = new(0, 1);
    private int _stage = -1;

    /// <summary>Raised on the vault's thread each time the stage changes.</summary>
    public event Action<Stage>? Changed;

    /// <summary>Where the wait stands; null while there is none.</summary>
    public Stage? Current => Volatile.Read(ref _stage) is var s && s >= 0 ? (Stage)s : null;

    /// <summary>Set once the user gave up waiting (closed the window): the start ends.</summary>
    public CancellationToken GivenUp => _givenUp.Token;

    /// <summary>The user asks for the keyring's prompt again.</summary>
    public void AskAgain()
    {
        if (Current != Stage.StillLocked) return;
        try { _askAgain.Release(); }
        catch (SemaphoreFullException) { } // asked already
    }

    public void GiveUp() => _givenUp.Cancel();

    internal void Tell(Stage stage)
    {
        if (Interlocked.Exchange(ref _stage, (int)stage) == (int)stage) return;
        Changed?.Invoke(stage);
    }

    /// <summary>Waits up to <paramref name="limit"/> for the user to ask again; throws once they gave up.</summary>
    internal async Task<bool> AskedAgain(TimeSpan limit) => await _askAgain.WaitAsync(limit, GivenUp);
}
