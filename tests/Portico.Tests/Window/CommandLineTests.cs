/*
 * Starts the built program as a child process and checks its exit code, standard output and
 * standard error. The tests go through Run, RunOn or RunWith, each handing on to the next with one
 * more thing filled in, and RunWith alone builds the environment and starts the process. The child
 * inherits the test run's environment except for what RunWith removes or replaces, so a test that
 * needs a bus or a config file must pass it in. Tests that need folders make them under unique
 * temporary names and delete them in a finally block.
 */
using System.Diagnostics;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The executable's command line, which answers before any window opens.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Output, string Error) Run(params string[] args) =>
        RunOn(Environment.GetEnvironmentVariable("DISPLAY"), args);

    /// <summary>
    /// A null display takes DISPLAY away from the child, where Run hands on the test run's own
    /// value.
    /// </summary>
    private static (int Code, string Output, string Error) RunOn(string? display, params string[] args) =>
        RunWith(display, new Dictionary<string, string>(), args);

    private static (int Code, string Output, string Error) RunWith(string? display, IDictionary<string, string> environment, params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false, as does changing the
        // environment.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The path comes first because dotnet takes it as the program to run and passes what
        // follows to it.
        start.ArgumentList.Add(WindowApp.ExecutablePath());
        foreach (var a in args) start.ArgumentList.Add(a);
        // An empty config home: the tests must not read the user's own portico.conf.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "portico-no-config-" + Guid.NewGuid().ToString("N"));
        // ToList copies the matching keys first, as the loop removes entries from the collection
        // they are read from.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("PORTICO_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        // Nor reach the user's desktop: a start that fails tells it why.
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        // Applied after the removals above, so a caller can put back DBUS_SESSION_BUS_ADDRESS or
        // replace the empty config home; set earlier, those values would be lost.
        foreach (var (key, value) in environment) start.Environment[key] = value;
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        // Both reads begin before the wait: a child that fills a pipe nobody reads would block,
        // and the wait would run out its 30 seconds.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(30000), "portico did not answer");
        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void Help_lists_the_settings_in_spanish_and_exits_zero()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("Portico, el cliente de escritorio", output);
        Assert.Contains("--discovery-url", output);
        Assert.Contains("PORTICO_LOG_LEVEL", output);

        // No --culture was given above and Spanish came back; here the option alone switches the
        // text to English.
        var (_, english, _) = Run("--help", "--culture", "en-US");
        Assert.StartsWith("Portico, the desktop client", english);
    }

    [Fact]
    public void Version_is_the_newest_release_of_the_metadata_and_exits_zero()
    {
        // First takes the first release in document order, so the metadata must list its newest
        // release at the top.
        var metainfo = System.Xml.Linq.XDocument.Load(Path.Combine(WindowApp.RepositoryRoot(), "packaging", "cl.portico.Portico.metainfo.xml"));
        var newest = metainfo.Descendants("release").First().Attribute("version")!.Value;

        var (code, output, error) = Run("--version");

        // Only the output is trimmed, for its line ending; a single character on standard error
        // fails the test.
        Assert.Equal((0, $"Portico {newest}", ""), (code, output.Trim(), error));
    }

    [Fact]
    public void A_bad_value_is_explained_and_exits_two()
    {
        // Exit code 2 stands for a setting that cannot be read, while a start that fails later, as
        // on the data folder, ends with 1.
        var (code, output, error) = Run("--request-timeout", "never");
        Assert.Equal(2, code);
        Assert.Contains("request-timeout", error);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_ends_the_program_with_a_message()
    {
        // The log folder lies apart from the data folder, so the failure can still be logged when
        // the data folder cannot be made.
        var logs = Path.Combine(Path.GetTempPath(), "portico-logs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, error) = Run("--data-dir", "/proc/portico-cannot-be-here", "--log-dir", logs);
            Assert.Equal(1, code);
            Assert.Contains("/proc/portico-cannot-be-here cannot be used", error);
            Assert.Contains("cannot be used", File.ReadAllText(Path.Combine(logs, "portico.log")));
        }
        finally
        {
            // The folder is missing if the program ended before logging; deleting it unchecked
            // would throw and hide the assertion that failed.
            if (Directory.Exists(logs)) Directory.Delete(logs, true);
        }
    }

    // Started from the launcher (no terminal behind stderr), a start that cannot go on says why on the desktop too.
    [Theory]
    [InlineData("config", "es-CL", "Portico no pudo iniciar", "valor no válido \"never\" para request-timeout (de ", 2)]
    [InlineData("config", "en-US", "Portico could not start", "invalid value \"never\" for request-timeout (from ", 2)]
    [InlineData("data", "es-CL", "Portico no pudo iniciar", "No se puede usar la carpeta de datos /proc/portico-cannot-be-here", 1)]
    [InlineData("data", "en-US", "Portico could not start", "The data folder /proc/portico-cannot-be-here cannot be used", 1)]
    [InlineData("taken", "es-CL", "Portico no pudo iniciar", "Portico ya está abierto con esta carpeta de datos, pero no respondió.", 1)]
    public async Task A_start_that_cannot_go_on_tells_the_desktop_why(string fault, string culture, string title, string reason, int exitCode)
    {
        using var bus = PrivateSessionBus.Start();
        using var daemon = await FakeNotificationServer.StartAsync(bus);
        var folder = Path.Combine(Path.GetTempPath(), "portico-refused-" + Guid.NewGuid().ToString("N"));
        try
        {
            var config = Path.Combine(folder, "config");
            Directory.CreateDirectory(Path.Combine(config, "portico"));
            // Only the "config" case gets the bad line; the others read an empty file, so their
            // own fault is what stops the start.
            File.WriteAllText(Path.Combine(config, "portico", "portico.conf"), fault == "config" ? "request-timeout = never\n" : "");
            // A Portico that holds the data folder but never answers on the bus.
            var data = Path.Combine(folder, "data");
            Directory.CreateDirectory(data);
            // FileShare.None keeps the lock file held by the test process while the child runs. It
            // is released on leaving the try block, before the folder is deleted.
            using var held = fault == "taken"
                ? new FileStream(Path.Combine(data, Portico.Desktop.DBus.SingleInstance.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)
                : null;
            var (code, _, error) = RunWith(Environment.GetEnvironmentVariable("DISPLAY"),
                new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address, ["XDG_CONFIG_HOME"] = config },
                "--culture", culture, "--log-dir", Path.Combine(folder, "log"),
                "--data-dir", fault == "data" ? "/proc/portico-cannot-be-here" : data);

            Assert.Equal(exitCode, code);
            // Standard error and the notification can differ in language: "taken" under es-CL
            // expects English here and Spanish on the desktop. "data" checks just the path, which
            // both languages share, and "config" expects the same reason in both places.
            Assert.Contains(fault switch
            {
                "data" => "/proc/portico-cannot-be-here",
                "taken" => "Another Portico runs with this data folder but does not answer",
                _ => reason,
            }, error);
            // Single fails on no notification as well as on two, so the reason must be told
            // exactly once.
            var shown = Assert.Single(daemon.Calls);
            Assert.Equal((title, "Portico"), (shown.Summary, shown.App));
            Assert.Contains(reason, shown.Body);
            Assert.Empty(shown.Actions);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// With null the variable is absent from the child; with ":4093" it is set but names a display
    /// that must not exist on the machine running the tests.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4093", "\":4093\" cannot be opened")]
    public void Without_a_reachable_display_the_program_says_so_and_ends(string? display, string message)
    {
        var folder = Path.Combine(Path.GetTempPath(), "portico-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, error) = RunOn(display, "--data-dir", Path.Combine(folder, "data"), "--log-dir", Path.Combine(folder, "log"),
                "--discovery-url", "http://127.0.0.1:9/api/GetIP");
            Assert.Equal(1, code);
            Assert.Contains(message, error);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
