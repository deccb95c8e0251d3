/*
 * Checks how the desktop's settings are put together from the command line, the environment and a
 * configuration file. Each test writes portico.conf into a temporary folder, fills a dictionary
 * that plays the environment, and calls Read, which hands all three to SettingsReader.Read. The
 * SettingsResult then carries settings, or an error, or a request for the help or the version, and
 * the assertions look at which. Two tests go past the reader to plain functions: the choice of
 * dark or light, and the size of the window.
 */
using Portico.Desktop.Settings;
using Portico.Platform.Logging;

namespace Portico.Tests.Desktop;

/// <summary>
/// xUnit builds a new instance for each test case, so no case sees another's folder or variables;
/// Dispose runs after each one.
/// </summary>
public sealed class DesktopSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A name absent from here is looked up as null, which the reader takes as a variable that is
    /// not set.
    /// </summary>
    private readonly Dictionary<string, string> _env = new();

    public DesktopSettingsTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Recursive, because most cases leave a portico.conf in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Only the path: the file is absent until a test writes it, and reading without one must still
    /// give settings.
    /// </summary>
    private string ConfigPath => Path.Combine(_folder, "portico.conf");

    /// <summary>
    /// Looks at the arguments, the dictionary and the file afresh at each call, so a test can
    /// change one source and read again.
    /// </summary>
    private SettingsResult Read(params string[] args) =>
        SettingsReader.Read(args, name => _env.GetValueOrDefault(name), ConfigPath);

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_file()
    {
        // The raw string drops the indentation of its closing quotes, so the lines begin at column
        // zero. The quotes round the address do reach the file, and the reader has to take them
        // off.
        File.WriteAllText(ConfigPath, """
            # comments and blank lines are skipped

            log-level = error
            discovery-url = "https://file.example/api/GetIP"
            request-timeout = 12
            """);
        // The timeout is left out here on purpose of the check: with --log-level given below, each
        // source ends up supplying one value, debug from the arguments, the address from here and
        // 12 seconds from the file.
        _env["PORTICO_LOG_LEVEL"] = "warning";
        _env["PORTICO_DISCOVERY_URL"] = "https://env.example/api/GetIP";

        var all = Read("--log-level", "debug").Settings!;
        Assert.Equal(LogLevel.Debug, all.LogLevel);
        Assert.Equal("https://env.example/api/GetIP", all.DiscoveryUrl);
        Assert.Equal(TimeSpan.FromSeconds(12), all.RequestTimeout);

        // With the argument gone the environment's warning shows through; once that is cleared
        // too, the file's error does.
        Assert.Equal(LogLevel.Warning, Read().Settings!.LogLevel);
        _env.Clear();
        var fileOnly = Read().Settings!;
        Assert.Equal(LogLevel.Error, fileOnly.LogLevel);
        Assert.Equal("https://file.example/api/GetIP", fileOnly.DiscoveryUrl);
    }

    [Fact]
    public void Unset_settings_take_their_defaults_and_no_discovery_address_means_the_demo_service()
    {
        // Fixes the root folder, so that the store and demo paths below can be worked out exactly.
        _env["PORTICO_DATA_DIR"] = Path.Combine(_folder, "data");
        var s = Read().Settings!;
        Assert.Null(s.DiscoveryUrl);
        Assert.Equal(LogLevel.Info, s.LogLevel);
        Assert.Equal(TimeSpan.FromSeconds(30), s.RequestTimeout);
        Assert.False(s.AllowInsecureHttp);
        Assert.Equal(Path.Combine(_folder, "data", "store"), s.StoreFolder);
        Assert.Equal(Path.Combine(_folder, "data", "demo"), s.DemoFolder);
    }

    [Theory]
    [InlineData(new[] { "--allow-http" }, null, true)]
    [InlineData(new[] { "--allow-http=false" }, "yes", false)]
    [InlineData(new string[0], "on", true)]
    [InlineData(new string[0], "0", false)]
    public void Plain_http_is_a_flag_on_the_command_line_and_a_boolean_elsewhere(string[] args, string? env, bool expected)
    {
        // A null row leaves the variable unset. The second row sets it to yes and still expects
        // false, since the argument outranks it.
        if (env != null) _env["PORTICO_ALLOW_HTTP"] = env;
        Assert.Equal(expected, Read(args).Settings!.AllowInsecureHttp);
    }

    [Theory]
    [InlineData("--log-level=loud", "log-level")]
    [InlineData("--discovery-url=ftp://example.org/api/GetIP", "discovery-url")]
    [InlineData("--discovery-url=not a url", "discovery-url")]
    [InlineData("--request-timeout=0", "request-timeout")]
    [InlineData("--request-timeout=soon", "request-timeout")]
    [InlineData("--culture=xx-nowhere", "culture")]
    [InlineData("--font=/no/such/font.ttf", "font")]
    [InlineData("--allow-http=maybe", "allow-http")]
    [InlineData("--scale=0.2", "scale")]
    [InlineData("--scale=big", "scale")]
    [InlineData("--theme=1", "theme")]
    [InlineData("--theme=sepia", "theme")]
    [InlineData("--colour=blue", "--colour")]
    [InlineData("--log-level", "--log-level necesita un valor (NIVEL). Consulta --help.")]
    [InlineData("stray", "stray")]
    public void A_bad_value_is_refused_with_a_message_that_names_it(string arg, string named)
    {
        // One argument alone, so --log-level stands last with nothing after it to serve as its
        // value. A theme of 1 has to be refused although .NET's enum parsing accepts numbers, and
        // 0.2 is a number but outside the range allowed for the scale.
        var result = Read(arg);
        // One bad value withholds the settings altogether; there is no partial result to go on
        // with.
        Assert.Null(result.Settings);
        Assert.Contains(named, result.Error);
    }

    // Where the language is set (nowhere, the command line, the environment, the file), then the fault: a refusal
    // reads in Spanish like the interface unless English is asked for, wherever that is said.
    [Theory]
    [InlineData("", "--theme=sepia", "valor no válido \"sepia\" para theme (de --theme): se esperaba light, dark o system.")]
    [InlineData("args", "--theme=sepia", "invalid value \"sepia\" for theme (from --theme): expected light, dark or system.")]
    [InlineData("env", "--colour=blue", "unknown option \"--colour\". See --help.")]
    [InlineData("", "--colour=blue", "opción desconocida \"--colour\". Consulta --help.")]
    [InlineData("file", "shade = 3", ":2: unknown setting \"shade\".")]
    [InlineData("", "shade = 3", ":1: ajuste desconocido \"shade\".")]
    public void A_refusal_speaks_the_language_the_settings_ask_for(string englishAt, string fault, string message)
    {
        // A fault that begins with dashes goes on the command line, any other becomes a line of
        // the file.
        var inFile = !fault.StartsWith("--", StringComparison.Ordinal);
        // The culture line pushes the fault down by one, which is why the same "shade = 3" is
        // reported at :2: in English and at :1: in Spanish.
        File.WriteAllText(ConfigPath, (englishAt == "file" ? "culture = en-US\n" : "") + (inFile ? fault + "\n" : ""));
        if (englishAt == "env") _env["PORTICO_CULTURE"] = "en-GB";
        var args = new List<string>();
        if (englishAt == "args") args.AddRange(["--culture", "en-US"]);
        if (!inFile) args.Add(fault);

        var result = Read([.. args]);

        Assert.Null(result.Settings);
        // Only the end is compared, because an error from the file begins with the path of the
        // temporary folder.
        Assert.EndsWith(message, result.Error);
        Assert.Equal(englishAt != "", result.EnglishHelp);
    }

    [Fact]
    public void The_scale_and_the_colour_scheme_are_read_and_the_desktop_is_followed_unless_one_is_forced()
    {
        // Capitalised, while the accepted names are lower case: the case of a theme's name does
        // not matter.
        _env["PORTICO_THEME"] = "Dark";
        var set = Read("--scale", "1.5").Settings!;
        Assert.Equal(1.5f, set.Scale);
        Assert.Equal(ThemeMode.Dark, set.Theme);
        _env.Clear();
        var defaults = Read().Settings!;
        // Null keeps "no scale was asked for" apart from an explicit 1.
        Assert.Null(defaults.Scale);
        Assert.Equal(ThemeMode.System, defaults.Theme);

        // The desktop's portal says 0 (no preference), 1 (dark) or 2 (light); a forced scheme wins.
        Assert.True(Portico.Desktop.Appearance.ColourSchemePortal.IsDark(ThemeMode.System, 1));
        Assert.False(Portico.Desktop.Appearance.ColourSchemePortal.IsDark(ThemeMode.System, 2));
        // Without an answer from the portal the scheme is light.
        Assert.False(Portico.Desktop.Appearance.ColourSchemePortal.IsDark(ThemeMode.System, null));
        Assert.False(Portico.Desktop.Appearance.ColourSchemePortal.IsDark(ThemeMode.Light, 1));
        Assert.True(Portico.Desktop.Appearance.ColourSchemePortal.IsDark(ThemeMode.Dark, 2));
    }

    [Theory]
    [InlineData(1f, 1280, 1024, 420, 860)]     // fits as it is
    [InlineData(2f, 1280, 1024, 476, 976)]     // twice is too tall: as large as the work area allows
    [InlineData(1.5f, 3840, 2160, 630, 1290)]  // a large screen takes the scale whole
    [InlineData(1f, 1366, 700, 360, 737)]      // a very short screen: never under 12-pixel text
    public void The_window_opens_at_its_scale_inside_the_work_area(float scale, int areaW, int areaH, int width, int height)
    {
        // The shape stays 420 by 860. In the second row twice the size would be 1720 tall, so the
        // height stops at 976 and the width follows: 976 × 420 / 860 = 476. In the last row the
        // width stops at 360, which gives a height of 737 even though the area has only 700.
        Assert.Equal((width, height), Portico.Desktop.Window.WindowFit.Size(scale, areaW, areaH));
    }

    [Fact]
    public void A_bad_line_in_the_file_names_the_file_and_line()
    {
        // Lines count from 1. The three files cover an unknown name, a line without an equals
        // sign, and a known name with a bad value.
        File.WriteAllText(ConfigPath, "log-level = info\ncolour = blue\n");
        Assert.Contains($"{ConfigPath}:2", Read().Error);
        File.WriteAllText(ConfigPath, "just words\n");
        Assert.Contains($"{ConfigPath}:1", Read().Error);
        File.WriteAllText(ConfigPath, "log-level = loud\n");
        Assert.Contains($"{ConfigPath}:1", Read().Error);
    }

    [Fact]
    public void Help_is_asked_for_anywhere_on_the_line_and_lists_every_setting()
    {
        Assert.True(Read("--log-level=debug", "--help").ShowHelp);
        // The file would be refused in an ordinary read; asking for help has to win over that.
        File.WriteAllText(ConfigPath, "colour = blue\n");
        Assert.True(Read("--help").ShowHelp);
        // Both languages must hold the same names, since options, variables and the file name are
        // not translated.
        foreach (var help in new[] { SettingsReader.HelpText(), SettingsReader.HelpText(english: true) })
        foreach (var name in new[] { "--discovery-url", "PORTICO_DATA_DIR", "--log-level", "--culture", "--allow-http",
                     "--request-timeout", "--font", "--demo-password", "portico.conf", "--version" })
            Assert.Contains(name, help);
    }

    [Theory]
    [InlineData("--help", null, null, false)] // the interface's language, whatever the system's
    [InlineData("--culture en-US --help", null, null, true)]
    [InlineData("--help --culture=en", null, null, true)]
    [InlineData("--help", "en-GB", null, true)]
    [InlineData("--help", null, "culture = en-AU", true)]
    [InlineData("--help", null, "culture = en-AU\ncolour = blue", true)] // a broken file still says its language
    [InlineData("--culture es-CL --help", "en-GB", "culture = en-AU", false)] // the command line wins
    [InlineData("--help", "es-CL", "culture = en-AU", false)]
    [InlineData("--culture fr-FR --help", null, null, false)] // no help in French: the interface's
    [InlineData("--culture=no-such-language --help", null, null, false)]
    public void Help_follows_the_language_setting_else_is_in_spanish(string args, string? environment, string? file, bool english)
    {
        if (environment != null) _env["PORTICO_CULTURE"] = environment;
        if (file != null) File.WriteAllText(ConfigPath, file);
        // Split at each space, so a row's arguments cannot hold a value with a space in it.
        var result = Read(args.Split(' '));
        Assert.True(result.ShowHelp);
        // The region plays no part: en, en-US, en-GB and en-AU all give English. A language
        // without a help text gives Spanish.
        Assert.Equal(english, result.EnglishHelp);
    }

    [Fact]
    public void The_version_is_asked_for_anywhere_on_the_line_even_beside_a_broken_setting()
    {
        File.WriteAllText(ConfigPath, "colour = blue\n");
        // "never" is no valid timeout and the file is broken as well, yet the version is reported
        // and no error comes with it.
        var result = Read("--request-timeout", "never", "--version");
        Assert.True(result.ShowVersion);
        Assert.Null(result.Error);
        Assert.False(Read("--log-level", "debug").ShowVersion);
    }
}
