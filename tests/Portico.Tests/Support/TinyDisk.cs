using System.Diagnostics;

namespace Portico.Tests.Support;

/// <summary>
/// A 1 MB tmpfs of a test's own, to fill up, free again and remount read-only. Mounting needs root
/// (or CAP_SYS_ADMIN); <see cref="DiskFactAttribute"/> skips the test, with the reason, where it is not allowed.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    private static readonly Lazy<string?> Refusal = new(ProbeMounting);
    private readonly string _fillerPath;

    public TinyDisk(string size = "1m")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "portico-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        var refused = Run("mount", "-t", "tmpfs", "-o", $"size={size},mode=0700", "tmpfs", Path);
        if (refused is not null)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("mount: " + refused);
        }
        _fillerPath = System.IO.Path.Combine(Path, "filler");
    }

    /// <summary>Why a tmpfs cannot be mounted here, or null when it can.</summary>
    public static string? CannotMount => Refusal.Value;

    public string Path { get; }

    /// <summary>Takes every free byte, so the next write that needs space fails with ENOSPC.</summary>
    public void Fill()
    {
        using var filler = new FileStream(_fillerPath, FileMode.Append, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true)
                filler.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        // A partly written block may still sit in the stream's buffer; it never fits, so drop it.
        try { filler.Flush(); } catch (IOException) { }
    }

    public void Free() => File.Delete(_fillerPath);

    public void ReadOnly() => Check(Run("mount", "-o", "remount,ro", Path));

    public void Writable() => Check(Run("mount", "-o", "remount,rw", Path));

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path); } catch (IOException) { }
    }

    private static void Check(string? refused)
    {
        if (refused is not null)
            throw new InvalidOperationException("mount: " + refused);
    }

    /// <summary>Runs mount or umount; null on success, else what it said.</summary>
    private static string? Run(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var argument in arguments)
                start.ArgumentList.Add(argument);
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"exit {process.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }

    private static string? ProbeMounting()
    {
        if (!OperatingSystem.IsLinux())
            return "tmpfs mounts are a Linux facility";
        if (Environment.UserName != "root")
            return "mounting a tmpfs needs root";
        try
        {
            new TinyDisk("64k").Dispose();
            return null;
        }
        catch (InvalidOperationException e)
        {
            return $"this machine does not allow mounting a tmpfs ({e.Message})";
        }
    }
}
