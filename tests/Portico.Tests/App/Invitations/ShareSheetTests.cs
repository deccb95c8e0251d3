/*
 * Drives the desktop share dialog on a bare screen and frame loop, without the rest of the app.
 * Share opens the dialog on the loop, Press works one of its buttons, and the sheet's callback
 * adds the outcome to a shared list of results. Launching a program, asking for the pictures
 * folder and writing to the clipboard are replaced by delegates, so nothing outside the test is
 * started. Saving needs further ticks before its answer arrives; the other choices answer during
 * the press.
 */
using System.ComponentModel;
using System.Diagnostics;
using Portico.Desktop.Sharing;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.App.Invitations;

/// <summary>
/// xUnit makes a new instance for each test, so the lists, the loop and the folder below start
/// fresh every time, and Dispose clears the folder away.
/// </summary>
public sealed class ShareSheetTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-share-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(new DateTime(2026, 12, 22, 10, 30, 5));
    private readonly MemoryDebugLog _log = new();
    private readonly FrameLoop _frames;
    private readonly Screen _screen;
    private readonly string _file;
    private readonly List<ProcessStartInfo> _launched = new();
    private readonly List<string> _clipboard = new();
    /// <summary>
    /// The thread is noted along with each answer because callers touch the interface from the
    /// callback; the saving test compares it with its own.
    /// </summary>
    private readonly List<(ShareResult Result, string App, int Thread)> _results = new();

    public ShareSheetTests()
    {
        // The folder must exist before the file is written into it. The pictures folder is not
        // created here, so saving has to make it.
        Directory.CreateDirectory(_folder);
        _frames = new FrameLoop(_clock, _log);
        _screen = new Screen(_frames);
        // A name a shell would split and run: it must reach the viewer as one argument.
        _file = Path.Combine(_folder, "shared img; touch pwned $(id).png");
        // These bytes are no picture, and needn't be: the sheet hands the file on or copies it
        // without reading what it holds, and short contents are easy to compare.
        File.WriteAllBytes(_file, [1, 2, 3, 4, 5]);
    }

    /// <summary>
    /// Deletes recursively, because the saving tests leave copies in folders below this one.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    private string Pictures => Path.Combine(_folder, "Imágenes");

    /// <summary>
    /// Builds a sheet whose outside effects land in the lists above. Left out, pictures means the
    /// test's own folder, which is computed and so can't be a default value itself. Query throws,
    /// which proves that a sheet given its folder never asks the system for one.
    /// </summary>
    private DesktopShareSheet Sheet(Func<ProcessStartInfo, bool>? launcher = null, bool clipboardWorks = true, string? pictures = "") =>
        new(_screen, _frames, path => { _clipboard.Add(path); return clipboardWorks; }, _log, pictures == "" ? Pictures : pictures)
        {
            Launcher = launcher ?? (start => { _launched.Add(start); return true; }),
            Query = _ => throw new InvalidOperationException("no xdg-user-dir in this test"),
        };

    /// <summary>
    /// Opens the dialog from inside the frame loop, as the interface would, and records each answer
    /// with the thread it came on.
    /// </summary>
    private void Share(DesktopShareSheet sheet) =>
        _frames.Invoke(() => sheet.Share(_file, (r, a) => _results.Add((r, a, Environment.CurrentManagedThreadId))));

    /// <summary>
    /// Fails when the button isn't shown, or when it is shown but refuses the press, so a test
    /// can't go on after a choice that never happened.
    /// </summary>
    private void Press(string name)
    {
        var button = _screen.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no shown {name}");
        _frames.Invoke(() => Assert.True(button.Press()));
    }

    /// <summary>
    /// Ticks in real time until an answer arrives, for ten seconds at most. Running out of time
    /// raises nothing here; the caller's check on the results then fails. The last tick gives the
    /// interface one more frame after the answer.
    /// </summary>
    private void TickUntilAnswered()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_results.Count == 0 && DateTime.UtcNow < deadline)
        {
            _frames.Tick();
            Thread.Sleep(2);
        }
        _frames.Tick();
    }

    [Fact]
    public void The_dialog_offers_the_four_choices_over_the_screen()
    {
        Share(Sheet());
        _frames.Tick();

        var dialog = _screen.Find("ShareSheet")!;
        // The last child of the root lies over the others, so the dialog must be added at the end
        // to cover the screen.
        Assert.Same(_screen.Root.Children[^1], dialog);
        Assert.NotNull(dialog.GetComponent<Image>());
        Assert.Equal("Compartir pase", _screen.Find("ShareTitle")!.GetComponent<Label>()!.Text);
        Assert.Equal(
            new[] { "Abrir con el visor", "Guardar en Imágenes", "Copiar ruta", "Cancelar" },
            new[] { "ShareOpenButton", "ShareSaveButton", "ShareCopyButton", "ShareCancelButton" }
                .Select(n => _screen.Find(n)!.FindDescendant("Text")!.GetComponent<Label>()!.Text));
    }

    [Fact]
    public void Open_with_the_viewer_starts_xdg_open_with_the_path_as_its_only_argument()
    {
        Share(Sheet());
        Press("ShareOpenButton");
        _frames.Tick();

        var start = Assert.Single(_launched);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // A list entry reaches the program as one argument, whatever it contains. The file name
        // has spaces, ";" and "$(id)" in it, so a command line put together as text, or one passed
        // through a shell, would not survive these checks.
        Assert.Equal(new[] { _file }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
        Assert.Equal((ShareResult.Shared, "xdg-open"), (_results[0].Result, _results[0].App));
        Assert.Null(_screen.Find("ShareSheet"));
    }

    [Fact]
    public void A_viewer_that_cannot_start_is_reported_as_not_shared()
    {
        // Process.Start throws this exception when the program can't be found. It must end as an
        // answer and a log line rather than escape into the frame loop.
        Share(Sheet(launcher: _ => throw new Win32Exception(2, "No such file or directory")));
        Press("ShareOpenButton");

        Assert.Equal((ShareResult.NotShared, ""), (Assert.Single(_results).Result, _results[0].App));
        Assert.Contains(_log.Lines, l => l.Contains("the viewer could not be opened"));
        Assert.Null(_screen.Find("ShareSheet"));
    }

    [Fact]
    public void Saving_copies_into_the_pictures_folder_without_overwriting_and_answers_on_the_interface_thread()
    {
        var sheet = Sheet();
        // The test is synchronous and does all the ticking itself, so its thread is the interface
        // thread that the answer must come back on.
        var testThread = Environment.CurrentManagedThreadId;

        Share(sheet);
        Press("ShareSaveButton");
        TickUntilAnswered();
        // New contents under the same name: the first copy must keep its five bytes while the
        // second goes to a name with " (2)" before the extension. Clearing the results matters
        // too, as TickUntilAnswered would otherwise stop at once on the old answer.
        File.WriteAllBytes(_file, [9, 9]);
        _results.Clear();
        Share(sheet);
        Press("ShareSaveButton");
        TickUntilAnswered();

        var first = Path.Combine(Pictures, "shared img; touch pwned $(id).png");
        var second = Path.Combine(Pictures, "shared img; touch pwned $(id) (2).png");
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, File.ReadAllBytes(first));
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(second));
        var answer = Assert.Single(_results);
        Assert.Equal((ShareResult.Shared, "pictures:" + second, testThread), answer);
        Assert.Null(_screen.Find("ShareSheet"));
    }

    [Fact]
    public void Without_the_desktops_folders_file_the_pictures_folder_comes_from_xdg_user_dir()
    {
        var answered = Path.Combine(_folder, "Fotos");
        ProcessStartInfo? asked = null;
        // No pictures folder is given here, and the folders file named below doesn't exist, so the
        // sheet has to fall back on the query. The answer ends with a line break, as a program's
        // output does, and that must not become part of the path.
        var sheet = new DesktopShareSheet(_screen, _frames, _ => true, _log)
        {
            Launcher = _ => throw new InvalidOperationException("nothing is launched here"),
            Query = start => { asked = start; return answered + "\n"; },
            UserDirsFile = Path.Combine(_folder, "no-such-user-dirs.dirs"),
            Home = _folder,
        };

        Share(sheet);
        Press("ShareSaveButton");
        TickUntilAnswered();

        Assert.Equal("xdg-user-dir", asked!.FileName);
        Assert.Equal(new[] { "PICTURES" }, asked.ArgumentList);
        var saved = Path.Combine(answered, Path.GetFileName(_file));
        Assert.True(File.Exists(saved));
        Assert.Equal((ShareResult.Shared, "pictures:" + saved), (_results[0].Result, _results[0].App));
    }

    /// <summary>
    /// HOME in the expected value stands for the test's home folder. The line may be indented and
    /// stand among others, and escaped quotes are unescaped. A relative path, or the home folder
    /// itself, is turned down in favour of Pictures below the home.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Imágenes\"", "HOME/Imágenes")]
    [InlineData("XDG_DESKTOP_DIR=\"$HOME/Escritorio\"\n# comentario\n  XDG_PICTURES_DIR=\"$HOME/Mis \\\"fotos\\\"\"", "HOME/Mis \"fotos\"")]
    [InlineData("XDG_PICTURES_DIR=\"/srv/fotos\"", "/srv/fotos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", "HOME/Pictures")]          // the home itself is no pictures folder
    [InlineData("XDG_PICTURES_DIR=relativo", "HOME/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"fotos\"", "HOME/Pictures")]
    public void Saving_goes_to_the_desktops_own_pictures_folder(string userDirs, string expected)
    {
        var home = Path.Combine(_folder, "home");
        var file = Path.Combine(_folder, "user-dirs.dirs");
        File.WriteAllText(file, userDirs + "\n");
        // The query answers null, so when the file gives no usable folder only the built-in
        // fallback is left.
        var sheet = new DesktopShareSheet(_screen, _frames, _ => true, _log)
        {
            Launcher = _ => throw new InvalidOperationException("nothing is launched here"),
            Query = _ => null,
            UserDirsFile = file,
            Home = home,
        };

        Share(sheet);
        Press("ShareSaveButton");
        TickUntilAnswered();

        // Drops the four letters of HOME and puts the real folder there: "HOME/Pictures" becomes
        // home + "/Pictures".
        var folder = expected.StartsWith("HOME", StringComparison.Ordinal) ? home + expected[4..] : expected;
        if (!folder.StartsWith(_folder, StringComparison.Ordinal))
        {
            // A folder outside the test's own is only named, not written.
            Assert.Equal(folder, Path.GetDirectoryName(DesktopShareSheetPictures(file, home)));
            return;
        }
        var saved = Path.Combine(folder, Path.GetFileName(_file));
        Assert.True(File.Exists(saved), saved);
        Assert.Equal("pictures:" + saved, _results[0].App);
    }

    /// <summary>
    /// The added "x" is a dummy file name that the caller's GetDirectoryName takes off again. When
    /// no folder is found the result is empty and matches no expected path.
    /// </summary>
    private static string DesktopShareSheetPictures(string file, string home) =>
        Path.Combine(DesktopShareSheet.UserDirsPictures(file, home) ?? "", "x");

    [Theory]
    [InlineData(true, ShareResult.Shared, "clipboard")]
    [InlineData(false, ShareResult.NotShared, "")]
    public void Copy_path_puts_the_file_path_on_the_clipboard(bool works, ShareResult result, string app)
    {
        Share(Sheet(clipboardWorks: works));
        Press("ShareCopyButton");

        // The path is offered to the clipboard exactly once whether or not that works; only the
        // reported outcome depends on it.
        Assert.Equal(new[] { _file }, _clipboard);
        Assert.Equal((result, app), (Assert.Single(_results).Result, _results[0].App));
        Assert.Null(_screen.Find("ShareSheet"));
    }

    [Fact]
    public void Cancel_reports_not_shared_and_a_new_share_closes_a_dialog_left_open()
    {
        var sheet = Sheet();
        Share(sheet);
        // Sharing again while the dialog is open answers the first share as not shared, so no
        // caller is left waiting. The tick below gives the closed dialog a frame to leave the
        // screen before the dialogs are counted.
        Share(sheet);
        Assert.Equal((ShareResult.NotShared, ""), (Assert.Single(_results).Result, _results[0].App));
        _frames.Tick();
        Assert.Single(_screen.Root.Children, c => c.Name == "ShareSheet");

        Press("ShareCancelButton");
        _frames.Tick();

        // One answer for each share: the one replaced and the one cancelled.
        Assert.Equal(2, _results.Count);
        Assert.Equal((ShareResult.NotShared, ""), (_results[1].Result, _results[1].App));
        Assert.Null(_screen.Find("ShareSheet"));
        Assert.False(sheet.IsOpen);
        Assert.Empty(_launched);
        Assert.Empty(_clipboard);
    }
}
