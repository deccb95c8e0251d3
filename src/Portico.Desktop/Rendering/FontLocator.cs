/*
 * Picks a regular and a bold font path by trying sources in order until one gives a path. Fixed
 * folders are checked by exact file name; only when that fails is the native library called,
 * through a nested wrapper that loads its configuration once and shares the handle between
 * lookups. A missing library counts as no match, so the caller gets null rather than an exception.
 */
using System.Runtime.InteropServices;

namespace Portico.Desktop.Rendering;

/// <summary>
/// Finds the interface's TrueType faces without starting a process: first where distributions put DejaVu Sans,
/// then by asking fontconfig's library for the best match of a pattern.
/// </summary>
internal static class FontLocator
{
    private static readonly string[] FontFolders =
    [
        "/usr/share/fonts/truetype/dejavu", // Debian, Ubuntu
        "/usr/share/fonts/dejavu-sans-fonts", // Fedora
        "/usr/share/fonts/TTF", // Arch
        "/usr/share/fonts/dejavu",
        "/usr/local/share/fonts",
    ];

    /// <summary>The regular and bold faces; either is null when none was found.</summary>
    public static (string? Regular, string? Bold) Find()
    {
        var regular = InFolders("DejaVuSans.ttf") ?? Match("DejaVu Sans") ?? Match("sans-serif");
        // Ending with the regular face means bold is null only when regular is null too.
        var bold = InFolders("DejaVuSans-Bold.ttf") ?? Match("DejaVu Sans:bold") ?? Match("sans-serif:bold") ?? regular;
        return (regular, bold);
    }

    private static string? InFolders(string file)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An unset or empty XDG_DATA_HOME gives ~/.local/share; its fonts folder is tried last,
        // and subfolders are not searched.
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        foreach (var folder in FontFolders.Append(Path.Combine(data, "fonts")))
        {
            var path = Path.Combine(folder, file);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>fontconfig's best match for a pattern, when it is a TrueType or OpenType file that exists.</summary>
    public static string? Match(string pattern)
    {
        try
        {
            // A match in another format, such as a .ttc collection, gives null, so Find goes on to
            // its next pattern.
            return FontConfig.Match(pattern) is { } path && File.Exists(path)
                   && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? path
                : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static class FontConfig
    {
        private const string Library = "libfontconfig.so.1";
        private const int ResultMatch = 0;

        /// <summary>
        /// Loaded on first use and kept for the life of the process. A failure is kept as well: a
        /// zero handle or an exception comes back on each later lookup without another try.
        /// </summary>
        private static readonly Lazy<IntPtr> Config = new(FcInitLoadConfigAndFonts, LazyThreadSafetyMode.ExecutionAndPublication);

        public static string? Match(string pattern)
        {
            var config = Config.Value;
            if (config == IntPtr.Zero) return null;
            var parsed = FcNameParse(pattern);
            if (parsed == IntPtr.Zero) return null;
            try
            {
                // Both substitutions must come before the match: they add the configuration's
                // rules and the default values to the parsed pattern.
                FcConfigSubstitute(config, parsed, 0);
                FcDefaultSubstitute(parsed);
                var match = FcFontMatch(config, parsed, out var result);
                if (match == IntPtr.Zero) return null;
                try
                {
                    // The path's memory belongs to the match, so it is copied into a managed
                    // string before the finally block destroys that pattern.
                    return result == ResultMatch && FcPatternGetString(match, "file", 0, out var file) == ResultMatch
                        ? Marshal.PtrToStringUTF8(file)
                        : null;
                }
                finally { FcPatternDestroy(match); }
            }
            finally { FcPatternDestroy(parsed); }
        }

        [DllImport(Library)] private static extern IntPtr FcInitLoadConfigAndFonts();
        [DllImport(Library)] private static extern IntPtr FcNameParse([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
        [DllImport(Library)] private static extern int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
        [DllImport(Library)] private static extern void FcDefaultSubstitute(IntPtr pattern);
        [DllImport(Library)] private static extern IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
        [DllImport(Library)] private static extern int FcPatternGetString(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int n, out IntPtr value);
        [DllImport(Library)] private static extern void FcPatternDestroy(IntPtr pattern);
    }
}
