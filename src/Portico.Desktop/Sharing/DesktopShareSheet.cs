using Portico.App.Texts;
using System.ComponentModel;
using System.Diagnostics;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Sharing;

/// <summary>
/// The desktop's share sheet: a small dialog over the screen that opens the pass in the desktop's viewer,
/// saves a copy in the user's pictures folder or puts its path on the clipboard. The result reaches the
/// caller's callback on the interface thread, once per share.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    internal const string DialogName = "ShareSheet";

    private readonly Screen _screen;
    private readonly FrameLoop _frames;
    private readonly Func<string, bool> _setClipboard;
    private readonly IDebugLog _log;
    private readonly string? _picturesFolder;

    /// <summary>
    /// Set by Share and cleared only by Finish. It stays set while a save is running, so IsOpen is
    /// true until the copy has ended or the share is dismissed.
    /// </summary>
    private Session? _current;

    /// <summary>One share: its dialog and the callback that hears its result exactly once.</summary>
    private sealed class Session(UiObject dialog, Action<ShareResult, string> callback)
    {
        public UiObject Dialog { get; } = dialog;
        /// <summary>
        /// Null once the result has been delivered; Finish uses this to make a second ending
        /// harmless.
        /// </summary>
        public Action<ShareResult, string>? Callback { get; set; } = callback;
    }

    public DesktopShareSheet(Screen screen, FrameLoop frames, Func<string, bool> setClipboard, IDebugLog log, string? picturesFolder = null)
    {
        _screen = screen;
        _frames = frames;
        _setClipboard = setClipboard;
        _log = log;
        _picturesFolder = picturesFolder;
    }

    /// <summary>Starts a program without a shell; true when it started. Replaceable so tests start nothing.</summary>
    public Func<ProcessStartInfo, bool> Launcher { get; init; } = StartProcess;

    /// <summary>Runs a program and returns its standard output, or null. Replaceable for the same reason.</summary>
    public Func<ProcessStartInfo, string?> Query { get; init; } = ReadProcessOutput;

    public bool IsOpen => _current != null;

    public void Share(string filePath, Action<ShareResult, string> onResult)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(onResult);
        // A new share replaces a dialog still open: the earlier caller hears that nothing was shared.
        if (_current != null) Finish(_current, ShareResult.NotShared, "");

        // By now any earlier share has ended and its callback has run, so the new dialog never
        // stands beside the old one.
        var root = _screen.Root.AddChild(DialogName);
        var session = new Session(root, onResult);
        _current = session;
        Build(root, session, filePath);
    }

    private void Build(UiObject root, Session session, string filePath)
    {
        root.Rect = new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight);
        root.AddComponent(new Image { Colour = Palette.Backdrop });
        root.AddComponent(new DismissOnEscape { Dismiss = () => Finish(session, ShareResult.NotShared, "") });

        var card = root.AddChild("ShareCard");
        card.Rect = new Rect(40, 270, Screen.ReferenceWidth - 80, 320);
        card.AddComponent(new Image { Colour = Palette.Surface, Radius = 16 });
        AddLabel(card, "ShareTitle", new Rect(24, 20, Screen.ReferenceWidth - 128, 32), Words.Current.SharePass, TextSize.CardTitle, Palette.Text, bold: true);

        var width = Screen.ReferenceWidth - 128;
        AddButton(card, "ShareOpenButton", new Rect(24, 70, width, 48), Words.Current.ShareWithViewer, true,
            () => OpenWithViewer(session, filePath), ImageGlyph);
        AddButton(card, "ShareSaveButton", new Rect(24, 128, width, 48), Words.Current.ShareSaveInPictures, true,
            () => SaveToPictures(session, filePath), SaveGlyph);
        AddButton(card, "ShareCopyButton", new Rect(24, 186, width, 48), Words.Current.ShareCopyPath, true,
            () => CopyPath(session, filePath), CopyGlyph);
        AddButton(card, "ShareCancelButton", new Rect(24, 252, width, 48), Words.Current.Cancel, false,
            () => Finish(session, ShareResult.NotShared, ""));
    }

    /// <summary>
    /// Shared means only that the opener started; whether a viewer showed the file is not known.
    /// The dialog closes on failure too, and the caller hears NotShared.
    /// </summary>
    private void OpenWithViewer(Session session, string filePath)
    {
        // The path is one argument of its own: no shell ever reads it, whatever it contains.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(filePath);
        bool started;
        try { started = Launcher(start); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warn($"share: the viewer could not be opened: {e.Message}");
            started = false;
        }
        Finish(session, started ? ShareResult.Shared : ShareResult.NotShared, started ? "xdg-open" : "");
    }

    private void SaveToPictures(Session session, string filePath)
    {
        // Reading the desktop's folders and copying touch the disk; the dialog stays responsive meanwhile.
        SetButtonsEnabled(session.Dialog, false);
        _frames.Run(async () =>
        {
            string? saved = null;
            try { saved = await Task.Run(() => CopyIntoPictures(filePath)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _log.Warn($"share: the pass could not be saved in Pictures: {e.Message}");
            }
            if (saved != null) _log.Log($"share: pass saved as {saved}");
            Finish(session, saved != null ? ShareResult.Shared : ShareResult.NotShared, saved != null ? SavedAs + saved : "");
        }, "ShareSaveToPictures");
    }

    /// <summary>What the result names after a save: this, then the saved file's path.</summary>
    public const string SavedAs = "pictures:";

    /// <summary>Copies the file under its own name, adding " (2)", " (3)"… rather than overwrite.</summary>
    internal string CopyIntoPictures(string filePath)
    {
        var folder = PicturesFolder();
        Directory.CreateDirectory(folder);
        var stem = Path.GetFileNameWithoutExtension(filePath);
        var extension = Path.GetExtension(filePath);
        using var source = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        for (var n = 1; n < 1000; n++)
        {
            var target = Path.Combine(folder, n == 1 ? stem + extension : $"{stem} ({n}){extension}");
            FileStream output;
            try { output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (File.Exists(target)) { continue; }
            using (output)
            {
                source.CopyTo(output);
                output.Flush(flushToDisk: true);
            }
            return target;
        }
        throw new IOException($"Too many copies of {stem} in {folder}.");
    }

    /// <summary>The desktop's file of its own folders; replaceable in tests.</summary>
    public string UserDirsFile { get; init; } = Path.Combine(
        Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } config && Path.IsPathRooted(config)
            ? config
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config"),
        "user-dirs.dirs");

    /// <summary>The home folder that "$HOME" in that file stands for; replaceable in tests.</summary>
    public string Home { get; init; } = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// The desktop's own pictures folder ("Imágenes" on a Spanish desktop): from its user-dirs.dirs, as
    /// xdg-user-dir reads it, then from xdg-user-dir itself, and only without either ~/Pictures.
    /// </summary>
    private string PicturesFolder()
    {
        if (!string.IsNullOrEmpty(_picturesFolder)) return _picturesFolder;
        var answer = UserDirsPictures(UserDirsFile, Home);
        if (answer == null)
        {
            var start = new ProcessStartInfo("xdg-user-dir") { UseShellExecute = false };
            start.ArgumentList.Add("PICTURES");
            try { answer = Query(start)?.Trim(); }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
            {
                _log.Log($"share: xdg-user-dir is not available: {e.Message}");
            }
        }
        // Without a configured folder xdg-user-dir answers the home folder itself; a pass does not belong there.
        if (string.IsNullOrEmpty(answer) || !Path.IsPathRooted(answer)
            || Path.TrimEndingDirectorySeparator(answer) == Path.TrimEndingDirectorySeparator(Home))
            return Path.Combine(Home, "Pictures");
        return answer;
    }

    /// <summary>
    /// XDG_PICTURES_DIR of a user-dirs.dirs file: a quoted "$HOME/…" or absolute path, shell-escaped quotes,
    /// backslashes and dollars undone; null when the file or the line is missing or not of that form.
    /// </summary>
    internal static string? UserDirsPictures(string file, string home)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        string? found = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..];
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') continue;
            value = value[1..^1];
            var unescaped = new System.Text.StringBuilder(value.Length);
            for (var i = 0; i < value.Length; i++)
            {
                if (value[i] == '\\' && i + 1 < value.Length) i++;
                unescaped.Append(value[i]);
            }
            value = unescaped.ToString();
            if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            else if (!value.StartsWith('/')) continue;
            // The last line that says it wins, as the shell that sources the file would have it.
            found = value;
        }
        return found;
    }

    /// <summary>
    /// Puts the path on the clipboard as text, not the picture, so it is of use only while the file
    /// stays where it is.
    /// </summary>
    private void CopyPath(Session session, string filePath)
    {
        bool copied;
        try { copied = _setClipboard(filePath); }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            _log.Warn($"share: the path could not be copied: {e.Message}");
            copied = false;
        }
        Finish(session, copied ? ShareResult.Shared : ShareResult.NotShared, copied ? "clipboard" : "");
    }

    private void Finish(Session session, ShareResult result, string app)
    {
        // The callback is taken and cleared first and called last. A repeated Finish therefore
        // does nothing, and a callback may start another share, since the old dialog is gone and
        // IsOpen is already false.
        var callback = session.Callback;
        session.Callback = null;
        if (!session.Dialog.Destroyed) _screen.Destroy(session.Dialog);
        // An older session that ends late must not clear a newer one.
        if (ReferenceEquals(_current, session)) _current = null;
        callback?.Invoke(result, app);
    }

    private static void SetButtonsEnabled(UiObject dialog, bool enabled)
    {
        foreach (var o in dialog.SelfAndDescendants())
            if (o.GetComponent<Button>() is { } b) b.Interactable = enabled;
    }

    // Material Icons glyphs (the interface's icon font): image, save_alt, content_copy.
    private const int ImageGlyph = 0xe3f4, SaveGlyph = 0xe171, CopyGlyph = 0xe14d;

    private static void AddButton(UiObject parent, string name, Rect rect, string text, bool primary, Action onClick, int glyph = 0)
    {
        var o = parent.AddChild(name);
        o.Rect = rect;
        o.AddComponent(new Image { Colour = primary ? Palette.Primary : Palette.Surface, Radius = 10, Outline = primary ? Palette.Clear : Palette.Primary });
        o.AddComponent(new Button()).Clicked += onClick;
        var ink = primary ? Palette.OnPrimary : Palette.Primary;
        // Zero means no icon, as for Cancel. The icon takes the left 48 units (8 + 40), while the
        // text is centred over the full width and does not shift for it.
        if (glyph != 0)
        {
            var icon = o.AddChild("Icon");
            icon.Rect = new Rect(8, 0, 40, rect.Height);
            icon.AddComponent(new Icon { Glyph = glyph, Size = 22, Colour = ink });
        }
        AddLabel(o, "Text", new Rect(0, 0, rect.Width, rect.Height), text, 18, ink, bold: true, align: TextAlign.Center);
    }

    private static void AddLabel(UiObject parent, string name, Rect rect, string text, float size, Colour colour,
        bool bold = false, TextAlign align = TextAlign.Left)
    {
        var o = parent.AddChild(name);
        o.Rect = rect;
        o.AddComponent(new Label { Text = text, FontSize = size, Colour = colour, Bold = bold, Align = align });
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        // Disposing lets go of the handle only; the started program keeps running.
        using var process = Process.Start(start);
        return process != null;
    }

    /// <summary>
    /// Can block for about two and a half seconds, so it belongs on a worker thread. The exit code
    /// is not looked at; the caller judges the text itself.
    /// </summary>
    private static string? ReadProcessOutput(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start);
        if (process == null) return null;
        // Reading starts before the wait, because a program that fills the output pipe would
        // otherwise stall and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(2000))
        {
            // The program may exit between the timeout and the kill, which is what the empty catch
            // allows for.
            try { process.Kill(); } catch (InvalidOperationException) { }
            return null;
        }
        // The exit does not guarantee that the reader has reached the end, for example if a child
        // process still holds the pipe open, so this wait is limited too.
        return output.Wait(500) ? output.Result : null;
    }
}
