/*
 * Runs the app with its store on a small disk that is already full, then frees the space and
 * restarts. The single test follows one sequence: the notice appears, the user dismisses it and
 * accepts the terms, and the later retry writes that choice.
 */
using Portico.App.Texts;
using Portico.App;
using Portico.App.Shell;
using Portico.App.Records;
using Portico.Platform.Storage;
using Portico.Tests.Support;

namespace Portico.Tests.App.Shell;

public sealed class StoreTroubleTests
{
    [DiskFact]
    public void A_full_disk_is_told_once_and_what_the_user_did_is_saved_when_space_returns()
    {
        using var disk = new TinyDisk();
        // The folder is made before the disk is filled, so that only the store's own writes meet
        // the lack of space.
        var options = new HarnessOptions { StoreFolder = Path.Combine(disk.Path, "store") };
        Directory.CreateDirectory(options.StoreFolder);
        disk.Fill();

        using var app = AppHarness.Start(options);
        app.Tick(2);
        Assert.Equal(Words.Current.CannotSaveFull, app.Sm.Notices.CurrentNotice);
        Assert.Equal(StoreTrouble.DiskFull, app.Store.Trouble);

        app.Tap("NoticeBanner");
        app.Tap("AcceptToggle");
        app.Tap("AcceptButton");
        app.Tick(2);
        // Once a run: the next refused write says nothing more.
        Assert.Null(app.Sm.Notices.CurrentNotice);
        Assert.True(app.IsShown("LoginPanel"));

        disk.Free();
        // Moves the app's time on by one retry interval; no further user action triggers the save.
        app.Advance(StorageWatch.StoreRetryInterval);
        Assert.Equal(StoreTrouble.None, app.Store.Trouble);

        // The second app starts from what the first one left on disk, so the value 1 shows that
        // the acceptance was written and not merely held in memory.
        using var again = app.Restart();
        again.Tick(2);
        Assert.Equal(1, again.Store.GetInt(PrefKeys.Privacy));
        Assert.True(again.IsShown("LoginPanel"));
        Assert.Null(again.Sm.Notices.CurrentNotice);
    }
}
