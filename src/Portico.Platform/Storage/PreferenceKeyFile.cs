using System.Security.Cryptography;
using Portico.Platform.Logging;

namespace Portico.Platform.Storage;

/// <summary>The random 256-bit key that seals protected preferences, kept in a 0600 file beside the database.</summary>
internal static class PreferenceKeyFile
{
    public const int KeySize = 32;

    /// <summary>
    /// Reads the key, or makes a new one. Never throws: at worst the key is only in memory
    /// (<paramref name="onDisk"/> false) until <see cref="Save"/> manages to write it.
    /// </summary>
    public static byte[] LoadOrCreate(string path, IDebugLog log, out bool onDisk)
    {
        onDisk = false;
        try
        {
            if (ReadExisting(path, log) is { } existing)
            {
                onDisk = true;
                return existing;
            }
            var key = NewKey();
            Create(path, key);
            onDisk = true;
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preference key file {path} is unusable ({e.Message}); protected preferences are kept in memory until it can be written.");
            return NewKey();
        }
    }

    /// <summary>
    /// The key of an existing file, or null where there is none; a file that holds no key is set aside, so that a new
    /// key can take its name. Throws for I/O trouble.
    /// </summary>
    public static byte[]? ReadExisting(string path, IDebugLog log)
    {
        if (!File.Exists(path)) return null;
        if (TryRead(path) is { } existing)
        {
            NarrowMode(path, log);
            return existing;
        }
        var aside = PrivateFiles.SetAside(path);
        log.Warn($"Preference key file could not be read; set aside as {Path.GetFileName(aside)}. Protected preferences start empty.");
        return null;
    }

    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(KeySize);

    /// <summary>
    /// Puts a key that so far lived only in memory on disk, and returns the key to seal with from now on:
    /// a readable key file that appeared meanwhile wins, since the database may hold values sealed with it.
    /// Throws for I/O trouble.
    /// </summary>
    public static byte[] Save(string path, byte[] key)
    {
        if (File.Exists(path))
        {
            if (TryRead(path) is { } existing)
                return existing;
            PrivateFiles.SetAside(path);
        }
        Create(path, key);
        return key;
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

    private static void Create(string path, byte[] key)
    {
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
    }
}
