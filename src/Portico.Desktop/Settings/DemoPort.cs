using System.Globalization;

namespace Portico.Desktop.Settings;

/// <summary>
/// The port the built-in demo service listened on last time, kept beside its database. A signed-in user's
/// store holds the service's address, so the demo comes back on the same port, or the next start would
/// find no service there and sign the user out.
/// </summary>
internal static class DemoPort
{
    public const string FileName = "port";

    /// <summary>The remembered port, or 0 (any free port) when there is none or it cannot be read.</summary>
    public static int Remembered(string demoFolder)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(demoFolder, FileName)).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1024 and <= 65535
                ? port
                : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Remembers the port; a failure only means the next start picks a new one.</summary>
    public static bool Remember(string demoFolder, int port)
    {
        try
        {
            var path = Path.Combine(demoFolder, FileName);
            var temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(port.ToString(CultureInfo.InvariantCulture));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
