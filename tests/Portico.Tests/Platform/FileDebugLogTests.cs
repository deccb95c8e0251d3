/*
 * Checks that FileDebugLog sends entries at or above its minimum level to a file and to a console
 * writer, and that the console keeps working when the file cannot be opened or the log is
 * disposed. The tests write through a log in a scratch folder and read its file back, often while
 * the log is still open. xUnit makes a new instance for each test, so every test has its own
 * ScratchFolder, disposed after it. The last test covers MemoryDebugLog, which keeps its lines in
 * memory.
 */
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Portico.Platform.Logging;
using Portico.Tests.Support;

namespace Portico.Tests.Platform;

// File modes are part of what these tests check.
[UnsupportedOSPlatform("windows")]
public sealed class FileDebugLogTests : IDisposable
{
    /// <summary>
    /// The head of an entry: a timestamp to the millisecond, a level name and a space. It has no
    /// end anchor, so a test can append a pattern for the message.
    /// </summary>
    private static readonly Regex Entry = new(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3} (DEBUG|INFO|WARNING|ERROR) ");

    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private string LogFolder => Path.Combine(_scratch.Path, "state", "portico");

    private string[] FileLines(FileDebugLog log) => File.ReadAllLines(log.Path);

    [Fact]
    public void Entries_at_or_above_the_minimum_go_to_file_and_stderr_as_written()
    {
        var console = new StringWriter();
        using var log = new FileDebugLog(LogFolder, LogLevel.Info, console);

        log.Write(LogLevel.Debug, "oculto");
        log.Log("Abriendo portón Ñuñoa");
        log.Warn("aviso");
        log.Error("error en el servidor");

        // Read while the log is still open: every line is already flushed.
        var lines = FileLines(log);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, line => Assert.Matches(Entry, line));
        Assert.EndsWith(" INFO Abriendo portón Ñuñoa", lines[0]);
        Assert.EndsWith(" WARNING aviso", lines[1]);
        Assert.EndsWith(" ERROR error en el servidor", lines[2]);
        // The lines must be equal down to the timestamp, so both outputs have to carry the same
        // moment for an entry.
        Assert.Equal(lines, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_new_log_appends_and_the_file_is_private()
    {
        // The first log is closed before the second opens the same file, so "uno" survives only if
        // opening appends and does not truncate.
        using (var first = new FileDebugLog(LogFolder, LogLevel.Debug, TextWriter.Null))
            first.Write(LogLevel.Debug, "uno");
        using var second = new FileDebugLog(LogFolder, LogLevel.Debug, TextWriter.Null);
        second.Log("dos");

        var lines = FileLines(second);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("DEBUG uno", lines[0]);
        Assert.EndsWith("INFO dos", lines[1]);
        // Owner only: mode 0600 for the file and 0700 for its folder, where the execute bit is
        // what lets the owner enter.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(second.Path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(LogFolder));
    }

    [Fact]
    public void Two_logs_on_one_file_each_add_their_lines_at_its_end_and_neither_writes_over_the_other()
    {
        // As two Porticos do (two data folders, or a second start handing over), each with the file open.
        using var first = new FileDebugLog(LogFolder, LogLevel.Info, TextWriter.Null);
        first.Log("uno");
        using var second = new FileDebugLog(LogFolder, LogLevel.Info, TextWriter.Null);
        second.Log("dos");
        // The other log has added a line since this one last wrote. Writing at a remembered
        // position would put "tres" over "dos"; it has to go to the current end of the file.
        first.Log("tres");
        second.Log("cuatro");

        // " INFO " is six characters long, so the slice starting six past its index leaves the
        // bare message.
        Assert.Equal(["uno", "dos", "tres", "cuatro"], FileLines(first).Select(l => l[(l.IndexOf(" INFO ", StringComparison.Ordinal) + 6)..]));
    }

    [Fact]
    public void A_multi_line_message_stays_one_entry()
    {
        using var log = new FileDebugLog(LogFolder, LogLevel.Info, TextWriter.Null);
        log.Error("fallo\nINFO falso\r\n  at Portico.Algo()");

        var lines = FileLines(log);
        Assert.Equal(3, lines.Length);
        // The message holds two line breaks, one of them \r\n, and so fills three lines. The first
        // alone has a timestamp and level; the four-space indent marks "INFO falso" as a
        // continuation, so text in a message cannot pass for an entry of its own.
        Assert.Single(lines, line => Entry.IsMatch(line));
        Assert.Equal("    INFO falso", lines[1]);
    }

    [Fact]
    public void Lines_written_from_many_threads_never_interleave()
    {
        using var log = new FileDebugLog(LogFolder, LogLevel.Info, TextWriter.Null);
        var text = new string('x', 300);

        Parallel.For(0, 8, thread =>
        {
            for (var i = 0; i < 200; i++)
                log.Log($"{thread}:{i}:{text}");
        });

        var lines = FileLines(log);
        // Eight threads with 200 entries each. A torn or merged line would upset this count or the
        // pattern below, which wants exactly 300 x's up to the end of the line.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, line => Assert.Matches(new Regex(Entry + @"\d:\d+:x{300}$"), line));
        Assert.Equal(1600, lines.Distinct().Count());
    }

    [Fact]
    public void An_unwritable_file_leaves_stderr_working_and_never_throws()
    {
        // A plain file stands where the log's parent folder would have to be, so the folder cannot
        // be created whatever rights the user has.
        var blocker = Path.Combine(_scratch.Path, "file");
        File.WriteAllText(blocker, "");
        var console = new StringWriter();

        using var log = new FileDebugLog(Path.Combine(blocker, "logs"), LogLevel.Info, console);
        log.Error("sigue");

        Assert.Contains(" ERROR sigue", console.ToString());
        Assert.False(File.Exists(log.Path));
    }

    [Fact]
    public void After_dispose_entries_still_reach_stderr()
    {
        var console = new StringWriter();
        var log = new FileDebugLog(LogFolder, LogLevel.Info, console);
        log.Dispose();

        log.Log("tarde");

        Assert.Contains(" INFO tarde", console.ToString());
        // ReadAllLines throws on a missing file, so this asks for two things: the file exists
        // although nothing was logged before Dispose, and the late entry did not reach it.
        Assert.Empty(File.ReadAllLines(log.Path));
    }

    [Fact]
    public void MemoryDebugLog_records_level_and_message_in_order()
    {
        var log = new MemoryDebugLog();
        log.Warn("uno");
        log.Write(LogLevel.Debug, "dos");

        Assert.Equal(["WARNING uno", "DEBUG dos"], log.Lines);
    }
}
