using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Portico.DemoService;

namespace Portico.Desktop.Services;

/// <summary>
/// The built-in demo service as a process of its own: Portico starts its own executable with
/// <see cref="Argument"/>, so nothing the demo suffers (descriptors or memory run out, a fault) can end the
/// window. What to start comes on standard input: the port, the data folder and the demo password, one line
/// each (the folder and password in Base64; an empty folder keeps the data in memory). The child answers on
/// standard output, a line at a time: <see cref="ListeningLine"/> for each address it serves, then
/// <see cref="ReadyLine"/>; <see cref="LogLine"/> for what it logs. It ends when its standard input ends:
/// Portico closing it, or Portico's end however it came, since nobody else holds that pipe.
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
        if (!int.TryParse(input.ReadLine(), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || Text(input.ReadLine()) is not { } folder || Text(input.ReadLine()) is not { } password)
        {
            Say(FailedLine + "what to start was not given");
            return 2;
        }

        // Ctrl+C in a terminal reaches the whole process group: Portico decides when its demo ends.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => context.Cancel = true);
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            ended.TrySetResult();
        });

        DemoServer server;
        try
        {
            server = Start(port, folder.Length == 0 ? null : folder, password, Say).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Say($"{FailedLine}{e.GetType().Name}: {e.Message}");
            return 1;
        }

        foreach (var address in server.Addresses) Say(ListeningLine + address);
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
        server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        return 0;
    }

    private static async Task<DemoServer> Start(int port, string? folder, string password, Action<string> say)
    {
        Task<DemoServer> On(int p) => DemoServer.StartAsync(new DemoServerOptions
        {
            Port = p,
            DataFolder = folder,
            DemoPassword = password,
            Log = line => say(LogLine + line),
        });
        try
        {
            return await On(port);
        }
        catch (IOException e) when (port != 0)
        {
            say($"{MovedLine}{port} {e.Message}");
            return await On(0);
        }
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

    /// <summary>What <see cref="Run"/> reads, for the port, folder (null: in memory) and password.</summary>
    public static string Request(int port, string? folder, string password) =>
        string.Join('\n', port.ToString(CultureInfo.InvariantCulture),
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
