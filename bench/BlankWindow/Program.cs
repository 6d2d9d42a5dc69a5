// The cheapest Raylib window the game could be: the game's size and pacing, nothing drawn.
// With --textures it also draws pictures, as references for what drawing anything costs:
// "one" is a single small picture, "screen" the pictures the 3 x 3 game screen puts on the GPU.
using System.Diagnostics;
using System.Globalization;
using Knotwise.Desktop;
using Raylib_cs;

double? quitAfter = null;
var reportStartup = false;
string? textures = null;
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
        case "--textures" when i + 1 < args.Length && args[i + 1] is "one" or "screen":
            textures = args[++i];
            break;
        case "--help":
            Console.WriteLine("Usage: BlankWindow [--quit-after SECONDS] [--report-startup] [--textures one|screen]");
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
var loaded = LoadTextures(textures);

var pacer = new FramePacer(60);
long frames = 0;
var loopStart = Stopwatch.GetTimestamp();
pacer.Start();
while (true)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    // Each picture drawn small: the driver compiles what drawing it takes, at little cost a frame.
    foreach (var texture in loaded)
    {
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, 8, 8), default, 0, Color.White);
    }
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

static List<Texture2D> LoadTextures(string? which)
{
    // Sizes and formats as the 3 x 3 game screen uploads them in a 540 x 960 window: the font
    // atlas and its three halvings (alpha only), then the pictures (the background at half size).
    (int Width, int Height, PixelFormat Format)[] sizes = which switch
    {
        "one" => [(64, 64, PixelFormat.UncompressedR8G8B8A8)],
        "screen" =>
        [
            (1024, 1024, PixelFormat.UncompressedGrayscale), (512, 512, PixelFormat.UncompressedGrayscale),
            (256, 256, PixelFormat.UncompressedGrayscale), (128, 128, PixelFormat.UncompressedGrayscale),
            (540, 960, PixelFormat.UncompressedR8G8B8A8), (512, 512, PixelFormat.UncompressedR8G8B8A8),
            (256, 256, PixelFormat.UncompressedR8G8B8A8), (192, 192, PixelFormat.UncompressedR8G8B8A8),
            (192, 192, PixelFormat.UncompressedR8G8B8A8), (192, 192, PixelFormat.UncompressedR8G8B8A8),
            (256, 16, PixelFormat.UncompressedR8G8B8A8), (256, 16, PixelFormat.UncompressedR8G8B8A8),
            (64, 64, PixelFormat.UncompressedR8G8B8A8), (64, 64, PixelFormat.UncompressedR8G8B8A8),
            (48, 48, PixelFormat.UncompressedR8G8B8A8),
        ],
        _ => [],
    };
    var loaded = new List<Texture2D>(sizes.Length);
    foreach (var (width, height, format) in sizes)
    {
        var image = Raylib.GenImageChecked(width, height, 8, 8, Color.White, Color.Gray);
        Raylib.ImageFormat(ref image, format);
        loaded.Add(Raylib.LoadTextureFromImage(image));
        Raylib.UnloadImage(image);
    }
    return loaded;
}
