using System.Diagnostics;

namespace Portico.Tests.Window;

/// <summary>The executable's command line, which answers before any window opens.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(WindowApp.ExecutablePath());
        foreach (var a in args) start.ArgumentList.Add(a);
        // An empty config home: the tests must not read the user's own portico.conf.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "portico-no-config-" + Guid.NewGuid().ToString("N"));
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("PORTICO_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(30000), "portico did not answer");
        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void Help_lists_the_settings_and_exits_zero()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--discovery-url", output);
        Assert.Contains("PORTICO_LOG_LEVEL", output);
    }

    [Fact]
    public void A_bad_value_is_explained_and_exits_two()
    {
        var (code, output, error) = Run("--request-timeout", "never");
        Assert.Equal(2, code);
        Assert.Contains("request-timeout", error);
        Assert.Equal("", output);
    }
}
