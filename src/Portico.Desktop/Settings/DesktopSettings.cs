using System.Globalization;
using Portico.Platform;
using Portico.Platform.Logging;

namespace Portico.Desktop.Settings;

/// <summary>What the desktop program was told to do, after every source of settings has been read.</summary>
public sealed record DesktopSettings
{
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
    private sealed record Option(string Key, string Env, string? Value, string Help, string? Valor, string Ayuda)
    {
        public bool IsFlag => Value == null;
        public string Flag => "--" + Key;
    }

    // Each option in English and in the interface's Spanish, the language the help is given in by default.
    private static readonly Option[] Options =
    [
        new("discovery-url", "PORTICO_DISCOVERY_URL", "URL",
            "Discovery endpoint of the access-control service (…/api/GetIP). When unset, the built-in demo service is started on 127.0.0.1.",
            "URL",
            "Dirección de descubrimiento del servicio de control de acceso (…/api/GetIP). Sin ella, se inicia el servicio de demostración incluido, en 127.0.0.1."),
        new("data-dir", "PORTICO_DATA_DIR", "DIR", "Folder of the stored preferences (default: $XDG_DATA_HOME/portico).",
            "CARPETA", "Carpeta de las preferencias guardadas (por omisión: $XDG_DATA_HOME/portico)."),
        new("log-dir", "PORTICO_LOG_DIR", "DIR", "Folder of the debug log portico.log (default: $XDG_STATE_HOME/portico).",
            "CARPETA", "Carpeta del registro de depuración portico.log (por omisión: $XDG_STATE_HOME/portico)."),
        new("cache-dir", "PORTICO_CACHE_DIR", "DIR", "Folder of shared files such as the QR pass (default: $XDG_CACHE_HOME/portico).",
            "CARPETA", "Carpeta de los archivos compartidos, como el pase QR (por omisión: $XDG_CACHE_HOME/portico)."),
        new("log-level", "PORTICO_LOG_LEVEL", "LEVEL", "debug, info, warning or error (default: info).",
            "NIVEL", "debug, info, warning o error (por omisión: info)."),
        new("culture", "PORTICO_CULTURE", "NAME",
            "Language of dates, for example es-CL (default: the system's language). An English one, such as en-US, also gives this help in English.",
            "NOMBRE",
            "Idioma de las fechas, por ejemplo es-CL (por omisión: el del sistema). Uno inglés, como en-US, da también esta ayuda en inglés."),
        new("allow-http", "PORTICO_ALLOW_HTTP", null, "Accept plain http for services that are not on this computer.",
            null, "Acepta http sin cifrar para servicios que no están en este computador."),
        new("request-timeout", "PORTICO_REQUEST_TIMEOUT", "SECONDS", "How long a request may take (default: 30).",
            "SEGUNDOS", "Cuánto puede tardar una solicitud (por omisión: 30)."),
        new("font", "PORTICO_FONT", "FILE", "TrueType font for the interface (default: DejaVu Sans, found with fontconfig).",
            "ARCHIVO", "Fuente TrueType de la interfaz (por omisión: DejaVu Sans, hallada con fontconfig)."),
        new("demo-password", "PORTICO_DEMO_PASSWORD", "TEXT", "Password of the demo accounts (default: portico2026).",
            "TEXTO", "Contraseña de las cuentas de demostración (por omisión: portico2026)."),
        new("scale", "PORTICO_SCALE", "FACTOR",
            "Size of the interface, 0.5 to 4 (default: the display's own scale); the window always fits the screen's work area.",
            "FACTOR",
            "Tamaño de la interfaz, de 0.5 a 4 (por omisión: la escala propia de la pantalla); la ventana siempre cabe en el área de trabajo."),
        new("theme", "PORTICO_THEME", "MODE", "light, dark or system (default: system, which follows the desktop's light or dark preference).",
            "MODO", "light, dark o system (por omisión: system, que sigue la preferencia clara u oscura del escritorio)."),
        new("gallery", "PORTICO_GALLERY", "DIR",
            "For the documentation: show every panel of a fresh install against the demo service, save each as a PNG in DIR, then exit.",
            "CARPETA",
            "Para la documentación: muestra cada panel de una instalación nueva con el servicio de demostración, guarda cada uno como PNG en CARPETA y termina."),
        new("poll-interval", "PORTICO_POLL_INTERVAL", "SECONDS",
            "How often to ask for waiting requests when the service pushes none (default: 30).",
            "SEGUNDOS", "Cada cuánto preguntar por solicitudes en espera cuando el servicio no las envía (por omisión: 30)."),
        new("debug-tree", "PORTICO_DEBUG_TREE", "FILE",
            "For debugging: after every drawn frame, write the shown objects (name, place, kind, text) to FILE.",
            "ARCHIVO", "Para depurar: tras cada cuadro dibujado, escribe en ARCHIVO los objetos mostrados (nombre, lugar, tipo, texto)."),
        new("camera", "PORTICO_CAMERA", "SOURCE",
            "Camera for the visitor's document: a device number (0), a device (/dev/video2) or a video file (default: the first camera found).",
            "FUENTE",
            "Cámara para el documento de la visita: un número de dispositivo (0), un dispositivo (/dev/video2) o un archivo de video (por omisión: la primera cámara encontrada)."),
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
                return Fail(english, $"argumento inesperado \"{arg}\".", $"unexpected argument \"{arg}\".");
            var name = arg[2..];
            string? inline = null;
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }
            var option = Options.FirstOrDefault(o => o.Key == name);
            if (option == null) return Fail(english, $"opción desconocida \"--{name}\".", $"unknown option \"--{name}\".");
            if (option.IsFlag)
            {
                values[option.Key] = (inline ?? "true", option.Flag);
                continue;
            }
            if (inline == null)
            {
                if (i + 1 >= args.Length)
                    return Fail(english, $"{option.Flag} necesita un valor ({option.Valor}).", $"{option.Flag} needs a value ({option.Value}).");
                inline = args[++i];
            }
            values[option.Key] = (inline, option.Flag);
        }

        return Build(values, english);
    }

    /// <summary>The help, in Spanish like the interface, or in English.</summary>
    public static string HelpText(bool english = false)
    {
        var lines = english
            ? new List<string>
            {
                "Portico, the desktop client of your building's access-control service.",
                "",
                "Usage: portico [options]",
                "",
                "Each setting can also be given as an environment variable or as a \"key = value\" line in",
                $"{DefaultConfigPath}; the command line wins over the environment, which wins over the file.",
                "",
                "Options:",
            }
            : new List<string>
            {
                "Portico, el cliente de escritorio del servicio de control de acceso de tu edificio.",
                "",
                "Uso: portico [opciones]",
                "",
                "Cada ajuste puede darse también como variable de entorno o como línea \"clave = valor\" en",
                $"{DefaultConfigPath}; la línea de órdenes prima sobre el entorno, y este sobre el archivo.",
                "",
                "Opciones:",
            };
        foreach (var o in Options)
        {
            var flag = o.IsFlag ? o.Flag : $"{o.Flag} {(english ? o.Value : o.Valor)}";
            lines.Add($"  {flag,-26} {(english ? o.Help : o.Ayuda)}");
            lines.Add($"  {"",-26} variable {o.Env}, {(english ? "file key" : "clave del archivo")} {o.Key}");
        }
        lines.Add($"  {"--help",-26} {(english ? "Show this text and exit." : "Muestra este texto y termina.")}");
        lines.Add($"  {"--version",-26} {(english ? "Show Portico's version and exit." : "Muestra la versión de Portico y termina.")}");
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

    private static SettingsResult Fail(bool english, string spanish, string inEnglish) =>
        new(null, false, Say(english, spanish + " Consulta --help.", inEnglish + " See --help."));

    private static string Say(bool english, string spanish, string inEnglish) => english ? inEnglish : spanish;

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
            return Say(english, $"no se puede leer el archivo de ajustes {path}: {e.Message}", $"cannot read the config file {path}: {e.Message}");
        }
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var where = $"{path}:{n + 1}";
            var eq = line.IndexOf('=');
            if (eq <= 0)
                return Say(english, $"{where}: se esperaba \"clave = valor\" y se encontró \"{line}\".",
                    $"{where}: expected \"key = value\", found \"{line}\".");
            var key = line[..eq].Trim();
            var value = Unquote(line[(eq + 1)..].Trim());
            if (Options.All(o => o.Key != key))
                return Say(english, $"{where}: ajuste desconocido \"{key}\".", $"{where}: unknown setting \"{key}\".");
            values[key] = (value, where);
        }
        return null;
    }

    private static string Unquote(string value) =>
        value.Length >= 2 && (value[0] == '"' && value[^1] == '"' || value[0] == '\'' && value[^1] == '\'')
            ? value[1..^1]
            : value;

    private static SettingsResult Build(Dictionary<string, (string Value, string Origin)> values, bool english)
    {
        string? error = null;
        string? Get(string key) => values.TryGetValue(key, out var v) ? v.Value : null;
        void Bad(string key, string spanish, string expected)
        {
            var (value, origin) = values[key];
            error ??= Say(english, $"valor no válido \"{value}\" para {key} (de {origin}): {spanish}",
                $"invalid value \"{value}\" for {key} (from {origin}): {expected}");
        }

        string? Folder(string key)
        {
            var value = Get(key);
            if (value == null) return null;
            try { return Path.GetFullPath(value); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Bad(key, "se esperaba la ruta de una carpeta.", "expected a folder path.");
                return null;
            }
        }

        var discovery = Get("discovery-url");
        if (discovery != null && !IsHttpUrl(discovery))
            Bad("discovery-url", "se esperaba una dirección absoluta http:// o https://, como https://example.org/api/GetIP.",
                "expected an absolute http:// or https:// address, such as https://example.org/api/GetIP.");

        var level = LogLevel.Info;
        if (Get("log-level") is { } levelText && !TryLevel(levelText, out level))
            Bad("log-level", "se esperaba debug, info, warning o error.", "expected debug, info, warning or error.");

        var culture = Get("culture");
        if (culture != null && !IsKnownCulture(culture))
            Bad("culture", "se esperaba el nombre de un idioma, como es-CL o en-US.", "expected a language name such as es-CL or en-US.");

        var allowHttp = false;
        if (Get("allow-http") is { } flag && !TryBool(flag, out allowHttp))
            Bad("allow-http", "se esperaba true o false.", "expected true or false.");

        var timeout = TimeSpan.FromSeconds(30);
        if (Get("request-timeout") is { } seconds)
        {
            if (double.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 3600)
                timeout = TimeSpan.FromSeconds(s);
            else
                Bad("request-timeout", "se esperaba un número de segundos mayor que 0 y hasta 3600.", "expected a number of seconds above 0 and at most 3600.");
        }

        var poll = TimeSpan.FromSeconds(30);
        if (Get("poll-interval") is { } pollText)
        {
            if (double.TryParse(pollText, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 1 && s <= 3600)
                poll = TimeSpan.FromSeconds(s);
            else
                Bad("poll-interval", "se esperaba un número de segundos de 1 a 3600.", "expected a number of seconds from 1 to 3600.");
        }

        var font = Get("font");
        if (font != null && !File.Exists(font)) Bad("font", "no existe ese archivo de fuente.", "no such font file.");

        var demoPassword = Get("demo-password");
        if (demoPassword != null && demoPassword.Length == 0) Bad("demo-password", "se esperaba una contraseña.", "expected a password.");

        float? scale = null;
        if (Get("scale") is { } scaleText)
        {
            if (float.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0.5f && f <= 4)
                scale = f;
            else
                Bad("scale", "se esperaba un número de 0.5 a 4, como 1.5.", "expected a number from 0.5 to 4, such as 1.5.");
        }

        var theme = ThemeMode.System;
        if (Get("theme") is { } themeText
            && (!themeText.Trim().All(char.IsAsciiLetter) || !Enum.TryParse(themeText.Trim(), ignoreCase: true, out theme)))
            Bad("theme", "se esperaba light, dark o system.", "expected light, dark or system.");

        var gallery = Folder("gallery");

        string? tree = null;
        if (Get("debug-tree") is { } treePath)
        {
            try
            {
                tree = Path.GetFullPath(treePath);
                if (Directory.Exists(tree) || !Directory.Exists(Path.GetDirectoryName(tree)))
                    Bad("debug-tree", "se esperaba la ruta de un archivo en una carpeta que exista.", "expected a file path in an existing folder.");
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Bad("debug-tree", "se esperaba la ruta de un archivo.", "expected a file path.");
            }
        }

        var camera = Get("camera");
        if (camera != null && !int.TryParse(camera, NumberStyles.None, CultureInfo.InvariantCulture, out _) && !File.Exists(camera))
            Bad("camera", "se esperaba un número de dispositivo, o un dispositivo o archivo de video que exista.",
                "expected a device number, or a device or video file that exists.");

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

    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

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
            return name.Trim().Length > 0;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }
}
