using Portico.App.Texts;
using Portico.Platform.Logging;
using Portico.Platform.Storage;

namespace Portico.App.Shell;

/// <summary>
/// What the user learns when the disk refuses the store's writes: once a run, since the store keeps every
/// change in memory and saves it as soon as it can.
/// </summary>
public sealed class StorageWatch
{

    /// <summary>How often held changes are offered to the disk again while nothing else writes.</summary>
    public static readonly TimeSpan StoreRetryInterval = TimeSpan.FromSeconds(10);

    private readonly AppShell _shell;
    private bool _storeTroubleTold;
    private bool _storeRetrying;

    public StorageWatch(AppShell shell) => _shell = shell;

    private IPreferenceStore Store => _shell.Store;

    /// <summary>From now on, trouble with the disk is told and the held changes are offered again.</summary>
    public void WatchStore()
    {
        Store.TroubleChanged += OnStoreTrouble;
        if (Store.Trouble != StoreTrouble.None) OnStoreTrouble(Store.Trouble);
    }

    private void OnStoreTrouble(StoreTrouble trouble)
    {
        if (trouble == StoreTrouble.None) return;
        KeepRetryingStore();
        if (_storeTroubleTold) return;
        _storeTroubleTold = true;
        _shell.Log.Warn($"Preferences are held in memory: {trouble}");
        var text = trouble switch
        {
            StoreTrouble.DiskFull => Words.Current.CannotSaveFull,
            StoreTrouble.ReadOnly => Words.Current.CannotSaveReadOnly,
            _ => Words.Current.CannotSave,
        };
        // After the handler that wrote has finished, so its own notice does not hide this one.
        var frames = _shell.Services.Frames;
        frames.Run(async () =>
        {
            await frames.EndOfFrame();
            _shell.Notify(text, NoticeTone.Error);
        }, "store trouble notice");
    }

    private void KeepRetryingStore()
    {
        if (_storeRetrying) return;
        _storeRetrying = true;
        var frames = _shell.Services.Frames;
        frames.Run(async () =>
        {
            try
            {
                do await frames.Delay(StoreRetryInterval);
                while (!Store.RetryPending());
            }
            finally
            {
                _storeRetrying = false;
            }
        }, "store retry");
    }
}
