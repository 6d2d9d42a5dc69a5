using System.Globalization;

namespace Knotwise.Bench;

internal static class Program
{
    private const string Usage =
        """
        Usage: dotnet run -c Release --project bench/Knotwise.Bench -- <command> [--runs N] [--minutes M]

          alloc    managed bytes per frame on the idle game screen, and per placed mark, headless
          window   the desktop game against a blank Raylib window, in real windows on $DISPLAY
          all      both
          soak     the desktop game played by script on $DISPLAY for M minutes: memory growth
                   and frames over 100 ms (not part of all)

        --runs N     repeats of each window measurement (the median is reported; default 3)
        --minutes M  length of the soak run (default 60)
        """;

    private static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var runs = 3;
        var minutes = 60.0;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                runs = n;
                i++;
            }
            else if (args[i] == "--minutes" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0)
            {
                minutes = m;
                i++;
            }
            else
            {
                Console.Error.WriteLine("unknown argument '" + args[i] + "'");
                return 2;
            }
        }

        var table = new Table();
        switch (args[0])
        {
            case "alloc":
                RunAlloc(table);
                break;
            case "window":
                if (!WindowBench.Run(table, runs))
                {
                    return 1;
                }
                break;
            case "all":
                RunAlloc(table);
                if (!WindowBench.Run(table, runs))
                {
                    table.Print();
                    return 1;
                }
                break;
            case "soak":
                if (!SoakBench.Run(table, minutes))
                {
                    return 1;
                }
                break;
            default:
                Console.Error.WriteLine("unknown command '" + args[0] + "'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
        table.Print();
        return table.AllPassed ? 0 : 1;
    }

    private static void RunAlloc(Table table)
    {
        Console.WriteLine("alloc: headless game screen on a manual clock ...");
        var r = AllocBench.Run();
        var perFrame = (double)r.SteadyBytes / r.SteadyFrames;
        Console.WriteLine($"alloc: idle screen {r.SteadyBytes} B over {r.SteadyFrames} frames; " +
            $"{r.GamesFinished} games, {r.MarksPlaced} marks, {r.PlayBytes} B in play, {r.CycleBytes} B with the game-over screen and reloads");
        table.Add("idle screen alloc (B/frame)", perFrame, null, "0", perFrame == 0, "F1");
        table.AddInfo("play alloc (B/placed mark)", (double)r.PlayBytes / r.MarksPlaced, "F0");
        table.AddInfo("game+reload alloc (B/game)", (double)r.CycleBytes / r.GamesFinished, "F0");
    }
}
