using System.Diagnostics;
using System.Globalization;
using System.Text;
using Portico.App.Records;
using Portico.Desktop.Shared;
using Portico.Desktop.Window;
using Portico.Platform.Logging;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Support;

/// <summary>
/// The real Portico executable in a window of the X display the tests run under (CI uses xvfb-run),
/// with fresh data, log, cache and config folders. Clicks and typing go through xdotool; the window's
/// size, pixels and close request go straight to the X server.
/// </summary>
public sealed class WindowApp : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    // How long a step waits for the state it needs. These are waits, not timings: a loaded machine may take
    // many seconds to draw a frame, and a state that is coming should never fail a test for being late.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly X11Client _x;
    private readonly bool _ownsFolder;
    private readonly List<int> _addedKeys = new();

    private WindowApp(string folder, bool ownsFolder, Process process, X11Client x)
    {
        Folder = folder;
        _ownsFolder = ownsFolder;
        _process = process;
        _x = x;
    }

    public string Folder { get; }
    public int Pid => _process.Id;
    public ulong WindowId { get; private set; }

    /// <summary>The first screenshot that showed anything drawn.</summary>
    public Shot FirstShot { get; private set; } = null!;
    public string DataFolder => Path.Combine(Folder, "data");
    public string CacheFolder => Path.Combine(Folder, "cache");
    public string LogPath => Path.Combine(Folder, "state", "portico.log");

    /// <summary>The screen tree the program writes after every drawn frame (its debugging setting).</summary>
    public string TreePath => Path.Combine(Folder, "tree.txt");
    public bool HasExited => _process.HasExited;

    /// <summary>What the program wrote to stdout and stderr so far.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Starts Portico and waits until its window shows a first frame.</summary>
    /// <param name="seed">Preferences stored before the start, as an earlier run would have left them.</param>
    /// <param name="folder">Reuse a folder (a second run of the same user); a new one by default.</param>
    /// <param name="arguments">Extra command-line arguments.</param>
    public static WindowApp Start(Action<IPreferenceStore>? seed = null, string? folder = null, params string[] arguments) =>
        Launch(seed, folder, null, arguments);

    /// <summary>Starts Portico with some environment variables of its own (a session bus, for instance).</summary>
    public static WindowApp StartWith(IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        Launch(null, null, environment, arguments);

    /// <summary>Starts Portico with environment variables of its own on a folder of the test's (a second run, say).</summary>
    public static WindowApp StartIn(string folder, IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        Launch(null, folder, environment, arguments);

    private static WindowApp Launch(Action<IPreferenceStore>? seed, string? folder, IReadOnlyDictionary<string, string>? environment,
        string[] arguments)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new InvalidOperationException(
                "The window tests need an X display and DISPLAY is not set: run them under xvfb-run -a (as .ci/test does).");
        if (!CommandExists("xdotool"))
            throw new InvalidOperationException("The window tests need xdotool (apt-get install xdotool).");

        var owns = folder == null;
        folder ??= Path.Combine(Path.GetTempPath(), "portico-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (seed != null)
        {
            // The program keeps its preferences in <data>/store.
            using var store = PreferenceStore.Open(Path.Combine(folder, "data", "store"), PrefKeys.Protected, new MemoryDebugLog());
            seed(store);
        }

        var start = StartInfo(folder, display, environment, arguments);

        var process = new Process { StartInfo = start };
        var app = new WindowApp(folder, owns, process, new X11Client());
        process.OutputDataReceived += (_, e) => app.Append(e.Data);
        process.ErrorDataReceived += (_, e) => app.Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            app.WindowId = app.FindWindow();
            app.FirstShot = app.WaitUntil(shot => !shot.IsBlank, "the window never showed a drawn frame");
            // Portico's own X input connection opens just after the first frame; a click sent before it is up
            // may reach raylib alone, which can drop it, as no person's first tap could be that fast.
            app.WaitForOutput(X11Input.LogPrefix, "the X input connection tried");
        }
        catch
        {
            app.Dispose();
            throw;
        }
        return app;
    }

    // The program as these tests run it: fresh folders under the test's folder, debug logging, the tree dump, no bus
    // unless the test names one.
    private static ProcessStartInfo StartInfo(string folder, string display, IReadOnlyDictionary<string, string>? environment,
        string[] arguments, string tree = "tree.txt")
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ExecutablePath());
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("PORTICO_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        start.Environment["PORTICO_DATA_DIR"] = Path.Combine(folder, "data");
        start.Environment["PORTICO_LOG_DIR"] = Path.Combine(folder, "state");
        start.Environment["PORTICO_CACHE_DIR"] = Path.Combine(folder, "cache");
        start.Environment["PORTICO_LOG_LEVEL"] = "debug";
        // A run on a reused folder must not be judged by the tree its predecessor left.
        File.Delete(Path.Combine(folder, tree));
        start.Environment["PORTICO_DEBUG_TREE"] = Path.Combine(folder, tree);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "xdg-data");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "xdg-state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "xdg-cache");
        start.Environment["DISPLAY"] = display;
        // Only a bus the test names is used: never the desktop session the tests happen to run in.
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        return start;
    }

    /// <summary>
    /// Runs Portico on a folder as <see cref="StartIn"/> would, for a start that is expected to end by itself (one
    /// that finds the folder taken): its exit code and what it wrote.
    /// </summary>
    public static (int Code, string Output) RunToEnd(string folder, IReadOnlyDictionary<string, string>? environment, params string[] arguments)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        // A tree of its own: the folder's may be the running Portico's.
        using var process = Process.Start(StartInfo(folder, display, environment, arguments, $"tree-{Guid.NewGuid():N}.txt"))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill();
            throw new TimeoutException($"Portico did not end by itself.\n{output.Result}{error.Result}");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    /// <summary>Where the reference screen lands in the window now: its scale and letterbox offsets.</summary>
    public ViewTransform View
    {
        get
        {
            var (_, _, width, height) = _x.Geometry(WindowId);
            return ViewTransform.Fit(width, height);
        }
    }

    /// <summary>The window's place and size on the display, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry() => _x.Geometry(WindowId);

    /// <summary>A property of 32-bit items of the window (_NET_WM_ICON, say); empty when it is not set.</summary>
    public long[] Cardinals(string property) => _x.Cardinals(WindowId, property);

    /// <summary>Minimises the window, as the window manager's button would.</summary>
    public void Minimise() => _x.Minimise(WindowId);

    /// <summary>Whether the window is on the screen (not minimised, not hidden).</summary>
    public bool OnScreen => _x.Viewable(WindowId);

    /// <summary>The display's size in pixels.</summary>
    public (int Width, int Height) ScreenSize()
    {
        var (_, _, width, height) = _x.Geometry(_x.Root);
        return (width, height);
    }

    /// <summary>A click at a point of the reference screen (logical units).</summary>
    public void Click(float x, float y)
    {
        var (wx, wy) = View.ToWindow(x, y);
        Xdotool("mousemove", "--window", WindowId.ToString(CultureInfo.InvariantCulture),
            ((int)MathF.Round(wx)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(wy)).ToString(CultureInfo.InvariantCulture),
            "click", "1");
    }

    /// <summary>A click in the middle of a rect of the reference screen.</summary>
    public void Click(Rect logical) => Click(logical.X + logical.Width / 2, logical.Y + logical.Height / 2);

    /// <summary>
    /// Types text into the focused field, each character as its own key press (any Unicode), as a keyboard
    /// that has every one of those letters would: characters the keymap lacks get keys of their own first.
    /// </summary>
    /// <param name="delayMs">Pause between key presses; 0 sends them all at once, as fast typing in a busy moment does.</param>
    public void Type(string text, int delayMs = 20)
    {
        _addedKeys.AddRange(_x.AddKeys(text.Where(c => c > '~')));
        Xdotool("type", "--delay", delayMs.ToString(CultureInfo.InvariantCulture), "--", text);
    }

    /// <summary>
    /// Sends keys, text and clicks while the program is held still, as if it were busy, so that all of them
    /// wait for it and reach it together, in one poll of its window.
    /// </summary>
    public void Burst(Action<BurstBuilder> build)
    {
        var burst = new BurstBuilder(this);
        build(burst);
        _addedKeys.AddRange(_x.AddKeys(burst.Characters.Where(c => c > '~')));
        if (Signals.Send(Pid, Signals.Stop) != 0) throw new InvalidOperationException("Portico could not be paused.");
        try
        {
            Xdotool(burst.Arguments.ToArray());
            _x.Sync(); // the server has every event queued for the program before it goes on
        }
        finally
        {
            Signals.Send(Pid, Signals.Cont);
        }
    }



    public sealed class BurstBuilder(WindowApp app)
    {
        internal List<string> Arguments { get; } = new();
        internal List<char> Characters { get; } = new();

        public BurstBuilder Type(string text)
        {
            Characters.AddRange(text);
            return Key(text.Select(X11Client.KeysymName).ToArray());
        }

        public BurstBuilder Key(params string[] keysyms)
        {
            Arguments.AddRange(["key", "--delay", "0", .. keysyms]);
            return this;
        }

        public BurstBuilder Click(Rect logical)
        {
            var (wx, wy) = app.View.ToWindow(logical.X + logical.Width / 2, logical.Y + logical.Height / 2);
            Arguments.AddRange(["mousemove", "--window", app.WindowId.ToString(CultureInfo.InvariantCulture),
                ((int)MathF.Round(wx)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(wy)).ToString(CultureInfo.InvariantCulture),
                "click", "1"]);
            return this;
        }
    }

    /// <summary>Clicks the middle of a shown object, where the program's screen tree says it is.</summary>
    public void Click(TreeLine shown) => Click(shown.Bounds);

    /// <summary>Presses a key by its X keysym name ("Return", "Tab", "Escape", "ctrl+v").</summary>
    public void Key(string keysym) => Xdotool("key", "--delay", "60", keysym);

    /// <summary>The window's pixels as they are on screen now.</summary>
    public Shot Screenshot()
    {
        var (width, height, rgb) = _x.Capture(WindowId);
        return new Shot(width, height, rgb, View);
    }

    /// <summary>Takes screenshots until one satisfies the check; the last one is saved next to the test output on failure.</summary>
    public Shot WaitUntil(Func<Shot, bool> check, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? Patience);
        Shot? last = null;
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited) throw new InvalidOperationException($"Portico ended (code {_process.ExitCode}) while waiting: {what}.\n{Output}");
            try
            {
                last = Screenshot();
                if (check(last)) return last;
            }
            catch (InvalidOperationException) when (!_process.HasExited)
            {
                // Not mapped yet, or between two sizes: look again.
            }
            Thread.Sleep(100);
        }
        var failures = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "portico-window-failures")).FullName;
        var saved = last?.Save(Path.Combine(failures, $"{DateTime.Now:HHmmss}-{Guid.NewGuid().ToString("N")[..6]}.png"));
        throw new TimeoutException($"Timed out: {what}. Last screenshot: {saved}\n{Output}");
    }

    /// <summary>Sends the window manager's close request to the window.</summary>
    public void Close() => _x.RequestClose(WindowId);

    /// <summary>Waits until the program has written the text to its output (the debug log, on stderr).</summary>
    public void WaitForOutput(string text, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited) throw new InvalidOperationException($"Portico ended (code {_process.ExitCode}) while waiting: {what}.\n{Output}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out: {what}.\n{Output}");
            Thread.Sleep(10);
        }
    }

    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) throw new TimeoutException($"Portico did not end within {limit.TotalSeconds} s.\n{Output}");
        _process.WaitForExit(); // lets the output readers finish
        return _process.ExitCode;
    }

    /// <summary>CPU time the process has used so far (user + system).</summary>
    public TimeSpan CpuTime()
    {
        var stat = File.ReadAllText($"/proc/{Pid}/stat");
        // Fields after the command name, which is in parentheses and may hold spaces: utime is the 12th, stime the 13th.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    public string ReadLog() => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    /// <summary>The shown objects of the last drawn frame, as the program itself describes them.</summary>
    public ScreenTree Tree()
    {
        // The dump is written just after a frame is shown, so the first one can trail the first screenshot.
        var deadline = DateTime.UtcNow + Patience;
        while (!File.Exists(TreePath) && !_process.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(20);
        // The program renames each new dump over the old one, so a read sees one whole frame.
        return ScreenTree.Parse(File.ReadAllText(TreePath));
    }

    /// <summary>Reads the tree until it satisfies the check (the last one read is in the message on failure).</summary>
    public ScreenTree WaitForTree(Func<ScreenTree, bool> check, string what, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? Patience);
        ScreenTree? last = null;
        while (true)
        {
            if (_process.HasExited) throw new InvalidOperationException($"Portico ended (code {_process.ExitCode}) while waiting: {what}.\n{Output}");
            if (File.Exists(TreePath))
            {
                last = Tree();
                if (check(last)) return last;
            }
            if (DateTime.UtcNow >= deadline) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"Timed out: {what}. Last screen tree:\n{last?.Text ?? "(none written)"}\n{Output}");
    }

    /// <summary>
    /// Where an object lies on the reference screen, from the real layout built headless in the state a
    /// fresh install starts in (or after <paramref name="seed"/>), so tests click what the window shows.
    /// The window runs against its demo service unless told otherwise, so the layout has the demo note.
    /// </summary>
    /// <param name="prepare">Brings the headless screen to the panel the window shows (opens it, say).</param>
    public static Rect LayoutRect(string name, Action<IPreferenceStore>? seed = null, Action<AppHarness>? prepare = null,
        bool demo = true)
    {
        using var headless = AppHarness.Start(new HarnessOptions { DemoNote = demo ? "Modo demostración" : null }, seed);
        prepare?.Invoke(headless);
        var engine = new LayoutEngine(headless.Screen);
        engine.Update();
        return engine.BoundsOf(headless.Get(name)) ?? throw new InvalidOperationException($"\"{name}\" is not laid out.");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It was never started or has gone already.
        }
        _process.Dispose();
        try { _x.RemoveKeys(_addedKeys); } catch (InvalidOperationException) { }
        _x.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void Append(string? line)
    {
        if (line == null) return;
        List<Action> due;
        lock (_output)
        {
            _output.AppendLine(line);
            due = _onOutput.Where(w => line.Contains(w.Text, StringComparison.Ordinal)).Select(w => w.Then).ToList();
        }
        foreach (var then in due) then();
    }

    private readonly List<(string Text, Action Then)> _onOutput = new();

    /// <summary>Runs an action the moment the program writes a line holding the text (on the thread reading its output).</summary>
    public void OnOutput(string text, Action then)
    {
        lock (_output) _onOutput.Add((text, then));
    }

    private ulong FindWindow()
    {
        var deadline = DateTime.UtcNow + StartLimit;
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited) throw new InvalidOperationException($"Portico ended (code {_process.ExitCode}) before showing a window.\n{Output}");
            var (code, found) = Run("xdotool", "search", "--pid", Pid.ToString(CultureInfo.InvariantCulture), "--name", "^Portico$");
            var first = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && ulong.TryParse(first, CultureInfo.InvariantCulture, out var id)) return id;
            Thread.Sleep(150);
        }
        throw new TimeoutException($"No Portico window appeared within {StartLimit.TotalSeconds} s.\n{Output}");
    }

    internal static void Xdotool(params string[] args)
    {
        var (code, output) = Run("xdotool", args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    internal static (int Code, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(15000))
        {
            process.Kill();
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish.");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    private static bool CommandExists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    /// <summary>The checkout these tests were built in (where Portico.slnx is).</summary>
    internal static string RepositoryRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Portico.slnx"))) root = root.Parent;
        return root?.FullName ?? throw new InvalidOperationException("The repository root (Portico.slnx) was not found above the tests.");
    }

    /// <summary>The built portico.dll of the desktop project, in the same configuration as these tests.</summary>
    internal static string ExecutablePath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent?.Name ?? "Debug"; // …/bin/<configuration>/<framework>/
        var framework = here.Name;
        var dll = Path.Combine(RepositoryRoot(), "src", "Portico.Desktop", "bin", configuration, framework, "portico.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException($"{dll} is missing: build Portico.Desktop ({configuration}) first.");
        return dll;
    }
}
