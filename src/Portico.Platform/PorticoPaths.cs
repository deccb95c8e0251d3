namespace Portico.Platform;

/// <summary>Per-user folders of Portico, following the XDG base directory rules.</summary>
public static class PorticoPaths
{
    private const string AppFolder = "portico";

    public static string DataHome => Xdg("XDG_DATA_HOME", ".local/share");
    public static string StateHome => Xdg("XDG_STATE_HOME", ".local/state");
    public static string CacheHome => Xdg("XDG_CACHE_HOME", ".cache");
    public static string ConfigHome => Xdg("XDG_CONFIG_HOME", ".config");

    private static string Xdg(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths.
        if (string.IsNullOrEmpty(value) || !Path.IsPathRooted(value))
            value = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        return Path.Combine(value, AppFolder);
    }

    /// <summary>Creates the folder (and parents) readable by the owner only.</summary>
    public static string EnsurePrivateFolder(string path)
    {
        Directory.CreateDirectory(path);
        // A sticky folder is one that others share on purpose (/tmp, say, named as the cache folder):
        // narrowing it would lock every other user out. Our own files in it are 0600 anyway.
        if (!OperatingSystem.IsWindows() && !File.GetUnixFileMode(path).HasFlag(UnixFileMode.StickyBit))
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
