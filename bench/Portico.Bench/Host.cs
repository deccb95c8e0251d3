using System.Diagnostics;
using System.Globalization;
using Portico.App;
using Portico.App.Layout;
using Portico.App.Records;
using Portico.App.Shell;
using Portico.Desktop;
using Portico.Desktop.Input;
using Portico.Desktop.Rendering;
using Portico.Desktop.Services;
using Portico.Desktop.Shared;
using Portico.Desktop.Sharing;
using Portico.Desktop.Window;
using Portico.Platform;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Raylib_cs;

namespace Portico.Bench;

/// <summary>
/// Portico as the program puts it together (window, renderer, input, the real layout and HTTP client), signed in
/// against the bench's peer, with a frame step the benches can time.
/// </summary>
internal sealed class Host : IDisposable
{
    private readonly string _folder;

    /// <param name="notifier">Where desktop notifications go; with one, the desktop's push channel listens to the peer.</param>
    public Host(Peer peer, IDesktopNotifier? notifier = null)
    {
        // As the program runs: no blocking full collection in the middle of a frame.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        _folder = Path.Combine(Path.GetTempPath(), "portico-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Log = new FileDebugLog(Path.Combine(_folder, "log"), LogLevel.Info);
        Store = PreferenceStore.Open(Path.Combine(_folder, "data"), PrefKeys.Protected, Log);
        Store.SetInt(PrefKeys.Privacy, 1);
        Store.SetString(PrefKeys.URL, peer.BaseUrl);
        Store.SetString(PrefKeys.UserName, "ana@example.cl");
        Store.SetString(PrefKeys.Token, "bench-token");
        Store.SetString(PrefKeys.TokenExpiration, "2099-01-01");
        Store.SetString(PrefKeys.Empresa, Peer.Company);
        Store.SetString(PrefKeys.Zona, Peer.Zone);
        if (notifier != null) Store.SetInt(PrefKeys.Login, (int)SignInOutcome.Succeeded);
        Client = new ServiceClient(Log, TimeSpan.FromSeconds(30));
        // Put together as the program does.
        var app = AppComposition.Begin(new SystemClock(), Log);
        (Frames, Screen, Layout, State) = (app.Frames, app.Screen, app.Layout, app.State);
        Window = DesktopWindow.Open(Log) ?? throw new InvalidOperationException("No window: run under xvfb-run.");
        Window.Show();
        Window.AttachInput();
        Fonts = new FontSet(null, Log);
        Textures = new TextureCache();
        Renderer = app.Draw(Fonts, Textures);
        Renderer.Fit(Window.Width, Window.Height, Window.DpiScale);
        Sm = app.Compose(new HostParts
        {
            Store = Store,
            Client = Client,
            Settings = new AppSettings { DiscoveryUrl = peer.BaseUrl + "/api/GetIP", Culture = CultureInfo.GetCultureInfo("es-CL") },
            Notifications = notifier == null
                ? new DesktopNotificationService(Frames, Path.Combine(_folder, "data"), Log, null)
                : new DesktopNotificationService(Frames, Path.Combine(_folder, "data"), Log, notifier, app.Push(TimeSpan.FromSeconds(30))),
            Exit = new WindowExit(),
            CacheFolder = Path.Combine(_folder, "cache"),
            Window = () => Window,
        });
        Input = app.Input!;
        // As the program does at start: every face of the screen rendered ahead.
        Fonts.Prerender(Renderer.FontsIn(Screen), Renderer.IconsIn(Screen.Root));
        Settle(TimeSpan.FromSeconds(5));
        // The program's idle turns after its first frame put every face rendered ahead on the card, long before a
        // person's first tap.
        while (Renderer.UploadAhead()) { }
    }

    public FileDebugLog Log { get; }
    public PreferenceStore Store { get; }
    public ServiceClient Client { get; }
    public FrameLoop Frames { get; }
    public Screen Screen { get; }
    public DesktopWindow Window { get; }
    public FontSet Fonts { get; }
    public TextureCache Textures { get; }
    public LayoutEngine Layout { get; }
    public UiState State { get; }
    public Renderer Renderer { get; }
    public InputRouter Input { get; }
    public ScriptManager Sm { get; }

    /// <summary>One turn of the interface thread as the desktop loop takes it: input, tick, and a frame if anything changed.</summary>
    public void Step()
    {
        var start = Stopwatch.GetTimestamp();
        Window.Poll();
        Input.Process(Window.ReadInput(), Renderer.View);
        Frames.Tick();
        var ticked = Stopwatch.GetTimestamp();
        LastTick = Stopwatch.GetElapsedTime(start, ticked).TotalMilliseconds;
        LastDraw = LastPresent = 0;
        // As the program's loop does on an idle turn.
        if (!Screen.Dirty && !Frames.HasQueuedWork)
        {
            Renderer.UploadAhead();
            return;
        }
        if (!Screen.Dirty) return;
        Window.PrepareFrame();
        Renderer.Draw();
        var drawn = Stopwatch.GetTimestamp();
        Window.Present();
        Screen.ClearDirty();
        LastDraw = Stopwatch.GetElapsedTime(ticked, drawn).TotalMilliseconds;
        LastPresent = Stopwatch.GetElapsedTime(drawn).TotalMilliseconds;
    }

    /// <summary>How the last step's time was spent: input and tick, building the frame, handing it to the display.</summary>
    public double LastTick { get; private set; }
    public double LastDraw { get; private set; }
    public double LastPresent { get; private set; }

    /// <summary>Steps until nothing is in flight or queued for a few turns.</summary>
    public void Settle(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var quiet = 0;
        while (clock.Elapsed < limit && quiet < 5)
        {
            Step();
            quiet = Frames.RunningTasks == 0 && !Frames.HasQueuedWork ? quiet + 1 : 0;
            Thread.Sleep(1);
        }
    }

    public void Invoke(Action action) => Frames.Invoke(action);

    public VirtualList List(string content) => Screen.Root.FindDescendant(content)!.GetComponent<VirtualList>()!;

    public ScrollView View(string scroll) => Screen.Root.FindDescendant(scroll)!.GetComponent<ScrollView>()!;

    /// <summary>A frame of the same window with nothing in it: the floor of a frame's cost.</summary>
    public static void EmptyFrame()
    {
        // Straight into the window, as the empty window draws.
        Rlgl.BindFramebuffer(0x8D40, 0);
        Raylib.PollInputEvents();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    public void Dispose()
    {
        Fonts.Dispose();
        Textures.Dispose();
        Window.Dispose();
        Client.Dispose();
        Store.Dispose();
        Log.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
