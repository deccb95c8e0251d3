using System.Globalization;
using Portico.App.Texts;
using Portico.Platform;
using Portico.Platform.Logging;

namespace Portico.Desktop.Settings;

/// <summary>What the desktop program was told to do, after every source of settings has been read.</summary>
public sealed record DesktopSettings
{
    /// <summary>
    /// The reader makes a folder given as a setting absolute against the current directory, and
    /// falls back to PorticoPaths when none is given. It does not check that the folder exists.
    /// </summary>
    public required string DataFolder { get; init; }
    public required string LogFolder { get; init; }
    public required string CacheFolder { get; init; }

    /// <summary>The discovery endpoint; null runs the built-in demo service.</summary>
    public string? DiscoveryUrl { get; init; }

    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public string? Culture { get; init; }

    /// <summary>Whether what Portico says outside its window (a refused start, say) is in English rather than Spanish.</summary>
    public bool English => SettingsReader.IsEnglish(Culture);
    public bool AllowInsecureHttp { get; init; }
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);
    public string? FontPath { get; init; }
    public string? DemoPassword { get; init; }

    /// <summary>How often a service without a push stream is asked for waiting requests.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Where to write the shown screen tree after every drawn frame; null writes nothing.</summary>
    public string? DebugTreePath { get; init; }

    /// <summary>How large the interface is drawn relative to the display's own scale; null uses the display's.</summary>
    public float? Scale { get; init; }

    /// <summary>Light or dark, or whichever the desktop prefers.</summary>
    public ThemeMode Theme { get; init; } = ThemeMode.System;

    /// <summary>Where to save the pictures of every panel before exiting; null runs the app as usual.</summary>
    public string? GalleryFolder { get; init; }
    /// <summary>The camera of the visitor photo: a device number, a device or a video file; null finds one.</summary>
    public string? Camera { get; init; }

    /// <summary>Where the preference store lives inside the data folder.</summary>
    public string StoreFolder => Path.Combine(DataFolder, "store");

    /// <summary>Where the built-in demo service keeps its database.</summary>
    public string DemoFolder => Path.Combine(DataFolder, "demo");
}

/// <summary>
/// The member names are also the words the theme setting accepts, because Build parses the text
/// against this enum. Renaming or adding a member changes what users may write.
/// </summary>
public enum ThemeMode { System, Light, Dark }

/// <summary>The outcome of reading the settings: run, print the help, or stop with a message.</summary>
public sealed record SettingsResult(DesktopSettings? Settings, bool ShowHelp, string? Error)
{
    public const int UsageExitCode = 2;

    /// <summary>Print the version and exit.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>
    /// The help, or the notice of a refused setting, in English rather than the interface's Spanish (the language
    /// setting says so).
    /// </summary>
    public bool EnglishHelp { get; init; }
}

/// <summary>
/// Reads the settings, in this order of precedence: the command line, PORTICO_* environment variables,
/// then "key = value" lines of the config file. A bad value stops the program with a message naming
/// where it came from.
/// </summary>
public static class SettingsReader
{
    // An option's value name and help are in the table of texts, by its key, in each language.
    private sealed record Option(string Key, string Env)
    {
        public bool IsFlag => Words.Current.OptionValue(Key) == null;
        public string Flag => "--" + Key;
    }

    private static readonly Option[] Options =
    [
        new("discovery-url", "PORTICO_DISCOVERY_URL"),
        new("data-dir", "PORTICO_DATA_DIR"),
        new("log-dir", "PORTICO_LOG_DIR"),
        new("cache-dir", "PORTICO_CACHE_DIR"),
        new("log-level", "PORTICO_LOG_LEVEL"),
        new("culture", "PORTICO_CULTURE"),
        new("allow-http", "PORTICO_ALLOW_HTTP"),
        new("request-timeout", "PORTICO_REQUEST_TIMEOUT"),
        new("font", "PORTICO_FONT"),
        new("demo-password", "PORTICO_DEMO_PASSWORD"),
        new("scale", "PORTICO_SCALE"),
        new("theme", "PORTICO_THEME"),
        new("gallery", "PORTICO_GALLERY"),
        new("poll-interval", "PORTICO_POLL_INTERVAL"),
        new("debug-tree", "PORTICO_DEBUG_TREE"),
        new("camera", "PORTICO_CAMERA"),
    ];

    /// <summary>The config file's usual place.</summary>
    public static string DefaultConfigPath => Path.Combine(PorticoPaths.ConfigHome, "portico.conf");

    public static SettingsResult Read(string[] args, Func<string, string?> environment, string configPath)
    {
        // Help and the version are given even when a setting somewhere is broken; help wins.
        var help = args.Any(a => a is "--help" or "-h" or "-?");
        if (!help && args.Any(a => a is "--version")) return new SettingsResult(null, false, null) { ShowVersion = true };
        // Help and a refusal speak the language the settings ask for, as far as it can be found.
        var english = IsEnglish(CultureSetting(args, environment, configPath));
        if (help) return new SettingsResult(null, true, null) { EnglishHelp = english };
        var result = ReadAll(args, environment, configPath, english);
        return result.Error != null ? result with { EnglishHelp = english } : result;
    }

    private static SettingsResult ReadAll(string[] args, Func<string, string?> environment, string configPath, bool english)
    {
        var values = new Dictionary<string, (string Value, string Origin)>();
        var config = ReadConfigFile(configPath, values, english);
        if (config != null) return new SettingsResult(null, false, config);

        foreach (var option in Options)
        {
            var value = environment(option.Env);
            if (!string.IsNullOrEmpty(value)) values[option.Key] = (value, option.Env);
        }

        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return Fail(english, say => say.UnexpectedArgument(arg));
            var name = arg[2..];
            string? inline = null;
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }
            var option = Options.FirstOrDefault(o => o.Key == name);
            if (option == null) return Fail(english, say => say.UnknownOption(name));
            if (option.IsFlag)
            {
                values[option.Key] = (inline ?? "true", option.Flag);
                continue;
            }
            if (inline == null)
            {
                if (i + 1 >= args.Length)
                    return Fail(english, say => say.NeedsValue(option.Flag, say.OptionValue(option.Key)));
                inline = args[++i];
            }
            values[option.Key] = (inline, option.Flag);
        }

        return Build(values, english);
    }

    /// <summary>The help, in Spanish like the interface, or in English.</summary>
    public static string HelpText(bool english = false)
    {
        var say = Words.For(english);
        var lines = new List<string> { say.HelpIntro, "", say.HelpUsage, "" };
        lines.AddRange(say.HelpSettings(DefaultConfigPath));
        lines.AddRange(["", say.HelpOptions]);
        foreach (var o in Options)
        {
            var flag = o.IsFlag ? o.Flag : $"{o.Flag} {say.OptionValue(o.Key)}";
            lines.Add($"  {flag,-26} {say.OptionHelp(o.Key)}");
            lines.Add($"  {"",-26} variable {o.Env}, {say.HelpFileKey} {o.Key}");
        }
        lines.Add($"  {"--help",-26} {say.HelpHelp}");
        lines.Add($"  {"--version",-26} {say.HelpVersion}");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// The language setting as far as it can be found without reading the rest: the command line's last, else the
    /// environment's, else the config file's; null when none is given.
    /// </summary>
    private static string? CultureSetting(string[] args, Func<string, string?> environment, string configPath)
    {
        string? found = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--culture=", StringComparison.Ordinal)) found = args[i]["--culture=".Length..];
            else if (args[i] == "--culture" && i + 1 < args.Length) found = args[++i];
        }
        if (found != null) return found;
        if (environment("PORTICO_CULTURE") is { Length: > 0 } fromEnvironment) return fromEnvironment;
        var values = new Dictionary<string, (string Value, string Origin)>();
        // A broken file still gives the lines read before the fault.
        ReadConfigFile(configPath, values, english: false);
        return values.TryGetValue("culture", out var fromFile) ? fromFile.Value : null;
    }

    internal static bool IsEnglish(string? culture)
    {
        if (string.IsNullOrWhiteSpace(culture)) return false;
        try
        {
            return CultureInfo.GetCultureInfo(culture.Trim()).TwoLetterISOLanguageName == "en";
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }

    private static SettingsResult Fail(bool english, Func<Words, string> refusal)
    {
        var say = Words.For(english);
        return new(null, false, say.SeeHelp(refusal(say)));
    }

    private static string? ReadConfigFile(string path, Dictionary<string, (string Value, string Origin)> values, bool english)
    {
        string[] lines;
        try
        {
            if (!File.Exists(path)) return null;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Words.For(english).ConfigUnreadable(path, e.Message);
        }
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var where = $"{path}:{n + 1}";
            var eq = line.IndexOf('=');
            if (eq <= 0)
                return Words.For(english).ExpectedKeyValue(where, line);
            var key = line[..eq].Trim();
            var value = Unquote(line[(eq + 1)..].Trim());
            if (Options.All(o => o.Key != key))
                return Words.For(english).UnknownSetting(where, key);
            values[key] = (value, where);
        }
        return null;
    }

    /// <summary>
    /// Removes one matching pair and knows no escapes. The length test keeps a lone quote from
    /// counting as both ends, for which the slice would be out of range.
    /// </summary>
    private static string Unquote(string value) =>
        value.Length >= 2 && (value[0] == '"' && value[^1] == '"' || value[0] == '\'' && value[^1] == '\'')
            ? value[1..^1]
            : value;

    private static SettingsResult Build(Dictionary<string, (string Value, string Origin)> values, bool english)
    {
        string? error = null;
        string? Get(string key) => values.TryGetValue(key, out var v) ? v.Value : null;
        var say = Words.For(english);
        void Bad(string key, Func<Words, string> expected)
        {
            var (value, origin) = values[key];
            error ??= say.InvalidValue(value, key, origin, expected(say));
        }

        string? Folder(string key)
        {
            var value = Get(key);
            if (value == null) return null;
            try { return Path.GetFullPath(value); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Bad(key, w => w.ExpectedFolder);
                return null;
            }
        }

        var discovery = Get("discovery-url");
        if (discovery != null && !IsHttpUrl(discovery))
            Bad("discovery-url", w => w.ExpectedAddress);

        var level = LogLevel.Info;
        if (Get("log-level") is { } levelText && !TryLevel(levelText, out level))
            Bad("log-level", w => w.ExpectedLevel);

        var culture = Get("culture");
        if (culture != null && !IsKnownCulture(culture))
            Bad("culture", w => w.ExpectedCulture);

        var allowHttp = false;
        if (Get("allow-http") is { } flag && !TryBool(flag, out allowHttp))
            Bad("allow-http", w => w.ExpectedBoolean);

        var timeout = TimeSpan.FromSeconds(30);
        if (Get("request-timeout") is { } seconds)
        {
            if (double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 3600)
                timeout = TimeSpan.FromSeconds(s);
            else
                Bad("request-timeout", w => w.ExpectedTimeout);
        }

        var poll = TimeSpan.FromSeconds(30);
        if (Get("poll-interval") is { } pollText)
        {
            if (double.TryParse(pollText, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 1 && s <= 3600)
                poll = TimeSpan.FromSeconds(s);
            else
                Bad("poll-interval", w => w.ExpectedPollInterval);
        }

        var font = Get("font");
        if (font != null && !File.Exists(font)) Bad("font", w => w.NoSuchFont);

        var demoPassword = Get("demo-password");
        if (demoPassword != null && demoPassword.Length == 0) Bad("demo-password", w => w.ExpectedPassword);

        float? scale = null;
        if (Get("scale") is { } scaleText)
        {
            if (float.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0.5f && f <= 4)
                scale = f;
            else
                Bad("scale", w => w.ExpectedScale);
        }

        var theme = ThemeMode.System;
        if (Get("theme") is { } themeText
            && (!themeText.Trim().All(char.IsAsciiLetter) || !Enum.TryParse(themeText.Trim(), ignoreCase: true, out theme)))
            Bad("theme", w => w.ExpectedTheme);

        var gallery = Folder("gallery");

        string? tree = null;
        if (Get("debug-tree") is { } treePath)
        {
            try
            {
                tree = Path.GetFullPath(treePath);
                if (Directory.Exists(tree) || !Directory.Exists(Path.GetDirectoryName(tree)))
                    Bad("debug-tree", w => w.ExpectedTreeInFolder);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Bad("debug-tree", w => w.ExpectedTreeFile);
            }
        }

        var camera = Get("camera");
        if (camera != null && !int.TryParse(camera, NumberStyles.None, CultureInfo.InvariantCulture, out _) && !File.Exists(camera))
            Bad("camera", w => w.ExpectedCamera);

        var settings = new DesktopSettings
        {
            DataFolder = Folder("data-dir") ?? PorticoPaths.DataHome,
            LogFolder = Folder("log-dir") ?? PorticoPaths.StateHome,
            CacheFolder = Folder("cache-dir") ?? PorticoPaths.CacheHome,
            DiscoveryUrl = discovery,
            LogLevel = level,
            Culture = culture,
            AllowInsecureHttp = allowHttp,
            RequestTimeout = timeout,
            FontPath = font == null ? null : Path.GetFullPath(font),
            DemoPassword = demoPassword,
            PollInterval = poll,
            DebugTreePath = tree,
            Scale = scale,
            Theme = theme,
            GalleryFolder = gallery,
            Camera = camera == null || int.TryParse(camera, NumberStyles.None, CultureInfo.InvariantCulture, out _)
                ? camera : Path.GetFullPath(camera),
        };
        return error != null ? new SettingsResult(null, false, error) : new SettingsResult(settings, false, null);
    }

    /// <summary>
    /// Being absolute is not enough: "localhost:8080" parses with "localhost" as its scheme, and on
    /// Unix "/api/GetIP" parses as a file address. The scheme test refuses both.
    /// </summary>
    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>
    /// Ignores case and outer spaces, and takes "warn" as well as "warning". Invariant lowering
    /// keeps "INFO" working under Turkish casing rules.
    /// </summary>
    private static bool TryLevel(string text, out LogLevel level)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "debug": level = LogLevel.Debug; return true;
            case "info": level = LogLevel.Info; return true;
            case "warning" or "warn": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            default: level = LogLevel.Info; return false;
        }
    }

    /// <summary>
    /// The return value says whether the word was understood, not what it meant: "off" returns true
    /// with value set to false.
    /// </summary>
    private static bool TryBool(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "1" or "true" or "yes" or "on": value = true; return true;
            case "0" or "false" or "no" or "off": value = false; return true;
            default: value = false; return false;
        }
    }

    // ICU would accept any well-formed name; only a language it actually knows is useful for dates.
    private static bool IsKnownCulture(string name)
    {
        try
        {
            CultureInfo.GetCultureInfo(name.Trim(), predefinedOnly: true);
            // A blank name yields the invariant culture without an exception, so it has to be
            // refused by its length.
            return name.Trim().Length > 0;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }
}
