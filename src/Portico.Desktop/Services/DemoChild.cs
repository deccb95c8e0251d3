using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Portico.DemoService;

namespace Portico.Desktop.Services;

/// <summary>
/// The built-in demo service as a process of its own: Portico starts its own executable with
/// <see cref="Argument"/>, so nothing the demo suffers (descriptors or memory run out, a fault) can end the
/// window. What to start comes on standard input, one line each: the port of each building (joined by ","; 0 for
/// any), the data folder and the demo password (both in Base64; an empty folder keeps the data in memory). The
/// child answers on standard output, a line at a time: <see cref="ListeningLine"/> and the address of each
/// building, in the order of <see cref="DemoBuilding.All"/>, then <see cref="ReadyLine"/>; <see cref="LogLine"/>
/// for what it logs. It ends when its standard input ends: Portico closing it, or Portico's end however it came,
/// since nobody else holds that pipe.
/// </summary>
internal static class DemoChild
{
    /// <summary>The hidden argument that makes <c>portico</c> run the demo service only.</summary>
    public const string Argument = "--built-in-demo-service";

    public const string ListeningLine = "listening ";
    public const string ReadyLine = "ready";
    public const string LogLine = "log ";
    public const string MovedLine = "moved ";
    public const string FailedLine = "failed ";

    public static int Run()
    {
        var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
        var said = new Lock();
        void Say(string line)
        {
            lock (said) output.WriteLine(line.ReplaceLineEndings(" "));
        }

        using var input = new StreamReader(Console.OpenStandardInput(), Encoding.UTF8);
        if (Ports(input.ReadLine()) is not { } ports || Text(input.ReadLine()) is not { } folder || Text(input.ReadLine()) is not { } password)
        {
            Say(FailedLine + "what to start was not given");
            return 2;
        }

        // Should memory run short, the kernel ends the demo rather than the window: Portico starts it again.
        try
        {
            File.WriteAllText("/proc/self/oom_score_adj", "500");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        // Ctrl+C in a terminal reaches the whole process group: Portico decides when its demo ends.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => context.Cancel = true);
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            ended.TrySetResult();
        });

        DemoServers servers;
        try
        {
            servers = Start(ports, folder.Length == 0 ? null : folder, password, Say).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Say($"{FailedLine}{e.GetType().Name}: {e.Message}");
            return 1;
        }

        foreach (var building in servers.Buildings) Say(ListeningLine + building.BaseAddress);
        Say(ReadyLine);
        // Standard input says nothing more: its end is the signal to stop.
        _ = Task.Run(() =>
        {
            try
            {
                while (input.ReadLine() is not null) { }
            }
            catch (IOException) { }
            ended.TrySetResult();
        });
        ended.Task.Wait();
        servers.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        return 0;
    }

    private static async Task<DemoServers> Start(int[] ports, string? folder, string password, Action<string> say)
    {
        Task<DemoServers> On(int[] p) => DemoServers.StartAsync(new DemoServerOptions
        {
            DataFolder = folder,
            DemoPassword = password,
            Log = line => say(LogLine + line),
        }, p);
        try
        {
            return await On(ports);
        }
        catch (IOException e) when (ports.Any(p => p != 0))
        {
            say($"{MovedLine}{string.Join(", ", ports)} ({e.Message})");
            return await On(new int[ports.Length]);
        }
    }

    private static int[]? Ports(string? line)
    {
        var pieces = line?.Split(',') ?? [];
        var ports = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out ports[i]) || ports[i] > 65535)
                return null;
        return ports.Length == 0 ? null : ports;
    }

    private static string? Text(string? base64)
    {
        if (base64 is null) return null;
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(base64));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>What <see cref="Run"/> reads: each building's port, the folder (null: in memory) and the password.</summary>
    public static string Request(IEnumerable<int> ports, string? folder, string password) =>
        string.Join('\n', string.Join(',', ports.Select(p => p.ToString(CultureInfo.InvariantCulture))),
            Convert.ToBase64String(Encoding.UTF8.GetBytes(folder ?? "")),
            Convert.ToBase64String(Encoding.UTF8.GetBytes(password))) + "\n";

    /// <summary>
    /// How to start this program as the demo: the executable Portico runs as (the published build, or the one
    /// <c>dotnet run</c> built), or the runtime's host with Portico's assembly when that is how it runs.
    /// </summary>
    public static (string File, IReadOnlyList<string> Arguments) Command()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "portico.dll");
        var process = Environment.ProcessPath;
        if (process is not null && Path.GetFileNameWithoutExtension(process) == "dotnet") return (process, [dll, Argument]);
        var own = Path.Combine(AppContext.BaseDirectory, "portico");
        return File.Exists(own) ? (own, [Argument]) : ("dotnet", [dll, Argument]);
    }
}
