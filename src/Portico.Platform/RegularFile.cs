using System.Runtime.InteropServices;

namespace Portico.Platform;

/// <summary>
/// Whether a path names a regular file, after following its links: what a user offers as a picture could as
/// well be /dev/zero (which never ends), a named pipe (whose opening waits for a writer), or a link to either,
/// and only a regular file may be opened and read.
/// </summary>
public static class RegularFile
{
    public enum Kind { Missing, Regular, Other }

    public static Kind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return OfLinux(path); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Guess(path);
    }

    // statx's record is the same on every architecture, unlike stat's.
    private static Kind OfLinux(string path)
    {
        var record = new byte[StatxSize];
        if (statx(AtFdCwd, path, 0, StatxType, record) != 0) return Kind.Missing;
        var mode = BitConverter.ToUInt16(record, StatxModeOffset);
        return (mode & TypeMask) == RegularType ? Kind.Regular : Kind.Other;
    }

    // Elsewhere: a device, a pipe or a socket has no length, a regular file worth reading has one.
    private static Kind Guess(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo target) return Kind.Missing;
            info = target;
        }
        if (!info.Exists) return Kind.Missing;
        return info.Length > 0 ? Kind.Regular : Kind.Other;
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask,
        [Out] byte[] statxbuf);
}
