/*
 * Tests LogFile by writing through it into a temporary folder and a captured terminal, then
 * comparing the file with both output streams. A line can reach the file some time after the call
 * that logged it, so most tests close the log before reading, and one polls the file while the log
 * is still open. GameLines leaves out the header each run writes, so tests can compare just the
 * logged lines. The rotation tests pass a small rotateBytes to reach the size limit with little
 * text.
 */
using System.Diagnostics;
using Knotwise.Desktop;
using Knotwise.Tests.Platform;
using Xunit;

namespace Knotwise.Tests.Desktop;

public class LogFileTests
{
    /// <summary>
    /// Only the start of the header is matched; whatever follows it on the line is left unchecked.
    /// It serves both to filter headers out and to count runs.
    /// </summary>
    private const string RunHeader = "---- Knotwise started ";

    private sealed class Terminal
    {
        private readonly StringWriter _out = new();
        private readonly StringWriter _err = new();

        public TextWriter Out { get; }
        public TextWriter Err { get; }

        public Terminal()
        {
            // A StringWriter is not thread-safe. The wrapper puts a lock around each write, so the
            // log may write from more than one thread.
            Out = TextWriter.Synchronized(_out);
            Err = TextWriter.Synchronized(_err);
        }

        public string[] OutLines => Lines(_out.ToString());
        public string[] ErrLines => Lines(_err.ToString());
    }

    /// <summary>
    /// Text ending in a newline would otherwise give an extra empty entry: "a\n" becomes one line,
    /// not two. Blank lines in the output are dropped as well.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    // The file's lines without the line each run starts with.
    private static string[] GameLines(string path) =>
        [.. File.ReadAllLines(path).Where(static l => !l.StartsWith(RunHeader, StringComparison.Ordinal))];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryLineGoesToTheFileAndTheTerminalGetsWhatAPlayerMustSee(bool verbose)
    {
        using var folder = new TempFolder();
        var terminal = new Terminal();
        // The test creates neither of these nested folders, so the log has to make them itself.
        var state = Path.Combine(folder.Path, "state", "knotwise");
        using (var log = new LogFile(state, verbose, terminal.Out, terminal.Err))
        {
            log.Line("GUIHandler Start called!");
            log.Notice("No audio device: the game runs silent.");
            log.Error("Preferences could not be saved: disk full");
            log.Line("  two spaces, a tab\tand é");
        }

        // The file takes all three kinds of message in call order, with leading spaces, the tab
        // and the non-ASCII letter unchanged.
        Assert.Equal(["GUIHandler Start called!", "No audio device: the game runs silent.", "Preferences could not be saved: disk full", "  two spaces, a tab\tand é"],
            GameLines(Path.Combine(state, LogFile.FileName)));
        // Line reaches standard output only when verbose, Notice does so either way, and Error
        // goes to standard error alone.
        Assert.Equal(verbose
            ? ["GUIHandler Start called!", "No audio device: the game runs silent.", "  two spaces, a tab\tand é"]
            : ["No audio device: the game runs silent."], terminal.OutLines);
        Assert.Equal(["Preferences could not be saved: disk full"], terminal.ErrLines);
    }

    [Fact]
    public void LinesReachTheFileWhileTheGameRunsNotOnlyAtTheQuit()
    {
        using var folder = new TempFolder();
        var terminal = new Terminal();
        using var log = new LogFile(folder.Path, false, terminal.Out, terminal.Err);
        log.Line("Showing Ad....");

        var path = Path.Combine(folder.Path, LogFile.FileName);
        var waited = Stopwatch.StartNew();
        // File.Exists is asked first because reading a file not yet created would throw. The log
        // stays open during the loop, so closing it cannot be what writes the line.
        while (!(File.Exists(path) && GameLines(path).Contains("Showing Ad....")))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "the line never reached the file");
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void PastTheLimitTheFileBecomesTheOldOneAndOnlyOneOldFileIsKept()
    {
        using var folder = new TempFolder();
        var terminal = new Terminal();
        const int Limit = 100;
        // Each line is 7 characters plus a newline, 8 bytes, so 40 lines make 320 bytes against a
        // limit of 100. Twelve lines (96 bytes) fit in a file and a thirteenth would make 104, so
        // the log rotates more than once and must discard older lines.
        var written = Enumerable.Range(0, 40).Select(static i => $"line {i:00}").ToArray();
        using (var log = new LogFile(folder.Path, false, terminal.Out, terminal.Err, rotateBytes: Limit))
        {
            foreach (var line in written)
            {
                log.Line(line);
            }
        }

        Assert.Equal([LogFile.FileName, LogFile.OldFileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var current = folder.File(LogFile.FileName);
        var old = folder.File(LogFile.OldFileName);
        Assert.InRange(new FileInfo(current).Length, 1, Limit);
        Assert.InRange(new FileInfo(old).Length, 1, Limit);
        // The two files hold the newest lines, in order, with none lost between them.
        string[] kept = [.. File.ReadAllLines(old), .. File.ReadAllLines(current)];
        // Takes as many lines from the end of what was written as the two files hold. The old file
        // has to be read first for the order to match.
        Assert.Equal(written[^kept.Length..], kept);
        // And the old file was full: the next line would not have fitted in it.
        Assert.True(new FileInfo(old).Length + File.ReadAllLines(current)[0].Length + 1 > Limit);
        Assert.Empty(terminal.ErrLines);
    }

    [Fact]
    public void ANewRunAddsToTheFileAndRotatesOneAlreadyPastTheLimit()
    {
        using var folder = new TempFolder();
        var terminal = new Terminal();
        var path = folder.File(LogFile.FileName);
        // The limit of 400 leaves room for two headers and two short lines, so the second run must
        // append without rotating.
        using (var first = new LogFile(folder.Path, false, terminal.Out, terminal.Err, rotateBytes: 400))
        {
            first.Line("first run");
        }
        using (var second = new LogFile(folder.Path, false, terminal.Out, terminal.Err, rotateBytes: 400))
        {
            second.Line("second run");
        }
        Assert.Equal(["first run", "second run"], GameLines(path));
        Assert.Equal(2, File.ReadAllLines(path).Count(static l => l.StartsWith(RunHeader, StringComparison.Ordinal)));
        Assert.False(File.Exists(folder.File(LogFile.OldFileName)));

        // 500 characters and a newline make 501 bytes, already past 400. The third run has to move
        // this file aside whole before its own header and line go in.
        File.WriteAllText(path, new string('x', 500) + "\n");
        using (var third = new LogFile(folder.Path, false, terminal.Out, terminal.Err, rotateBytes: 400))
        {
            third.Line("third run");
        }
        Assert.Equal(["third run"], GameLines(path));
        Assert.Equal([new string('x', 500)], File.ReadAllLines(folder.File(LogFile.OldFileName)));
    }

    [Fact]
    public void ACrashWritesWhatWasQueuedAndTheErrorToTheFileOnly()
    {
        using var folder = new TempFolder();
        var terminal = new Terminal();
        // Disposed twice: the crash closes it, and the end of the scope finds it closed.
        using var log = new LogFile(folder.Path, false, terminal.Out, terminal.Err);
        log.Line("Fetching data...");

        // The exception is created but never thrown, so it carries no stack trace and the file
        // gains a single line for it.
        log.Crashed(new InvalidOperationException("the board has no cells"));
        // Logging after the crash must neither throw nor add to the file, which the exact
        // comparison below confirms.
        log.Line("after the end");

        Assert.Equal(["Fetching data...", "The game stopped on an error: System.InvalidOperationException: the board has no cells"],
            GameLines(folder.File(LogFile.FileName)));
        Assert.Empty(terminal.OutLines);
        Assert.Empty(terminal.ErrLines);
    }

    [Fact]
    public void AStateFolderThatCannotBeMadeCostsOneLineOnStandardErrorAndNothingElse()
    {
        using var folder = new TempFolder();
        var terminal = new Terminal();
        // A file where the folder would go: no user, root included, can make the folder.
        File.WriteAllText(folder.File("state"), "");
        var state = Path.Combine(folder.File("state"), "knotwise");
        using (var log = new LogFile(state, false, terminal.Out, terminal.Err))
        {
            // Many lines are logged so that a report per failed write would show up as more than
            // one line on standard error.
            for (var i = 0; i < 50; i++)
            {
                log.Line("Fetching data...");
            }
            log.Notice("No audio device: the game runs silent.");
        }

        // Assert.Single returns the only element, so this checks both that there is one complaint
        // and that it names the file's path.
        Assert.Contains(Path.Combine(state, LogFile.FileName), Assert.Single(terminal.ErrLines));
        Assert.Equal(["No audio device: the game runs silent."], terminal.OutLines);
    }
}
