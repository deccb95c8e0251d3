/*
 * Checks that writing a cache file into a folder shared with others makes the file private without
 * changing the folder's mode.
 */
using Portico.Platform.Imaging;

namespace Portico.Tests.Platform;

public sealed class PrivateFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("portico-folders-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_shared_sticky_folder_named_as_the_cache_keeps_its_mode_and_the_file_is_still_private()
    {
        if (OperatingSystem.IsWindows()) return;
        // The shape of /tmp: everyone may write, only owners may remove.
        var shared = Path.Combine(_root, "tmp");
        Directory.CreateDirectory(shared);
        // Octal 1777: the leading bit is the sticky one, which must survive along with the rest.
        const UnixFileMode tmpMode = (UnixFileMode)0b1_111_111_111;
        File.SetUnixFileMode(shared, tmpMode);

        var path = CacheFiles.WriteAtomically(shared, "shared img.png", [1, 2, 3]);

        Assert.Equal(tmpMode, File.GetUnixFileMode(shared));
        // The file gets 0600 of its own, since this folder keeps nobody out.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
