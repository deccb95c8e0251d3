/*
 * Runs the sample-documents shell script in a fresh temporary folder and checks the files it
 * writes and the paths it prints. It needs bash on the machine.
 */
using System.Diagnostics;
using Portico.DemoService.Documents;

namespace Portico.Tests.Demo;

/// <summary>The script the README gives for the sample documents writes them where it says.</summary>
public sealed class SampleDocumentsScriptTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-samples-" + Guid.NewGuid().ToString("N"));

    public SampleDocumentsScriptTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// With no argument the script must choose sample-documents itself; the second name has a
    /// space, which catches unquoted paths.
    /// </summary>
    [Theory]
    [InlineData(null, "sample-documents")]
    [InlineData("mis muestras", "mis muestras")]
    public async Task A_relative_folder_is_taken_from_where_the_script_is_run(string? argument, string expected)
    {
        // Climbs from the test binaries to the folder holding Portico.slnx; root is null if none
        // is found.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Portico.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var start = new ProcessStartInfo("bash") { WorkingDirectory = _folder, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(root.FullName, "scripts", "make-sample-documents.sh"));
        if (argument != null) start.ArgumentList.Add(argument);

        using var script = Process.Start(start)!;
        // Both pipes are read before waiting, since a full one would block the script and the wait
        // would never finish.
        var output = script.StandardOutput.ReadToEndAsync();
        var errors = script.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await script.WaitForExitAsync(limit.Token);
        Assert.True(script.ExitCode == 0, await errors);

        var written = Path.Combine(_folder, expected);
        Assert.Equal(SampleDocuments.All.Select(s => s.FileName).Order(),
            Directory.GetFiles(written).Select(Path.GetFileName).Order());
        // Each printed line must begin with the absolute output path, even though the argument was
        // relative.
        Assert.All((await output).Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.StartsWith(written, line));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
