using Portico.App.Texts;
using System.Runtime.InteropServices;
using Portico.App;
using Portico.App.Layout;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.DemoService;
using Portico.Desktop.Accessibility;
using Portico.Desktop.Appearance;
using Portico.Desktop.DBus;
using Portico.Desktop.Gallery;
using Portico.Desktop.Input;
using Portico.Desktop.Photo;
using Portico.Desktop.Rendering;
using Portico.Desktop.Services;
using Portico.Desktop.Settings;
using Portico.Desktop.Shared;
using Portico.Desktop.Sharing;
using Portico.Desktop.Window;
using Portico.Platform;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Services;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop;

/// <summary>Puts the program together: log, store, service, window, screen; runs it; takes it apart again.</summary>
internal static class DesktopApp
{
    /// <summary>How long taking things apart may last before the process ends regardless.</summary>
    private static readonly TimeSpan ShutdownLimit = TimeSpan.FromSeconds(10);

    public static int Run(DesktopSettings settings)
    {
        // An interactive program: full collections run in the background, never as one long pause in a frame.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

        // This thread goes straight to opening the window (raylib's calls stay on it). The log, the data folder, the
        // demo service, the store, the fonts and the screen come up on workers meanwhile; a line this thread logs
        // before the log is open waits for it. Nothing else made there is touched here before the join.
        var logging = OnThread("log", () => OpenLog(settings));
        var log = new PendingLog(logging);
        var parts = new Parts();
        // The store's sealing key is asked of the desktop's keyring at once, beside everything else. A keyring that keeps
        // it but is locked holds the start until it is unlocked, and the window says why meanwhile.
        var keyringWait = parts.KeyringWait;
        parts.KeyringPage = new KeyringWaitWindow(keyringWait);
        parts.Keyring = new SecretServiceVault(settings.StoreFolder, log, wait: keyringWait).Prefetch();
        var building = OnThread("start-up", () => Build(settings, log, parts));
        DesktopWindow? window = null;
        ColourSchemePortal? portal = null;
        TrayIcon? tray = null;
        AccessibilityBridge? access = null;
        var code = 1;
        try
        {
            window = DesktopWindow.Open(log, settings.Scale);
            log.Write(LogLevel.Debug, $"Start-up: window open at {SinceStart()} ms");
            parts.Window = window;
            // Without a window nobody would see why the start waits: it does not.
            if (window != null) WaitShowingWhy(building, parts, window, settings, log);
            else keyringWait.GiveUp();
            var built = building.GetAwaiter().GetResult();
            // Closed (or stopped) while it waited for the keyring: an ending the user chose.
            if (window != null && built == null && keyringWait.GivenUp.IsCancellationRequested) return code = 0;
            if (parts.Failure is { } reason) StartFailureNotice.Tell(reason, settings.English, log);
            // A start that found this data folder's Portico running has passed its activation on: its work is done.
            if (parts.AnotherRuns) return code = parts.HandedOver ? 0 : 1;
            if (window == null || built == null) return code = 1;
            log.Write(LogLevel.Debug, $"Start-up: screen built at {SinceStart()} ms");
            // Shown only with its first frame (by the loop), so a start that fails on the worker leaves no window behind.
            var (frames, screen, renderer, services, exit) = (built.Frames, built.Screen, built.Renderer, built.Services, built.Exit);
            var fonts = parts.Fonts!;
            var expected = fonts.PixelScale;
            renderer.Fit(window.Width, window.Height, window.DpiScale);
            // A window that opened at another scale than the worker expected (a HiDPI display) has its faces rendered again.
            if (fonts.PixelScale != expected) fonts.Prerender(Renderer.FontsIn(screen), Renderer.IconsIn(screen.Root));
            if (settings.GalleryFolder is { } gallery)
            {
                var tour = new GalleryTour(built.Scripts, screen, services.Surface, gallery,
                    settings.DemoPassword ?? DemoServerOptions.DefaultDemoPassword, settings.Theme == ThemeMode.Dark, exit, log);
                frames.Run(tour.RunAsync, "gallery");
            }

            var openWindow = window;
            var loop = new DesktopLoop(window, screen, frames, renderer, built.Input, built.State, exit, built.Dump,
                parts.Pictures!.Dropped);
            loop.FirstFrame += () =>
            {
                log.Write(LogLevel.Debug, $"Start-up: first frame shown at {SinceStart()} ms");
                openWindow.UseIcon(AppIdentity.IconName);
                // What the first frame does not need joins once it is up: the desktop's colour scheme (the
                // chosen default is shown until the portal answers) and the tray, whose menu holds "Mostrar
                // Portico" and "Salir"; where the desktop has no tray there is neither until one starts.
                if (settings.Theme == ThemeMode.System)
                    portal = ColourSchemePortal.Follow(log, value => frames.Context.Post(_ =>
                        ApplyScheme(renderer, screen, ColourSchemePortal.IsDark(settings.Theme, value)), null));
                tray = new TrayIcon(log, () => exit.Exit(0), () => frames.Context.Post(_ => openWindow.BringForward(), null));
                _ = tray.StartAsync();
                var shownIn = tray;
                // Closed while signed in, Portico stays in the tray so that waiting requests still reach the desktop;
                // signed out there is nothing to wait for, and closing ends it.
                loop.ClosesToTray = () => shownIn.Shown && built.Scripts.Shell.Account.IsSignedIn;
                // Screen readers read the window over the accessibility bus, where the session has one.
                access = new AccessibilityBridge(log, frames, screen, built.Layout, built.Input, () => renderer.View,
                    () => openWindow.Place, AccessibleLocale(services.Settings.Culture));
                loop.FrameDrawn += access.FrameDrawn;
                _ = Task.Run(access.StartAsync);
            };
            code = loop.Run();
            log.Log(code == 0 ? "Portico closed" : $"Portico ending with code {code}");
            return code;
        }
        catch (Exception e)
        {
            log.Error($"Portico stopped after an unexpected error: {e}");
            return code = 1;
        }
        finally
        {
            StartWatchdog(code);
            // Whatever the worker made is closed again, also when it or the window failed half-way.
            // (A fault of its own was reported where it was joined.)
            ((IAsyncResult)building).AsyncWaitHandle.WaitOne(ShutdownLimit);
            Quietly(log, () => parts.Signals.ForEach(signal => signal.Dispose()));
            Quietly(log, () => portal?.Dispose());
            Quietly(log, () => parts.Pictures?.Dispose());
            Quietly(log, () => parts.Notifications?.Dispose());
            Quietly(log, () => parts.Notifier?.Dispose());
            Quietly(log, () => tray?.Dispose());
            Quietly(log, () => access?.Dispose());
            Quietly(log, () => parts.Fonts?.Dispose());
            Quietly(log, () => parts.Textures?.Dispose());
            Quietly(log, () => window?.Dispose());
            Quietly(log, () => parts.Demo?.DisposeAsync().AsTask().Wait(ShutdownLimit));
            Quietly(log, () => parts.Client?.Dispose());
            Quietly(log, () => parts.Keyring?.Dispose());
            Quietly(log, () => parts.Store?.Dispose());
            // Last: a new start may take the data folder only once the store and the demo have let go of it.
            Quietly(log, () => parts.Instance?.Dispose());
            log.Dispose();
        }
    }

    /// <summary>
    /// Waits for the start-up thread; should it wait for a locked keyring meanwhile, the window says why until the key is
    /// at hand or the user closes it.
    /// </summary>
    private static void WaitShowingWhy(Task building, Parts parts, DesktopWindow window, DesktopSettings settings, IDebugLog log)
    {
        var page = parts.KeyringPage!;
        var done = ((IAsyncResult)building).AsyncWaitHandle;
        while (WaitHandle.WaitAny([done, page.Wanted]) == 1)
        {
            // The faces and textures are made before the store opens, so they are there once a wait begins.
            if (!page.Show(window, parts.Fonts!, parts.Textures!, ColourSchemePortal.IsDark(settings.Theme, null),
                    settings.DebugTreePath, log)) return;
        }
    }

    // The debug log, with the handlers that report what nothing else caught.
    private static FileDebugLog OpenLog(DesktopSettings settings)
    {
        var log = new FileDebugLog(settings.LogFolder, settings.LogLevel);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            log.Error($"Portico stopped after an unexpected error: {e.ExceptionObject}");
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            log.Warn($"A background task failed unobserved: {e.Exception.GetBaseException().Message}");
            e.SetObserved();
        };
        log.Log("Portico starting");
        return log;
    }

    // A thread of its own rather than the pool's: the pool's own start-up is then not this thread's to wait for.
    private static Task<T> OnThread<T>(string name, Func<T> work)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { result.SetResult(work()); }
            catch (Exception e) { result.SetException(e); }
        }) { IsBackground = true, Name = name }.Start();
        return result.Task;
    }

    /// <summary>The debug log, opened on a worker: a line written before it is open waits for it.</summary>
    private sealed class PendingLog(Task<FileDebugLog> opening) : IDebugLog, IDisposable
    {
        public void Write(LogLevel level, string message)
        {
            if (!opening.IsCompleted) ((IAsyncResult)opening).AsyncWaitHandle.WaitOne();
            if (opening.IsCompletedSuccessfully) opening.Result.Write(level, message);
            // A log that could not even be made leaves the terminal.
            else Console.Error.WriteLine(FileDebugLog.Format(level, message));
        }

        public void Dispose()
        {
            if (opening.IsCompletedSuccessfully) opening.Result.Dispose();
        }
    }

    /// <summary>
    /// Whether the data folder can be used: made if missing, or at least there to read. One that exists but takes no
    /// writes (read-only, full) still shows what Portico saved before; the store keeps new changes in memory and the
    /// user is told that they cannot be saved yet.
    /// </summary>
    private static bool DataFolderUsable(DesktopSettings settings, IDebugLog log, out string? failure)
    {
        failure = null;
        try
        {
            PorticoPaths.EnsurePrivateFolder(settings.DataFolder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!Directory.Exists(settings.DataFolder))
            {
                var reason = $"The data folder {settings.DataFolder} cannot be used: {e.Message}";
                log.Error(reason);
                failure = Words.For(settings.English).DataFolderUnusable(settings.DataFolder, e.Message);
                return false;
            }
            log.Error($"The data folder {settings.DataFolder} cannot be written: {e.Message}");
            return true;
        }
    }

    /// <summary>What needs closing again, filled in by the worker as it makes each; read after it is joined.</summary>
    private sealed class Parts
    {
        public DemoStart? Demo;
        public PreferenceStore? Store;
        public ServiceClient? Client;
        public FontSet? Fonts;
        public TextureCache? Textures;
        public DesktopPictureSources? Pictures;
        public DBusNotifier? Notifier;
        public DesktopNotificationService? Notifications;
        public readonly List<PosixSignalRegistration> Signals = new();
        /// <summary>Set on the interface thread once the window is open; read there only.</summary>
        public DesktopWindow? Window;
        public SingleInstance? Instance;
        public SecretServiceVault? Keyring;
        public KeyringWaitWindow? KeyringPage;
        public readonly KeyringWait KeyringWait = new();
        /// <summary>Another Portico has this data folder; whether it took this start's activation.</summary>
        public bool AnotherRuns, HandedOver;
        /// <summary>Why the start cannot go on, for its user; null while it can.</summary>
        public string? Failure;
    }

    private sealed record Built(FrameLoop Frames, Screen Screen, ScriptManager Scripts, UiState State, Renderer Renderer,
        AppServices Services, WindowExit Exit, InputRouter Input, TreeDump? Dump, LayoutEngine Layout);

    /// <summary>
    /// Everything the first frame needs but the window: the store, the fonts, the screen and its components,
    /// started; the demo service begins beside them. Runs beside the window's opening.
    /// </summary>
    private static Built? Build(DesktopSettings settings, IDebugLog log, Parts parts)
    {
        if (!DataFolderUsable(settings, log, out parts.Failure)) return null;
        // Before anything touches the data folder: the demo's database and the store are one Portico's only.
        parts.Instance = SingleInstance.Claim(settings.DataFolder, log, out parts.HandedOver);
        if (parts.Instance == null)
        {
            parts.AnotherRuns = true;
            if (!parts.HandedOver) parts.Failure = StartFailureNotice.NoAnswer(settings.English);
            return null;
        }
        // The demo service comes up beside the first frame, not before it: its address is settled now, and what
        // the app asks of it meanwhile waits for it.
        var password = settings.DemoPassword ?? DemoServerOptions.DefaultDemoPassword;
        var demo = parts.Demo = settings.DiscoveryUrl is null ? DemoStart.Begin(settings, password, log) : null;
        var discovery = settings.DiscoveryUrl ?? demo!.DiscoveryUrl;
        var demoNote = demo is null ? null : DemoNote(password, demo.Addresses);
        var facesTask = Task.Run(() => settings.FontPath is { } font ? (font, font) : FontLocator.Find());
        parts.Client = new ServiceClient(log, settings.RequestTimeout);
        PreferenceStore? store = null;
        var app = AppComposition.Begin(new SystemClock(), log);
        var (frames, screen) = (app.Frames, app.Screen);
        // The bus name is owned in the background; a later start's activation brings the window forward.
        parts.Instance.Serve(() => frames.Context.Post(_ => parts.Window?.BringForward(), null));
        var fonts = parts.Fonts = new FontSet(facesTask.GetAwaiter().GetResult(), log);
        parts.Textures = new TextureCache();
        var renderer = app.Draw(fonts, parts.Textures);
        var exit = new WindowExit();
        // A polite stop from the session (logout, shutdown, Ctrl+C in a terminal) closes like the window's button.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            log.Log($"Stopping on {context.Signal}");
            exit.Exit(0);
            // A start still waiting for the keyring ends too.
            parts.KeyringWait.GiveUp();
        }
        parts.Signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop));
        parts.Signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop));
        ApplyScheme(renderer, screen, ColourSchemePortal.IsDark(settings.Theme, null));
        var pictures = parts.Pictures = new DesktopPictureSources(frames, log, settings.Camera, DesktopWindow.PortalHandle);
        var notifier = parts.Notifier = new DBusNotifier(log);
        // The push channel sends its requests as the app does; it starts once the app is put together.
        parts.Notifications = new DesktopNotificationService(frames, settings.DataFolder, log, notifier,
            app.Push(settings.PollInterval), () => parts.Window?.BringForward());
        // As late as it can be: the keyring's answer (the first call on the session bus in the run takes its while)
        // comes meanwhile. The sealing key lives there where it answers, else in a file beside the store.
        try
        {
            using (parts.Keyring)
                store = parts.Store = PreferenceStore.Open(settings.StoreFolder, PrefKeys.Protected, log, parts.Keyring);
        }
        catch (OperationCanceledException)
        {
            // The window was closed while the keyring was waited for.
            return null;
        }
        // The page that said why the start waited shares the faces: it leaves the window first.
        parts.KeyringPage?.WaitUntilGone();
        log.Write(LogLevel.Debug, $"Start-up: store ready at {SinceStart()} ms");
        // The app on the screen, and the loop's first tick, the components' start-ups, run here too; what they await
        // comes back in later ticks, on the interface thread.
        var scripts = app.Compose(new HostParts
        {
            Store = store,
            Client = demo?.Gate(parts.Client) ?? parts.Client,
            Settings = new AppSettings
            {
                DiscoveryUrl = discovery,
                AllowInsecureHttp = settings.AllowInsecureHttp,
                Culture = AppSettings.ResolveCulture(settings.Culture),
                DemoNote = demoNote,
            },
            Notifications = parts.Notifications,
            Exit = exit,
            Pictures = pictures,
            CacheFolder = settings.CacheFolder,
            Window = () => parts.Window,
        });
        // The faces of the screen's texts and the icons it shows are rendered on other threads, at the scale the
        // window is expected to open at (the chosen one, or 1), so the first frame only puts them on the card.
        var (expectedWidth, expectedHeight) = WindowFit.Size(settings.Scale ?? 1, 0, 0);
        renderer.Fit(expectedWidth, expectedHeight, 1);
        fonts.Prerender(Renderer.FontsIn(screen), Renderer.IconsIn(screen.Root));
        var dump = settings.DebugTreePath is { } treePath ? new TreeDump(treePath, screen, app.Layout, log) : null;
        return new Built(frames, screen, scripts, app.State, renderer, app.Services, exit, app.Input!, dump, app.Layout);
    }

    private static void ApplyScheme(Renderer renderer, Screen screen, bool dark)
    {
        if (renderer.Scheme.IsDark == dark) return;
        renderer.Scheme = dark ? Palette.Dark : Palette.Light;
        screen.MarkDirty();
    }

    /// <summary>Milliseconds since the process started, for the start-up lines of the debug log.</summary>
    internal static long SinceStart() =>
        (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>
    /// The login panel's note in demo mode: which accounts each building has, their password, each building's staff
    /// console, and where the demo's "mail" with a recovery code is read, since it sends none.
    /// </summary>
    public static string DemoNote(string password, IReadOnlyList<string> addresses)
    {
        var buildings = DemoBuilding.All.Select((b, i) =>
            Words.Current.DemoBuildingLine(b.Empresa, string.Join(", ", b.Accounts.Select(a => a.Email)), addresses[i] + DemoServer.ConsoleUrlPath)).ToList();
        return Words.Current.DemoNote(password, buildings, DemoServer.ConsoleMailPath);
    }

    /// <summary>A culture as a POSIX locale, the form screen readers are told ("es_CL").</summary>
    private static string AccessibleLocale(System.Globalization.CultureInfo culture) =>
        culture.Name.Length == 0 ? "C" : culture.Name.Replace('-', '_');

    // Nothing that is being closed may keep the process from ending.
    private static void StartWatchdog(int code)
    {
        var thread = new Thread(() =>
        {
            Thread.Sleep(ShutdownLimit + TimeSpan.FromSeconds(2));
            Environment.Exit(code);
        }) { IsBackground = true, Name = "shutdown watchdog" };
        thread.Start();
    }

    private static void Quietly(IDebugLog log, Action action)
    {
        try { action(); }
        catch (Exception e) { log.Warn($"While closing: {e.GetType().Name}: {e.Message}"); }
    }
}
