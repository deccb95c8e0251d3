using Portico.App;
using Portico.App.Layout;
using Portico.App.Shell;
using Portico.Desktop.Input;
using Portico.Desktop.Rendering;
using Portico.Desktop.Services;
using Portico.Desktop.Shared;
using Portico.Desktop.Sharing;
using Portico.Desktop.Window;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Services;
using Portico.Platform.Storage;
using Portico.Platform.Ui;

namespace Portico.Desktop;

/// <summary>
/// Portico put together, once for every host: the program (<see cref="DesktopApp"/>, on its start-up thread), the
/// benchmarks' host and the tests' headless harness each give only the parts that are theirs (<see cref="HostParts"/>)
/// and take the same steps, in the order the program needs for its first frame to come first:
/// <see cref="Begin"/> (the frame loop and the screen, which what starts beside them may post to at once),
/// <see cref="Draw"/> for a window (the renderer over the screen), then <see cref="Compose"/> once the store is open
/// (the app's services, the layout and its controller, the input router, the first tick).
/// </summary>
public sealed class AppComposition
{
    private AppComposition(FrameLoop frames, IDebugLog log)
    {
        Frames = frames;
        Log = log;
        Screen = new Screen(frames);
        Layout = new LayoutEngine(Screen);
    }

    public static AppComposition Begin(IClock clock, IDebugLog log) => new(new FrameLoop(clock, log), log);

    public IDebugLog Log { get; }
    public FrameLoop Frames { get; }
    public Screen Screen { get; }
    public LayoutEngine Layout { get; }
    public UiState State { get; } = new();

    /// <summary>The renderer, once <see cref="Draw"/> made it; null for a run without a window.</summary>
    public Renderer? Renderer { get; private set; }

    private FontSet? _fonts;

    /// <summary>The app's services, once composed.</summary>
    public AppServices Services { get; private set; } = null!;

    /// <summary>The controller, once composed.</summary>
    public ScriptManager Scripts { get; private set; } = null!;

    /// <summary>The input router of a window's run, once composed.</summary>
    public InputRouter? Input { get; private set; }

    /// <summary>For a window: the renderer over the screen, drawing with these faces and pictures.</summary>
    public Renderer Draw(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        return Renderer = new Renderer(Screen, Layout, State, fonts, textures);
    }

    /// <summary>
    /// What the desktop's push channel asks of the app, which exists only once composed: the signed-in account and the
    /// app's requests. It may be made (and the channel started) before.
    /// </summary>
    public PushSettings Push(TimeSpan pollInterval) =>
        new(() => PushSession.Of(Scripts?.Shell.Account), pollInterval, () => Scripts.Shell.Api)
        {
            Accounts = () => Scripts?.Shell.Accounts.All ?? [],
            ApiOf = account => Scripts.Shell.ApiOf(account),
            FollowChanges = follow => Scripts.Shell.Accounts.Changed += follow,
        };

    /// <summary>The app on the screen, made of the host's parts; the first tick runs the components' start-ups.</summary>
    public ScriptManager Compose(HostParts parts)
    {
        Services = new AppServices
        {
            Store = parts.Store,
            Client = parts.Client,
            Log = Log,
            Frames = Frames,
            Settings = parts.Settings,
            ShareSheet = parts.ShareSheet ?? new DesktopShareSheet(Screen, Frames, text =>
            {
                DesktopWindow.WriteClipboard(text);
                return true;
            }, Log),
            Notifications = parts.Notifications,
            Surface = parts.Surface ?? new WindowSurface(parts.Window ?? throw new ArgumentException("A run without a window gives its own surface."),
                this),
            Exit = parts.Exit,
            Pictures = parts.Pictures ?? new NoPictureSources(),
            CacheFolder = parts.CacheFolder,
        };
        Scripts = ScreenLayout.Build(Screen, Services);
        // The locale's month names are the first text of the first tick (the calendar); its data loads here instead.
        _ = DateTime.Today.ToString("MMMM yyyy", Services.Settings.Culture);
        if (_fonts != null)
            Input = new InputRouter(Screen, Layout, State, _fonts, Frames, Log, DesktopWindow.ReadClipboard, DesktopWindow.WriteClipboard);
        // What the components' start-ups await comes back in later ticks.
        Frames.Tick();
        return Scripts;
    }

    /// <summary>The window's surface for a screen that may be built before the window is open.</summary>
    private sealed class WindowSurface(Func<DesktopWindow?> window, AppComposition app) : IScreenSurface
    {
        private DesktopSurface? _surface;
        private DesktopSurface Surface => _surface ??= new DesktopSurface(
            window() ?? throw new InvalidOperationException("The window is not open yet."),
            app.Renderer ?? throw new InvalidOperationException("Nothing draws the screen."), app.Screen);
        public int PixelWidth => Surface.PixelWidth;
        public int PixelHeight => Surface.PixelHeight;
        public byte[] CaptureRgb() => Surface.CaptureRgb();
    }
}

/// <summary>What a host gives the app; what it leaves out, the composition makes as the program does.</summary>
public sealed class HostParts
{
    public required IPreferenceStore Store { get; init; }
    public required IServiceClient Client { get; init; }
    public required AppSettings Settings { get; init; }
    public required INotificationService Notifications { get; init; }
    public required IAppExit Exit { get; init; }
    public required string CacheFolder { get; init; }

    /// <summary>The device's sharing; by default the desktop's (open, save a copy, copy its path).</summary>
    public IShareSheet? ShareSheet { get; init; }

    /// <summary>What the screen is drawn on; by default the window's, through <see cref="Window"/>.</summary>
    public IScreenSurface? Surface { get; init; }

    /// <summary>Where the window is, once open (the program opens it beside the composition).</summary>
    public Func<DesktopWindow?>? Window { get; init; }

    public IPictureSources? Pictures { get; init; }
}
