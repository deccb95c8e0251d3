/*
 * Gives the command-line help, the refusals of settings and the start failures in English by
 * overriding just those members of Spanish; a reader of Words gets either language through the
 * same virtual members. OptionValue and OptionHelp are two tables over the same setting keys, so a
 * new setting needs a case in both, here and in Spanish. The refusals are built from pieces: an
 * Expected… text completes InvalidValue, and SeeHelp adds the pointer to the help. Nothing here
 * holds state, so each read builds or returns its text afresh.
 */
namespace Portico.App.Texts;

/// <summary>
/// What Portico says outside its window, in English: --help, a refused setting, a start that failed. The window's
/// texts are not translated yet, so every other key falls back to Spanish.
/// </summary>
public sealed class English : Spanish
{
    public override string HelpIntro => "Portico, the desktop client of your building's access-control service.";
    public override string HelpUsage => "Usage: portico [options]";
    /// <summary>
    /// The sentence is broken by hand into two lines, and the path opens the second, so a long path
    /// lengthens only that line. The order of precedence is stated here as text and must follow the
    /// code that merges the settings.
    /// </summary>
    public override IReadOnlyList<string> HelpSettings(string configPath) =>
    [
        "Each setting can also be given as an environment variable or as a \"key = value\" line in",
        $"{configPath}; the command line wins over the environment, which wins over the file.",
    ];
    public override string HelpOptions => "Options:";
    public override string HelpFileKey => "file key";
    public override string HelpHelp => "Show this text and exit.";
    public override string HelpVersion => "Show Portico's version and exit.";
    /// <summary>
    /// Null means that the key has no value name: "allow-http", which OptionHelp does describe,
    /// falls through to it, as does an unknown key. The names DIR and FILE are used again inside
    /// OptionHelp, under "gallery" and "debug-tree", so rename them in both places.
    /// </summary>
    public override string? OptionValue(string key) => key switch
    {
        "discovery-url" => "URL",
        "data-dir" or "log-dir" or "cache-dir" or "gallery" => "DIR",
        "log-level" => "LEVEL",
        "culture" => "NAME",
        "request-timeout" or "poll-interval" => "SECONDS",
        "font" or "debug-tree" => "FILE",
        "demo-password" => "TEXT",
        "scale" => "FACTOR",
        "theme" => "MODE",
        "camera" => "SOURCE",
        _ => null,
    };
    /// <summary>
    /// An unknown key gives an empty text, not an exception, so a forgotten case shows up only as a
    /// missing description. Defaults and ranges are written out here and do not follow the
    /// settings' real values by themselves.
    /// </summary>
    public override string OptionHelp(string key) => key switch
    {
        "discovery-url" => "Discovery endpoint of the access-control service (…/api/GetIP). When unset, the built-in demo service is started on 127.0.0.1.",
        "data-dir" => "Folder of the stored preferences (default: $XDG_DATA_HOME/portico).",
        "log-dir" => "Folder of the debug log portico.log (default: $XDG_STATE_HOME/portico).",
        "cache-dir" => "Folder of shared files such as the QR pass (default: $XDG_CACHE_HOME/portico).",
        "log-level" => "debug, info, warning or error (default: info).",
        "culture" => "Language of dates, for example es-CL (default: the system's language). An English one, such as en-US, also gives this help in English.",
        "allow-http" => "Accept plain http for services that are not on this computer.",
        "request-timeout" => "How long a request may take (default: 30).",
        "font" => "TrueType font for the interface (default: DejaVu Sans, found with fontconfig).",
        "demo-password" => "Password of the demo accounts (default: portico2026).",
        "scale" => "Size of the interface, 0.5 to 4 (default: the display's own scale); the window always fits the screen's work area.",
        "theme" => "light, dark or system (default: system, which follows the desktop's light or dark preference).",
        "gallery" => "For the documentation: show every panel of a fresh install against the demo service, save each as a PNG in DIR, then exit.",
        "poll-interval" => "How often to ask for waiting requests when the service pushes none (default: 30).",
        "debug-tree" => "For debugging: after every drawn frame, write the shown objects (name, place, kind, text) to FILE.",
        "camera" => "Camera for the visitor's document: a device number (0), a device (/dev/video2) or a video file (default: the first camera found).",
        _ => "",
    };
    public override string SeeHelp(string refusal) => refusal + " See --help.";
    public override string UnexpectedArgument(string arg) => $"unexpected argument \"{arg}\".";
    public override string UnknownOption(string name) => $"unknown option \"--{name}\".";
    /// <summary>
    /// The flag is printed as given, dashes included, whereas UnknownOption adds the dashes itself.
    /// A null value leaves the parentheses empty.
    /// </summary>
    public override string NeedsValue(string flag, string? value) => $"{flag} needs a value ({value}).";
    public override string ConfigUnreadable(string path, string why) => $"cannot read the config file {path}: {why}";
    public override string ExpectedKeyValue(string where, string line) => $"{where}: expected \"key = value\", found \"{line}\".";
    public override string UnknownSetting(string where, string key) => $"{where}: unknown setting \"{key}\".";
    /// <summary>
    /// The last part is one of the Expected… texts, which is why those start in lower case and
    /// bring the full stop: "9" for scale ends in "expected a number from 0.5 to 4, such as 1.5."
    /// </summary>
    public override string InvalidValue(string value, string key, string origin, string expected) => $"invalid value \"{value}\" for {key} (from {origin}): {expected}";
    public override string ExpectedFolder => "expected a folder path.";
    public override string ExpectedAddress => "expected an absolute http:// or https:// address, such as https://example.org/api/GetIP.";
    public override string ExpectedLevel => "expected debug, info, warning or error.";
    public override string ExpectedCulture => "expected a language name such as es-CL or en-US.";
    public override string ExpectedBoolean => "expected true or false.";
    public override string ExpectedTimeout => "expected a number of seconds above 0 and at most 3600.";
    public override string ExpectedPollInterval => "expected a number of seconds from 1 to 3600.";
    public override string NoSuchFont => "no such font file.";
    public override string ExpectedPassword => "expected a password.";
    public override string ExpectedScale => "expected a number from 0.5 to 4, such as 1.5.";
    public override string ExpectedTheme => "expected light, dark or system.";
    public override string ExpectedTreeInFolder => "expected a file path in an existing folder.";
    public override string ExpectedTreeFile => "expected a file path.";
    public override string ExpectedCamera => "expected a device number, or a device or video file that exists.";
    public override string StartFailedTitle => "Portico could not start";
    /// <summary>
    /// Salir stays in Spanish because TrayExit is not overridden here, so that is the word the menu
    /// shows.
    /// </summary>
    public override string RunningButSilent => "Portico is already open with this data folder, but it did not answer. Close it (Salir in its menu) and open it again.";
    public override string DataFolderUnusable(string folder, string why) => $"The data folder {folder} cannot be used: {why}";
}
