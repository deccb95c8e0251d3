using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Portico.Platform.Storage;

namespace Portico.Platform.Logging;

/// <summary>
/// The desktop debug log: each entry as "yyyy-MM-ddTHH:mm:ss.fff LEVEL message" on stderr and appended to
/// "portico.log" (0600, in a 0700 folder), flushed line by line so a crash loses nothing. Safe from any thread.
/// When the file cannot be written the log carries on with stderr alone; logging never throws.
/// </summary>
public sealed class FileDebugLog : IDebugLog, IDisposable
{
    public const string FileName = "portico.log";

    private readonly object _gate = new();
    private readonly LogLevel _minimumLevel;
    private readonly TextWriter _console;
    private StreamWriter? _file;

    /// <param name="folder">Where the log file goes; by default the XDG state home.</param>
    /// <param name="minimumLevel">Entries below this level are dropped.</param>
    /// <param name="console">Where the copy for the terminal goes; stderr by default.</param>
    public FileDebugLog(string? folder = null, LogLevel minimumLevel = LogLevel.Info, TextWriter? console = null)
    {
        _minimumLevel = minimumLevel;
        _console = console ?? Console.Error;
        folder ??= PorticoPaths.StateHome;
        Path = System.IO.Path.Combine(folder, FileName);
        try
        {
            PorticoPaths.EnsurePrivateFolder(folder);
            var stream = OpenForAppending(Path);
            PrivateFiles.Restrict(Path);
            _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ToConsole(Format(LogLevel.Warning, $"Debug log file {Path} cannot be written ({e.Message}); logging to stderr only."));
        }
    }

    /// <summary>The log file's path, whether or not it could be opened.</summary>
    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        if (level < _minimumLevel)
            return;
        var line = Format(level, message);
        lock (_gate)
        {
            ToConsole(line);
            if (_file is null)
                return;
            try
            {
                _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // Once the file fails (disk full, say) stop retrying it on every line; stderr still works.
                CloseFile();
                ToConsole(Format(LogLevel.Warning, $"Debug log file {Path} stopped accepting lines ({e.Message}); logging to stderr only."));
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
            CloseFile();
    }

    /// <summary>One entry as the log writes it.</summary>
    public static string Format(LogLevel level, string message) =>
        $"{DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture)} {LevelName(level)} {Indent(message)}";

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };

    // Continuation lines are indented, so every line that starts with a time starts an entry.
    private static string Indent(string message) =>
        message.Contains('\n') || message.Contains('\r')
            ? message.ReplaceLineEndings("\n    ")
            : message;

    // Several Porticos may log to one file (two data folders, or a second start that hands over to the first). .NET's
    // FileMode.Append writes at the end it saw when it opened, over whatever another has appended since; O_APPEND has
    // the kernel put each write (one whole line, the writer flushing line by line) at the end as it is then.
    private static FileStream OpenForAppending(string path)
    {
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, PrivateFiles.Options(FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
        const int writeOnly = 0x1, create = 0x40, append = 0x400, closeOnExec = 0x80000;
        var fd = open(path, writeOnly | create | append | closeOnExec, 0x180 /* 0600 */);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
        }
        // Linux's pwrite, which FileStream uses, still appends on an O_APPEND descriptor.
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int open(string path, int flags, int mode);

    private void ToConsole(string line)
    {
        try
        {
            _console.WriteLine(line);
            _console.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed stderr leaves nowhere to report to.
        }
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Flushing the last buffered bytes failed; there is nothing left to do with them.
        }
        _file = null;
    }
}
