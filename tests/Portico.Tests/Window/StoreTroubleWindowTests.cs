using Portico.App.Texts;
using Portico.App;
using Portico.App.Shell;
using Portico.App.Records;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The real program on a data folder that takes no writes.</summary>
[Collection(WindowCollection.Name)]
public sealed class StoreTroubleWindowTests
{
    [DiskFact]
    public void On_a_read_only_data_folder_Portico_opens_with_what_it_saved_and_says_it_cannot_save()
    {
        using var disk = new TinyDisk("4m");
        var data = Path.Combine(disk.Path, "data");
        using (var store = PreferenceStore.Open(Path.Combine(data, "store"), PrefKeys.Protected, new MemoryDebugLog()))
            store.SetInt(PrefKeys.Privacy, 1);
        disk.ReadOnly();

        using var app = WindowApp.Start(arguments: ["--data-dir", data]);
        var tree = app.WaitForTree(t => t.Has("NoticeText"), "the notice that nothing can be saved");
        Assert.Equal(Words.Current.CannotSaveReadOnly, tree.Get("NoticeText").Text);
        // The terms accepted in an earlier run still count: the login panel, not the terms.
        Assert.True(tree.Has("LoginPanel"), tree.Text);
        Assert.False(tree.Has("Privacy"), tree.Text);

        app.Close();
        Assert.Equal(0, app.WaitForExit(WindowApp.Patience));
    }
}
