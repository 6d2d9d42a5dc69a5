using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Knotwise.Bench;

/// <summary>
/// What the benches that drive the real game need of the X display and the machine: its window,
/// a click at a point of the portrait canvas, a helper program run with a time limit, a free port.
/// </summary>
internal static class XDesktop
{
    private const double CanvasWidth = 1080;
    private const double CanvasHeight = 1920;

    /// <summary>The game's window id, once it has one; null when it exits or a minute passes.</summary>
    public static string? WaitForWindow(Process game)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            // The title says more once a game is on.
            var (code, stdout) = Tool("xdotool", "search", "--name", "^Knotwise( - .+)?$");
            if (code == 0 && stdout.Trim().Length > 0)
            {
                return stdout.Trim().Split('\n')[0];
            }
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>A click at a canvas point (x right, y up, origin at the centre), wherever the window's size puts it.</summary>
    public static void Click(string window, (double X, double Y) point)
    {
        var (code, geometry) = Tool("xdotool", "getwindowgeometry", "--shell", window);
        if (code != 0)
        {
            return;
        }
        var lines = geometry.Split('\n');
        double Value(string key) => double.Parse(lines.First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        double width = Value("WIDTH"), height = Value("HEIGHT");
        var scale = Math.Min(width / CanvasWidth, height / CanvasHeight);
        var x = (width - CanvasWidth * scale) / 2 + (point.X + CanvasWidth / 2) * scale;
        var y = (height - CanvasHeight * scale) / 2 + (CanvasHeight / 2 - point.Y) * scale;
        Tool("xdotool", "mousemove", "--window", window, ((int)Math.Round(x)).ToString(CultureInfo.InvariantCulture), ((int)Math.Round(y)).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(60);
        Tool("xdotool", "click", "1");
    }

    /// <summary>Runs a helper program to its end, or stops it after 30 s; both streams are read so it never blocks on one.</summary>
    public static (int Code, string Stdout) Tool(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            p.WaitForExit();
        }
        return (p.ExitCode, stdout.Result);
    }

    public static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
