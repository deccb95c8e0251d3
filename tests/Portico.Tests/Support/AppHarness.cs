using System.Globalization;
using Portico.App;
using Portico.App.Shell;
using Portico.App.Layout;
using Portico.App.Records;
using Portico.Desktop;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Support;

/// <summary>
/// The real app without a window: the real layout, frame loop, preference store (in a temporary folder),
/// debug log file and HTTP client. Tests drive it by object names.
/// </summary>
public sealed class AppHarness : IDisposable
{
    /// <summary>
    /// True while this run must delete the folder; Restart clears it when it passes the folder on.
    /// </summary>
    private bool _ownsFolder;
    /// <summary>
    /// Set by the first DisposeParts, so disposing a harness that was already restarted does not
    /// close its parts a second time.
    /// </summary>
    private bool _disposed;

    private AppHarness(string folder, bool ownsFolder, HarnessOptions options)
    {
        Folder = folder;
        _ownsFolder = ownsFolder;
        Options = options;
        Clock = new ManualClock(options.Now ?? new DateTime(2026, 12, 22, 10, 30, 0));
        Log = new FileDebugLog(Path.Combine(folder, "log"), LogLevel.Debug);
        Store = PreferenceStore.Open(options.StoreFolder ?? Path.Combine(folder, "data"), PrefKeys.Protected, Log);
        HttpClient = new ServiceClient(Log, TimeSpan.FromSeconds(10));
        Client = new CountingClient(HttpClient);
        // Put together as the program does, with the test's stand-ins for what the desktop would give; the first tick
        // runs every component's start-up.
        var app = AppComposition.Begin(Clock, Log);
        Frames = app.Frames;
        Screen = app.Screen;
        Sm = app.Compose(new HostParts
        {
            Store = Store,
            Client = Client,
            Settings = new AppSettings
            {
                DiscoveryUrl = options.DiscoveryUrl,
                AllowInsecureHttp = options.AllowInsecureHttp,
                Culture = options.Culture ?? CultureInfo.GetCultureInfo("es-CL"),
                DemoNote = options.DemoNote,
            },
            ShareSheet = Share,
            Notifications = Notifications,
            Surface = Surface,
            Exit = Exit,
            Pictures = Pictures,
            CacheFolder = Path.Combine(folder, "cache"),
        });
        Services = app.Services;
    }

    public string Folder { get; }
    public HarnessOptions Options { get; }
    public ManualClock Clock { get; }
    public FileDebugLog Log { get; }
    public string LogPath => Path.Combine(Folder, "log", "portico.log");
    public PreferenceStore Store { get; }
    public ServiceClient HttpClient { get; }
    public CountingClient Client { get; }
    public FrameLoop Frames { get; }
    public Screen Screen { get; }
    public AppServices Services { get; }
    public ScriptManager Sm { get; }
    public RecordingShareSheet Share { get; } = new();
    public FakeNotificationService Notifications { get; } = new();
    public HeadlessSurface Surface { get; } = new();
    public RecordingExit Exit { get; } = new();
    public FakePictureSources Pictures { get; } = new();

    public static AppHarness Start(HarnessOptions? options = null, Action<IPreferenceStore>? seed = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "portico-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Seeding uses a log and store of its own on the same paths the constructor will use. Both
        // close at the end of this block, store before log, so the harness opens the files after
        // the seed has let go of them.
        if (seed != null)
        {
            using var log = new FileDebugLog(Path.Combine(folder, "log"), LogLevel.Debug);
            using var store = PreferenceStore.Open(options?.StoreFolder ?? Path.Combine(folder, "data"), PrefKeys.Protected, log);
            seed(store);
        }
        return new AppHarness(folder, true, options ?? new HarnessOptions());
    }

    /// <summary>Closes this run and starts the app again on the same folder, as a user reopening it.</summary>
    public AppHarness Restart(HarnessOptions? options = null)
    {
        // The old run must close its store and log before the new one opens the same folder. From
        // here on the old harness is finished, and disposing it does nothing more.
        DisposeParts();
        _ownsFolder = false; // the new run owns the folder now
        return new AppHarness(Folder, true, options ?? Options);
    }

    /// <summary>
    /// Throws for an object that is not shown, so an action on a hidden object fails with its name;
    /// IsShown asks the same without throwing.
    /// </summary>
    public UiObject Get(string name) =>
        Screen.Find(name) ?? throw new InvalidOperationException($"No shown object named \"{name}\".");

    public bool IsShown(string name) => Screen.Find(name) != null;

    public void Tap(string name)
    {
        var o = Get(name);
        Frames.Invoke(() =>
        {
            // A button is tried before a toggle. Press returning false becomes an exception, so a
            // tap on a control that refuses it fails the test rather than passing unnoticed.
            if (o.GetComponent<Button>() is { } b) { if (!b.Press()) throw new InvalidOperationException($"\"{name}\" cannot be pressed."); }
            else if (o.GetComponent<Toggle>() is { } t) { if (!t.Press()) throw new InvalidOperationException($"\"{name}\" cannot be flipped."); }
            else throw new InvalidOperationException($"\"{name}\" is neither a button nor a toggle.");
        });
    }

    /// <summary>Types into a field as a user would: the old text is replaced.</summary>
    public void Type(string name, string text)
    {
        var field = Get(name).GetComponent<InputField>() ?? throw new InvalidOperationException($"\"{name}\" is not a text field.");
        Frames.Invoke(() =>
        {
            field.Text = "";
            field.Type(text);
        });
    }

    public string Text(string name)
    {
        // An input field wins over a label on the same object. An empty text is returned as it is;
        // the exception is for an object with neither component.
        var o = Get(name);
        return o.GetComponent<InputField>()?.Text ?? o.GetComponent<Label>()?.Text
            ?? throw new InvalidOperationException($"\"{name}\" shows no text.");
    }

    public bool Interactable(string name) => Get(name).GetComponent<Button>()?.Interactable
        ?? throw new InvalidOperationException($"\"{name}\" is not a button.");

    public void Invoke(Action action) => Frames.Invoke(action);

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frames.Tick();
    }

    /// <summary>Ticks until no request is in flight and nothing is queued (timers may still wait).</summary>
    public void Settle(TimeSpan? timeout = null)
    {
        // The limit is real time, not the harness's manual clock, because the requests waited for
        // run in real time.
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(15));
        // Counts quiet frames in a row. Two quiet frames followed by a busy one start again from
        // zero, so three more are then needed.
        var quiet = 0;
        while (DateTime.UtcNow < deadline)
        {
            Frames.Tick();
            if (Client.InFlight == 0 && !Frames.HasQueuedWork)
            {
                // A finished transfer posts its continuation a moment later; a few quiet frames make sure.
                if (++quiet >= 3) return;
            }
            else quiet = 0;
            // Gives other threads a moment to finish their transfers instead of spinning through
            // frames.
            Thread.Sleep(2);
        }
        throw new TimeoutException("The app did not settle.");
    }

    /// <summary>Moves the loop's clock and runs what became due.</summary>
    public void Advance(TimeSpan by)
    {
        // The clock moves in one jump before any frame runs, so the timers that fall due within
        // the span meet a loop already at its end.
        Clock.Advance(by);
        Settle();
    }

    public string ReadLog()
    {
        // Closes the log before its file is read, so call this after the last step whose lines
        // matter. DisposeParts disposes the same log again later, so its Dispose must bear a
        // second call.
        Log.Dispose();
        return File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";
    }

    private void DisposeParts()
    {
        if (_disposed) return;
        _disposed = true;
        // The client and the store were given the log, so the log closes last.
        HttpClient.Dispose();
        Store.Dispose();
        Log.Dispose();
    }

    public void Dispose()
    {
        DisposeParts();
        // After a Restart the folder belongs to the newer run and must survive this call. A folder
        // that cannot be deleted is left behind rather than failing the test.
        if (_ownsFolder)
        {
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
