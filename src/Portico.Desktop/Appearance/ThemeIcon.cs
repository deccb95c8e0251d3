namespace Portico.Desktop.Appearance;

/// <summary>
/// Portico's icon in the icon theme, found by its name as the desktop finds it: in hicolor under each XDG data folder,
/// and under the installation's own share folder, which a PREFIX outside the desktop's search path needs.
/// </summary>
public static class ThemeIcon
{
    /// <summary>The raster sizes the installation renders.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The icon theme folders to look in, the installation's own first.</summary>
    public static IEnumerable<string> ThemeFolders()
    {
        // The installed program lives in <prefix>/lib/portico/, its icons in <prefix>/share/icons/.
        yield return Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "share", "icons"));
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        yield return Path.Combine(home, "icons");
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        foreach (var dir in (string.IsNullOrEmpty(dirs) ? "/usr/local/share:/usr/share" : dirs).Split(':'))
            if (Path.IsPathRooted(dir)) yield return Path.Combine(dir, "icons");
    }

    /// <summary>The PNG of the named icon at a size, from the first theme folder that has it; null where none has.</summary>
    public static string? Png(string name, int size) =>
        ThemeFolders().Select(folder => PngIn(folder, name, size)).FirstOrDefault(File.Exists);

    /// <summary>
    /// The theme folder a tray should look in for the named icon, when it is one the desktop may not search (the
    /// installation's own); "" when the icon is not there.
    /// </summary>
    public static string InstallThemeFolder(string name)
    {
        var own = ThemeFolders().First();
        return Sizes.Any(size => File.Exists(PngIn(own, name, size))) ? own : "";
    }

    private static string PngIn(string folder, string name, int size) =>
        Path.Combine(folder, "hicolor", $"{size}x{size}", "apps", name + ".png");
}
