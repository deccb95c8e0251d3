/*
 * Runs the demo service as a child process whose HOME is a fresh temporary folder, and judges it
 * from outside: by its answers, its peak memory, the files it leaves and the lines it prints. A
 * test calls Start first, which sets _process and returns the address to talk to;
 * PeakResidentBytes and Stop need that process. Output callbacks collect the printed lines in
 * _output while the test runs. Dispose ends a process that is still alive and removes the folder.
 * The memory figures are read from /proc, so those tests need Linux.
 */
using Portico.Tests.Support;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Portico.DemoService;
using Portico.DemoService.Documents;

namespace Portico.Tests.Demo;

/// <summary>
/// The demo service as its own program, with a home folder of its own: what it costs in memory when
/// pictures built to blow up, or a flood of large uploads, arrive together, what it leaves in the home folder,
/// and where its mail goes.
/// </summary>
public sealed partial class DemoProcessTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so whatever is found in the home folder was put there by
    /// this run.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-demo-home-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled from the callbacks for both output streams, which run on other threads than the test,
    /// hence the lock around each Add.
    /// </summary>
    private readonly List<string> _output = new();
    private Process? _process;

    private string Home => Path.Combine(_folder, "home");

    [Fact]
    public async Task Three_pictures_that_inflate_to_a_gigabyte_each_are_refused_for_under_50_MB()
    {
        var address = Start();
        using var http = new HttpClient { BaseAddress = new Uri(address) };
        var token = await Token(http);
        // A normal read first, so that the baseline includes what any read costs.
        var sample = SampleDocuments.All[0];
        // The body "1", with its JSON quotes, is the answer for a picture that could not be read,
        // so anything else shows that the sample really went through the reader.
        Assert.NotEqual("\"1\"", await Upload(http, token, SampleDocuments.RenderPng(sample.Document, sample.Code)));
        // The kernel's peak figure only rises, so subtracting this from a later reading gives how
        // far the uploads pushed it past the warm-up.
        var before = PeakResidentBytes();

        // Sent together, so that the costs add up if the service works on them at the same time.
        var answers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Upload(http, token, PngBomb.Bytes)));

        Assert.All(answers, a => Assert.Equal("\"1\"", a));
        var grown = PeakResidentBytes() - before;
        Assert.True(grown < 50L * 1024 * 1024, $"the peak grew by {grown / (1024 * 1024)} MB");
    }

    [Fact]
    public async Task A_hundred_uploads_of_20_MB_at_once_cost_the_service_a_bounded_memory_and_each_is_answered()
    {
        var address = Start();
        // A hundred bodies of about 20 MB make some 2 GB on one client, which may outlast
        // HttpClient's default timeout of 100 seconds.
        using var http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromMinutes(5) };
        var token = await Token(http);
        var sample = SampleDocuments.All[0];
        Assert.NotEqual("\"1\"", await Upload(http, token, SampleDocuments.RenderPng(sample.Document, sample.Code)));
        var before = PeakResidentBytes();
        // Not a picture: each is refused the moment it is looked at, so what it costs is holding it.
        var large = new byte[20 * 1024 * 1024 - 4096];
        // The fixed seed gives the same bytes in each run. The array is 20,967,424 bytes, 4096
        // short of 20 MiB, so the body stays under that size even with the multipart headers Send
        // adds.
        new Random(7).NextBytes(large);

        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => Send(http, token, large)));

        // Two outcomes count as answered: 200 with "1", or 503 with a Retry-After in seconds. A
        // dropped connection would throw in Send instead.
        Assert.All(answers, a => Assert.True(
            a is { Status: HttpStatusCode.OK, Body: "\"1\"" } or { Status: HttpStatusCode.ServiceUnavailable, RetryAfter: true }, a.ToString()));
        var grown = PeakResidentBytes() - before;
        // 400 MB is room for about twenty of these bodies, so a service that held all hundred at
        // once would fail here.
        Assert.True(grown < 400L * 1024 * 1024, $"the peak grew by {grown / (1024 * 1024)} MB");
        // And the service still reads a document.
        Assert.NotEqual("\"1\"", await Upload(http, token, SampleDocuments.RenderPng(sample.Document, sample.Code)));
    }

    [Fact]
    public async Task A_console_session_leaves_nothing_in_the_home_folder_outside_its_XDG_folders_and_mail_is_printed()
    {
        var address = Start();
        // Redirects are not followed, so the sign-in's own 302 can be asserted; cookies are kept
        // because the form, the post and the console page belong to one session.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true }) { BaseAddress = new Uri(address) };
        // The anti-forgery token and the session cookie are what need keys.
        var form = await http.GetStringAsync("/consola/ingreso");
        var af = WebUtility.HtmlDecode(AntiForgery().Match(form).Groups[1].Value);
        using (var signedIn = await http.PostAsync("/consola/ingreso", new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["correo"] = DemoAccounts.Concierge.Email, ["clave"] = DemoServerOptions.DefaultDemoPassword, ["af"] = af,
               })))
            Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        // A 200 here, rather than a redirect, shows that the session cookie was accepted.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/consola")).StatusCode);
        using (var recovery = new HttpRequestMessage(HttpMethod.Get, "/api/RecuperarContrasena"))
        {
            // This request is what makes the service print the mail line looked for at the end.
            recovery.Headers.Add("Email", DemoAccounts.Resident.Email);
            (await http.SendAsync(recovery)).EnsureSuccessStatusCode();
        }

        // Must come before the checks: files written during shutdown are then included, and
        // WaitForExitAsync also waits until the redirected output has been read to its end.
        await Stop();

        // The closing separator, added to each entry below as well, makes the prefix match whole
        // folder names: ".cache" and its contents pass, while ".cachex" would count as outside.
        var xdg = new[] { ".local", ".config", ".cache" }.Select(d => Path.Combine(Home, d) + Path.DirectorySeparatorChar).ToArray();
        var outside = Directory.EnumerateFileSystemEntries(Home, "*", SearchOption.AllDirectories)
            .Where(p => !xdg.Any(x => (p + Path.DirectorySeparatorChar).StartsWith(x, StringComparison.Ordinal)))
            .ToList();
        Assert.Empty(outside);
        lock (_output)
            Assert.Contains(_output, l => MailLine().IsMatch(l));
    }

    /// <summary>
    /// Blocks until the service prints its listening line and returns the address in it. Port 0
    /// lets the system pick a free port, so that line is the only place to learn it.
    /// </summary>
    private string Start()
    {
        Directory.CreateDirectory(Home);
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Portico.DemoService.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        start.Environment["HOME"] = Home;
        // Inherited values would take precedence over HOME and send the service's files to folders
        // the test doesn't look at.
        foreach (var name in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME", "DOTNET_CLI_HOME" })
            start.Environment.Remove(name);
        // Completed from an output callback; the option keeps whatever waits on it from running on
        // that callback's thread.
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null) return;
            lock (_output) _output.Add(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) ready.TrySetResult(m.Groups[1].Value);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (_output) _output.Add(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // A service that dies early fails the wait at once with what it printed, instead of after
        // 60 seconds. Once the address is set, TrySetException does nothing, so a normal exit
        // later is harmless.
        _process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("the demo ended: " + string.Join('\n', _output)));
        // Exited is raised only with this on, and by now its handler is attached.
        _process.EnableRaisingEvents = true;
        return ready.Task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Asks the service to end by signal instead of killing it, so its own shutdown runs; it must
    /// finish within 30 seconds with exit code 0.
    /// </summary>
    private async Task Stop()
    {
        Assert.Equal(0, Signals.Send(_process!.Id, Signals.Term));
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, _process.ExitCode);
    }

    private long PeakResidentBytes()
    {
        // The line reads like "VmHWM:   204800 kB". Dropping empty pieces leaves the number at
        // index 1, and times 1024 that is 209,715,200 bytes.
        var line = File.ReadLines($"/proc/{_process!.Id}/status").Single(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    private static async Task<string> Token(HttpClient http)
    {
        using var answer = await http.PostAsync("/Token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = DemoAccounts.Resident.Email, ["password"] = DemoServerOptions.DefaultDemoPassword, ["grant_type"] = "password",
        }));
        answer.EnsureSuccessStatusCode();
        using var json = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("access_token").GetString()!;
    }

    private static async Task<string> Upload(HttpClient http, string token, byte[] png) => (await Send(http, token, png)).Body;

    /// <summary>
    /// RetryAfter is true only when the header gives a number of seconds; one that gives a date
    /// leaves Delta null.
    /// </summary>
    private sealed record Answer(HttpStatusCode Status, string Body, bool RetryAfter);

    /// <summary>
    /// Copies status, body and header into a record before the response is disposed, so callers
    /// have nothing to release.
    /// </summary>
    private static async Task<Answer> Send(HttpClient http, string token, byte[] png)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(png);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(part, "Demo", "Demo.png");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/RegistrarImg") { Content = form };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var answer = await http.SendAsync(request);
        return new Answer(answer.StatusCode, await answer.Content.ReadAsStringAsync(), answer.Headers.RetryAfter?.Delta is not null);
    }

    /// <summary>
    /// Runs after failed tests too, when Stop may not have been reached. The process goes first, so
    /// that it can't write into the folder during the delete; a folder that was never created
    /// raises a DirectoryNotFoundException, which is an IOException and is swallowed.
    /// </summary>
    public void Dispose()
    {
        if (_process is { HasExited: false }) _process.Kill(entireProcessTree: true);
        _process?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }


    /// <summary>
    /// Group 1 is the address with the port the system chose; the anchors make it match only when
    /// it is the whole line.
    /// </summary>
    [GeneratedRegex(@"^Servicio de demostración Portico en (http://127\.0\.0\.1:\d+)$")]
    private static partial Regex Listening();

    /// <summary>
    /// The code has six digits and no leading zero: 123456 matches, 012345 doesn't.
    /// </summary>
    [GeneratedRegex(@"correo para residente@demo\.portico\.cl: «[^»]+»: [1-9]\d{5}$")]
    private static partial Regex MailLine();

    [GeneratedRegex("name=\"af\" value=\"([^\"]+)\"")]
    private static partial Regex AntiForgery();
}
