/*
 * Starts the built program as a separate process through RunOn and checks its exit code and what
 * it writes to its two output streams. Run passes on the test's own display, while the display
 * test calls RunOn directly with none or an unreachable one. Each run gets a cleaned environment,
 * so that the user's own settings do not change the result. The expected codes are 0 for an
 * answer, 2 for a bad value and 1 for a start that cannot go on.
 */
using System.Diagnostics;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The executable's command line, which answers before any window opens.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Output, string Error) Run(params string[] args) =>
        RunOn(Environment.GetEnvironmentVariable("DISPLAY"), args);

    private static (int Code, string Output, string Error) RunOn(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(WindowApp.ExecutablePath());
        foreach (var a in args) start.ArgumentList.Add(a);
        // An empty config home: the tests must not read the user's own portico.conf.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "portico-no-config-" + Guid.NewGuid().ToString("N"));
        // ToList takes a copy of the keys, because entries are removed while looping. Inherited
        // PORTICO_ variables would otherwise reach the program as settings.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("PORTICO_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before the wait: a child that fills a pipe nobody
        // reads would block, and the wait would run out.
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

        var (_, english, _) = Run("--help", "--culture", "en-US");
        Assert.StartsWith("Portico, the desktop client", english);
    }

    [Fact]
    public void Version_is_the_newest_release_of_the_metadata_and_exits_zero()
    {
        var metainfo = System.Xml.Linq.XDocument.Load(Path.Combine(WindowApp.RepositoryRoot(), "packaging", "cl.portico.Portico.metainfo.xml"));
        // The first release in document order counts as the newest, so a new one must be added at
        // the top of the list.
        var newest = metainfo.Descendants("release").First().Attribute("version")!.Value;

        var (code, output, error) = Run("--version");

        Assert.Equal((0, $"Portico {newest}", ""), (code, output.Trim(), error));
    }

    [Fact]
    public void A_bad_value_is_explained_and_exits_two()
    {
        var (code, output, error) = Run("--request-timeout", "never");
        Assert.Equal(2, code);
        Assert.Contains("request-timeout", error);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_ends_the_program_with_a_message()
    {
        var logs = Path.Combine(Path.GetTempPath(), "portico-logs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // /proc takes no new folders, not even from root, so this fails for whichever user
            // runs the tests. The log goes elsewhere, so that the reason can be looked for there
            // too.
            var (code, _, error) = Run("--data-dir", "/proc/portico-cannot-be-here", "--log-dir", logs);
            Assert.Equal(1, code);
            Assert.Contains("/proc/portico-cannot-be-here cannot be used", error);
            Assert.Contains("cannot be used", File.ReadAllText(Path.Combine(logs, "portico.log")));
        }
        finally
        {
            if (Directory.Exists(logs)) Directory.Delete(logs, true);
        }
    }

    /// <summary>
    /// A null display removes the variable from the child's environment; the other case names a
    /// display on which no server is expected.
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
