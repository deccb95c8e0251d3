using System.Runtime.InteropServices;

namespace Portico.Desktop.Window;

/// <summary>
/// Finds the connection raylib's window library keeps to the X server, which it does not hand out: the socket that
/// opening the window added and that leads where another X connection leads. Watching it lets the interface thread
/// sleep until the window has something to say, rather than asking sixty times a second.
/// </summary>
internal static unsafe class XSockets
{
    /// <summary>The sockets this process has open now.</summary>
    public static HashSet<int> Open()
    {
        var sockets = new HashSet<int>();
        if (!OperatingSystem.IsLinux()) return sockets;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                if (!int.TryParse(Path.GetFileName(entry), out var fd)) continue;
                try
                {
                    if (new FileInfo(entry).LinkTarget is { } target && target.StartsWith("socket:", StringComparison.Ordinal)) sockets.Add(fd);
                }
                catch (IOException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return sockets;
    }

    /// <summary>Of these sockets, those connected to the same peer as <paramref name="reference"/>: the X server.</summary>
    public static int[] LeadingWhere(IEnumerable<int> sockets, int reference)
    {
        if (reference < 0 || Peer(reference) is not { } server) return [];
        return sockets.Where(fd => fd != reference && Peer(fd) is { } peer && peer.AsSpan().SequenceEqual(server)).ToArray();
    }

    /// <summary>A socket's identity: the inode its descriptor names, to tell it apart from a later one of the same number.</summary>
    public static string? Identity(int fd)
    {
        try { return new FileInfo($"/proc/self/fd/{fd}").LinkTarget; }
        catch (IOException) { return null; }
    }

    private static byte[]? Peer(int fd)
    {
        var address = stackalloc byte[128];
        var length = 128u;
        if (getpeername(fd, address, &length) != 0 || length == 0 || length > 128) return null;
        return new ReadOnlySpan<byte>(address, (int)length).ToArray();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getpeername(int fd, byte* address, uint* length);
}
