using Portico.App.Shell;
using Portico.Platform.Logging;
using Portico.Platform.Storage;

namespace Portico.App;

// What the user learns when the disk refuses the store's writes: once a run, since the store keeps every
// change in memory and saves it as soon as it can.
public sealed partial class ScriptManager
{
    public const string CannotSaveFull =
        "Portico no puede guardar en este disco: está lleno. Tus cambios se guardarán cuando haya espacio.";
    public const string CannotSaveReadOnly =
        "Portico no puede guardar en este disco: es de solo lectura. Tus cambios se guardarán cuando se pueda escribir.";
    public const string CannotSave =
        "Portico no puede guardar en este disco. Tus cambios se guardarán en cuanto sea posible.";

    /// <summary>How often held changes are offered to the disk again while nothing else writes.</summary>
    public static readonly TimeSpan StoreRetryInterval = TimeSpan.FromSeconds(10);

    private bool storeTroubleTold;
    private bool storeRetrying;

    private void WatchStore()
    {
        Store.TroubleChanged += OnStoreTrouble;
        if (Store.Trouble != StoreTrouble.None) OnStoreTrouble(Store.Trouble);
    }

    private void OnStoreTrouble(StoreTrouble trouble)
    {
        if (trouble == StoreTrouble.None) return;
        KeepRetryingStore();
        if (storeTroubleTold) return;
        storeTroubleTold = true;
        Log.Warn($"Preferences are held in memory: {trouble}");
        var text = trouble switch
        {
            StoreTrouble.DiskFull => CannotSaveFull,
            StoreTrouble.ReadOnly => CannotSaveReadOnly,
            _ => CannotSave,
        };
        // After the handler that wrote has finished, so its own notice does not hide this one.
        Services.Frames.Run(async () =>
        {
            await Services.Frames.EndOfFrame();
            Notify(text, NoticeTone.Error);
        }, "store trouble notice");
    }

    private void KeepRetryingStore()
    {
        if (storeRetrying) return;
        storeRetrying = true;
        Services.Frames.Run(async () =>
        {
            try
            {
                do await Services.Frames.Delay(StoreRetryInterval);
                while (!Store.RetryPending());
            }
            finally
            {
                storeRetrying = false;
            }
        }, "store retry");
    }
}
