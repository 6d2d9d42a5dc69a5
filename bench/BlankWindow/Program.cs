// The cheapest Raylib window the game could be: the game's size and pacing, nothing drawn.
using System.Diagnostics;
using System.Globalization;
using Knotwise.Desktop;
using Raylib_cs;

double? quitAfter = null;
var reportStartup = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--report-startup":
            reportStartup = true;
            break;
        case "--quit-after" when i + 1 < args.Length
            && double.TryParse(args[i + 1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s > 0:
            quitAfter = s;
            i++;
            break;
        case "--help":
            Console.WriteLine("Usage: BlankWindow [--quit-after SECONDS] [--report-startup]");
            return 0;
        default:
            Console.Error.WriteLine("BlankWindow: unknown or incomplete argument '" + args[i] + "'");
            return 2;
    }
}

// Timed from the start of Main, as the game times its quit from the start of its host.
var clock = Stopwatch.StartNew();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Blank");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("BlankWindow: no window (is there a display?)");
    return 1;
}
Raylib.SetExitKey(KeyboardKey.Null);

var pacer = new FramePacer(60);
long frames = 0;
var loopStart = Stopwatch.GetTimestamp();
pacer.Start();
while (true)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    frames++;
    if (frames == 1 && reportStartup)
    {
        var ms = StartupTimer.MillisecondsSinceProcessStart();
        Console.Out.WriteLine("first-frame-ms " + ms.ToString("0.0", CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }
    if (Raylib.WindowShouldClose() || (quitAfter is { } q && clock.Elapsed.TotalSeconds >= q))
    {
        break;
    }
    pacer.WaitForNextFrame();
}
var seconds = Stopwatch.GetElapsedTime(loopStart).TotalSeconds;
Raylib.CloseWindow();
Console.Out.WriteLine("frames " + frames + " seconds " + seconds.ToString("0.000", CultureInfo.InvariantCulture));
return 0;
