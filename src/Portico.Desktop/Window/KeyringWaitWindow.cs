using Portico.App.Shell;
using Portico.Desktop.DBus;
using Portico.Desktop.Input;
using Portico.Desktop.Rendering;
using Portico.Desktop.Services;
using Portico.Desktop.Shared;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Ui;

namespace Portico.Desktop.Window;

/// <summary>
/// The window of a start that waits for the desktop's keyring (<see cref="KeyringWait"/>): a page of its own that says
/// why, run by the interface thread while the start-up thread waits in the store's opening, until the key is at hand
/// or the user closes the window. The page shares the start-up's faces and textures, so the start-up thread goes on
/// only once the page has left the window (<see cref="WaitUntilGone"/>).
/// </summary>
internal sealed class KeyringWaitWindow
{
    private readonly KeyringWait _wait;
    private readonly ManualResetEventSlim _wanted = new();
    private readonly ManualResetEventSlim _gone = new(true);

    public KeyringWaitWindow(KeyringWait wait)
    {
        _wait = wait;
        // On the vault's thread, before it goes on: from the first word of a wait, the page counts as shown.
        wait.Changed += stage =>
        {
            if (stage == KeyringWait.Stage.Over || _wanted.IsSet) return;
            _gone.Reset();
            _wanted.Set();
        };
    }

    /// <summary>Set once the page should be shown.</summary>
    public WaitHandle Wanted => _wanted.WaitHandle;

    /// <summary>On the start-up thread, once the store has its key: waits until the page has left the window.</summary>
    public void WaitUntilGone() => _gone.Wait();

    /// <summary>
    /// On the interface thread: shows the page until the wait is over (true) or the user closed the window (false,
    /// and the wait is given up).
    /// </summary>
    public bool Show(DesktopWindow window, FontSet fonts, TextureCache textures, bool dark, string? treePath, IDebugLog log)
    {
        try
        {
            if (_wait.Current == KeyringWait.Stage.Over) return true;
            var frames = new FrameLoop(new SystemClock(), log);
            var screen = new Screen(frames);
            var page = KeyringWaitPage.Build(screen, _wait.AskAgain);
            var layout = new LayoutEngine(screen);
            var state = new UiState();
            var renderer = new Renderer(screen, layout, state, fonts, textures) { Scheme = dark ? Palette.Dark : Palette.Light };
            var input = new InputRouter(screen, layout, state, fonts, frames, log, DesktopWindow.ReadClipboard, DesktopWindow.WriteClipboard);
            var over = new WindowExit();
            void Follow(KeyringWait.Stage stage)
            {
                if (stage == KeyringWait.Stage.Over) over.Exit(0);
                else frames.Context.Post(_ => Say(page, stage), null);
            }
            _wait.Changed += Follow;
            // Given up from elsewhere (a signal to stop): the page goes too.
            using var givenUp = _wait.GivenUp.Register(() => over.Exit(0));
            try
            {
                Say(page, _wait.Current);
                if (_wait.Current == KeyringWait.Stage.Over) return true;
                var dump = treePath is null ? null : new TreeDump(treePath, screen, layout, log);
                log.Log("Start-up: the window says why it waits for the desktop's keyring");
                new DesktopLoop(window, screen, frames, renderer, input, state, over, dump).Run();
            }
            finally
            {
                _wait.Changed -= Follow;
            }
            if (over.IsRequested) return !_wait.GivenUp.IsCancellationRequested;
            log.Log("Start-up: the window was closed while waiting for the desktop's keyring");
            _wait.GiveUp();
            return false;
        }
        finally
        {
            _wanted.Reset();
            _gone.Set();
        }
    }

    private static void Say(KeyringWaitPage page, KeyringWait.Stage? stage)
    {
        if (stage == KeyringWait.Stage.StillLocked) page.ShowStillLocked();
        else page.ShowAsking();
    }
}
