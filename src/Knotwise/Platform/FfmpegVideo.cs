using System.Diagnostics;

namespace Knotwise.Platform;

/// <summary>
/// Decodes videos with the ffmpeg program: raw RGBA frames at the asked size, scaled and fitted
/// by ffmpeg itself, read from its output on a worker thread into a small ring of buffers.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    /// <summary>
    /// Frames are asked of ffmpeg at the display's rate whatever the file's own, so frame numbers
    /// are times and a 60 fps clip plays whole; a slower clip's repeated frames are not drawn again.
    /// </summary>
    public const float FrameRate = 60f;

    public static FfmpegVideoBackend Shared { get; } = new();

    private readonly string _program;
    private string? _found;
    private bool _looked;
    private string? _launcher;
    private bool _launcherLooked;

    public FfmpegVideoBackend(string program = "ffmpeg") => _program = program;

    /// <summary>The program's full path, looked for on PATH once.</summary>
    public string? ProgramPath
    {
        get
        {
            if (!_looked)
            {
                _found = FindProgram(_program);
                _looked = true;
            }
            return _found;
        }
    }

    /// <summary>
    /// util-linux's setpriv, looked for once: it starts ffmpeg with a death signal for when the
    /// game dies, so a killed game leaves no decoder behind. Null where it is missing (or not on Linux).
    /// </summary>
    public string? LauncherPath
    {
        get
        {
            if (!_launcherLooked)
            {
                _launcher = OperatingSystem.IsLinux() ? FindProgram("setpriv") : null;
                _launcherLooked = true;
            }
            return _launcher;
        }
    }

    public string? Unavailable => ProgramPath is null
        ? $"ffmpeg is not installed: no '{_program}' program on PATH (Debian package ffmpeg); videos show their poster"
        : null;

    public IVideoDecoder? Open(string path, int width, int height, bool loop, out string? error)
    {
        if (!TryArguments(path, width, height, out var arguments, out error) || ProgramPath is not { } program)
        {
            error ??= Unavailable;
            return null;
        }
        if (LauncherPath is { } launcher)
        {
            // A game killed outright cannot end its ffmpeg, and a decoder between two writes does
            // not notice that nobody reads its frames any more: the kernel ends it with the game.
            arguments.InsertRange(0, ["--pdeathsig", "KILL", "--", program]);
            program = launcher;
        }
        return new FfmpegVideoDecoder(program, arguments, width, height, loop);
    }

    /// <summary>
    /// ffmpeg's arguments for one pass through the file. The path is one argument, read through
    /// the file protocol as a full path, so no name can pass for an option, a pipe or a network address.
    /// The container is fixed to MP4 and only the file protocol is allowed: left to guess, ffmpeg
    /// would follow a downloaded playlist to whatever files or addresses it names.
    /// </summary>
    public static bool TryArguments(string path, int width, int height, out List<string> arguments, out string? error)
    {
        arguments = [];
        error = null;
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
        {
            error = $"video size {width} x {height} is out of range";
            return false;
        }
        if (string.IsNullOrEmpty(path) || path.StartsWith('-') || Path.GetFileName(path).StartsWith('-') || path.Contains('\0'))
        {
            error = $"video path '{path}' is refused: it could be read as an option";
            return false;
        }
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            error = $"video file '{path}' does not exist";
            return false;
        }
        var fit = $"fps={FrameRate:0},scale={width}:{height}:force_original_aspect_ratio=decrease,format=rgba,"
            + $"pad={width}:{height}:(ow-iw)/2:(oh-ih)/2:color=black@0";
        arguments =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error",
            // One thread decodes a short promotion clip many times faster than it plays, and
            // costs far less CPU than a thread per core waiting on each other.
            "-threads", "1", "-filter_threads", "1",
            "-f", "mov", "-protocol_whitelist", "file",
            "-i", "file:" + full,
            "-an", "-sn", "-dn",
            "-vf", fit,
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ];
        return true;
    }

    private static string? FindProgram(string name)
    {
        if (name.Contains('/'))
        {
            return File.Exists(name) ? Path.GetFullPath(name) : null;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0))
            {
                return candidate;
            }
        }
        return null;
    }
}

/// <summary>One video being decoded by ffmpeg; each pass through the file is one ffmpeg run.</summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>Enough to ride over the start of the next pass at a loop.</summary>
    private const int RingSlots = 6;

    private readonly string _program;
    private readonly List<string> _arguments;
    private readonly FrameRing _ring;
    private readonly Thread _worker;
    private readonly object _processGate = new();
    private Process? _process;
    private volatile bool _loop;
    private volatile bool _stopping;
    private volatile bool _workerDone;
    private volatile string? _error;

    internal FfmpegVideoDecoder(string program, List<string> arguments, int width, int height, bool loop)
    {
        _program = program;
        _arguments = arguments;
        _loop = loop;
        _ring = new FrameRing(RingSlots, width * height * 4);
        _worker = new Thread(Decode) { IsBackground = true, Name = "video decoder" };
        _worker.Start();
    }

    public float FrameRate => FfmpegVideoBackend.FrameRate;

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public bool Finished => _workerDone && _ring.ReadyCount == 0;

    public string? Error => _error;

    /// <summary>The ffmpeg run decoding now, or 0.</summary>
    public int ProcessId
    {
        get
        {
            lock (_processGate)
            {
                try
                {
                    return _process is { HasExited: false } p ? p.Id : 0;
                }
                catch (InvalidOperationException)
                {
                    return 0;
                }
            }
        }
    }

    public bool TryTakeFrame(long due, Span<byte> into, out long number, out int frameInClip) =>
        _ring.TryTake(due, into, out number, out frameInClip);

    private void Decode()
    {
        long number = 0;
        try
        {
            do
            {
                var frames = RunOnce(ref number);
                if (frames == 0 || _error is not null)
                {
                    _error ??= "ffmpeg gave no frames";
                    break;
                }
            }
            while (_loop && !_stopping);
        }
        catch (Exception e)
        {
            _error = e.Message;
        }
        finally
        {
            _workerDone = true;
        }
    }

    /// <summary>
    /// A pipe holds 64 KiB by default: a frame of a video then crosses it in a dozen pieces, each
    /// waking ffmpeg and this thread in turn. Room for a whole frame (up to the 1 MiB an ordinary
    /// user may ask for) lets it cross in one. Where the system refuses, it stays as it was.
    /// </summary>
    private static void WidenPipe(Stream output, int frameBytes)
    {
        if (!OperatingSystem.IsLinux() || output is not System.IO.Pipes.PipeStream pipe)
        {
            return;
        }
        const int setPipeSize = 1031;
        var size = Math.Min(Math.Max(frameBytes, 64 * 1024), 1 << 20);
        var handle = pipe.SafePipeHandle;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            _ = fcntl((int)handle.DangerousGetHandle(), setPipeSize, size);
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    // The system's own C library, never a copy beside the program.
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.System32)]
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command, int argument);

    /// <summary>
    /// One pass: frames numbered on from <paramref name="number"/>; how many arrived. Always run
    /// on the decoder's own thread: the death signal set at the start follows the thread that
    /// started the program, and this one ends only after the program has.
    /// </summary>
    private int RunOnce(ref long number)
    {
        var info = new ProcessStartInfo(_program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        foreach (var a in _arguments)
        {
            info.ArgumentList.Add(a);
        }
        string? lastError = null;
        using var process = new Process { StartInfo = info };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                lastError = e.Data;
            }
        };
        lock (_processGate)
        {
            if (_stopping)
            {
                return 0;
            }
            process.Start();
            _process = process;
        }
        process.BeginErrorReadLine();
        var output = process.StandardOutput.BaseStream;
        WidenPipe(output, _ring.FrameBytes);
        var inClip = 0;
        try
        {
            while (!_stopping)
            {
                var slot = _ring.AcquireFree(out var buffer);
                if (slot < 0)
                {
                    break;
                }
                var read = output.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                if (read < buffer.Length)
                {
                    _ring.Abandon(slot);
                    break;
                }
                _ring.Publish(slot, number++, inClip++);
            }
        }
        finally
        {
            lock (_processGate)
            {
                _process = null;
                if (!process.HasExited)
                {
                    try
                    {
                        process.Kill();
                    }
                    catch (InvalidOperationException)
                    {
                    }
                }
            }
            process.WaitForExit();
        }
        if (!_stopping && process.ExitCode != 0)
        {
            _error = $"ffmpeg failed ({process.ExitCode}): {lastError ?? "no message"}";
        }
        return inClip;
    }

    public void Dispose()
    {
        _stopping = true;
        _ring.Close();
        lock (_processGate)
        {
            try
            {
                _process?.Kill();
            }
            catch (InvalidOperationException)
            {
            }
        }
        _worker.Join(TimeSpan.FromSeconds(2));
    }
}
