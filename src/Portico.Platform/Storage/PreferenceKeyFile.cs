using System.Security.Cryptography;
using Portico.Platform.Logging;

namespace Portico.Platform.Storage;

/// <summary>The random 256-bit key that seals protected preferences, kept in a 0600 file beside the database.</summary>
internal static class PreferenceKeyFile
{
    public const int KeySize = 32;

    /// <summary>Reads the key, or makes a new one. Never throws: at worst the key lives for this run only.</summary>
    public static byte[] LoadOrCreate(string path, IDebugLog log)
    {
        try
        {
            if (File.Exists(path))
            {
                var existing = TryRead(path);
                if (existing is not null)
                {
                    NarrowMode(path, log);
                    return existing;
                }
                var aside = PrivateFiles.SetAside(path);
                log.Warn($"Preference key file could not be read; set aside as {Path.GetFileName(aside)}. Protected preferences start empty.");
            }
            return Create(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preference key file {path} is unusable ({e.Message}); protected preferences will not survive this run.");
            return RandomNumberGenerator.GetBytes(KeySize);
        }
    }

    // A key we can read but not chmod (a folder not ours) is still the key: keep it, and say so.
    private static void NarrowMode(string path, IDebugLog log)
    {
        try
        {
            PrivateFiles.Restrict(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Preference key file {path} could not be made private ({e.Message}).");
        }
    }

    private static byte[]? TryRead(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
            // One byte more than a key tells a long file from a good one without reading all of it.
            var buffer = new byte[KeySize + 1];
            var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            return length == KeySize ? buffer[..KeySize] : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static byte[] Create(string path)
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        // Written whole and synced before it takes the real name: a crash never leaves a short key behind.
        var temp = $"{path}.tmp-{Convert.ToHexString(RandomNumberGenerator.GetBytes(6))}";
        try
        {
            using (var stream = new FileStream(temp, PrivateFiles.Options(FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                stream.Write(key);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
        }
        finally
        {
            File.Delete(temp);
        }
        return key;
    }
}
