using System.Security.Cryptography;
using Portico.Platform.Storage;

namespace Portico.Platform.Imaging;

/// <summary>Whole-file writes into a private cache folder.</summary>
public static class CacheFiles
{
    /// <summary>
    /// Writes <paramref name="bytes"/> as <paramref name="fileName"/> in <paramref name="folder"/> (made 0700 if
    /// needed) and returns the file's path. The bytes go to a temporary 0600 file first and are renamed over the
    /// target, so a reader never sees a half-written file, even when two writers race.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a plain file name.</exception>
    /// <exception cref="IOException">The file could not be written.</exception>
    public static string WriteAtomically(string folder, string fileName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(bytes);
        // The name must stay inside the folder: no separators, no "." or "..".
        if (string.IsNullOrEmpty(fileName) || fileName is "." or ".." || fileName.IndexOfAny(['/', '\\', '\0']) >= 0
            || Path.GetFileName(fileName) != fileName)
            throw new ArgumentException("Expected a plain file name.", nameof(fileName));

        PorticoPaths.EnsurePrivateFolder(folder);
        var target = Path.Combine(folder, fileName);
        var temp = Path.Combine(folder, $".{fileName}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(6))}.tmp");
        try
        {
            using (var stream = new FileStream(temp, PrivateFiles.Options(FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"Cannot write {target}: {e.Message}", e);
        }
        finally
        {
            File.Delete(temp);
        }
        return target;
    }
}
