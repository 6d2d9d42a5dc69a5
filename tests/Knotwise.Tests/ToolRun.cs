using System.Diagnostics;

namespace Knotwise.Tests;

/// <summary>
/// Runs a helper program (xdotool, ImageMagick, tesseract, ...) to its end with a time limit: a
/// helper that never ends fails its test instead of holding the whole run. Both output streams
/// are read at once, so a helper that fills one of them cannot block on it.
/// </summary>
internal static class ToolRun
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public readonly record struct Result(int Code, string Stdout, string Stderr);

    public static Result Run(string file, IEnumerable<string> args, string? display = null, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // tesseract and ImageMagick spread over every core with OpenMP, which crawls when the
        // cores are busy (the game and the test run beside them); one thread is fast enough here.
        start.Environment["OMP_THREAD_LIMIT"] = "1";
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        using var p = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        // Nothing to say on its input: a helper that would read it sees the end at once.
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var within = limit ?? Limit;
        if (!p.WaitForExit(within))
        {
            try
            {
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended meanwhile.
            }
            throw new TimeoutException($"{file} {string.Join(' ', start.ArgumentList)} did not finish in {within.TotalSeconds:0} s");
        }
        // A child it left behind may hold its output open: the end of the output is not waited for past the limit.
        if (!Task.WaitAll([stdout, stderr], within))
        {
            throw new TimeoutException($"{file} ended but something it started still holds its output");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
