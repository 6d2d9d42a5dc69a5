/*
 * Runs one benchmark command and turns its outcome into an exit code. Main reads the options, then
 * passes a single Table to the chosen benchmark, which adds rows with or without a target. A
 * benchmark that could not finish returns false and ends the program with 1; otherwise the table
 * is printed and its AllPassed decides between 0 and 1. Wrong usage gives 2. The headless commands
 * have their targets set here, in RunAi and RunAlloc, while the others set theirs in their own
 * classes.
 */
using System.Globalization;
using Knotwise.Game;

namespace Knotwise.Bench;

internal static class Program
{
    /// <summary>
    /// Written by hand: a new command or option must be added here as well as in Main's switch or
    /// loop.
    /// </summary>
    private const string Usage =
        """
        Usage: dotnet run -c Release --project bench/Knotwise.Bench -- <command> [--runs N] [--minutes M] [--game DLL] [--packaged DIR]

          alloc    managed bytes per frame on the idle game screen, and per placed mark, headless
          window   the desktop game against a blank Raylib window, in real windows on $DISPLAY
          ai       200 games of the hard computer against the normal one on 3 x 3 and on 4 x 4, headless
          all      alloc and window
          soak     the desktop game played by script on $DISPLAY for M minutes: memory growth
                   and frames over 100 ms (not part of all)
          promo    the desktop game's peak memory on $DISPLAY while it downloads a 60 MiB
                   promotion video from a local server, against the same without it (not part of all)
          installed  first drawn frame and peak memory of the desktop game, built and packaged, against
                   a blank window, its pictures-only form and four-in-a-row, each on a new Xvfb (not part of all)
          icons    the desktop game's frames on $DISPLAY while its more-games panel takes a
                   1024 x 1024 icon from a local catalogue server (not part of all)

        --runs N     repeats of each window measurement (the median is reported; default 3)
        --minutes M  length of the soak run (default 60)
        --game DLL   icons: measure this build of the desktop game instead of building one
        --packaged DIR  installed: the published game to measure instead of publishing one
        """;

    private static int Main(string[] args)
    {
        // Help is recognised only as the first argument. Asking for it is a success, while giving
        // no command prints the same text but returns 2.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var runs = 3;
        var minutes = 60.0;
        string? gameDll = null;
        string? packaged = null;
        // Starts at 1, after the command. Options are accepted with every command, and one that
        // the command doesn't use has no effect. A bad value also ends in the last branch: "--runs
        // 0" is reported as unknown argument '--runs'.
        for (var i = 1; i < args.Length; i++)
        {
            // NumberStyles.None allows digits only, so "+3" and "-3" are refused; the value is at
            // least 1, which gives the medians a sample to work on.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                runs = n;
                i++;
            }
            else if (args[i] == "--minutes" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0)
            {
                // Fractions are allowed: 0.5 is a run of thirty seconds.
                minutes = m;
                i++;
            }
            else if (args[i] == "--game" && i + 1 < args.Length)
            {
                // Made absolute against the current folder, so the path still holds for a process
                // with another working folder. Whether it exists is not checked here.
                gameDll = Path.GetFullPath(args[i + 1]);
                i++;
            }
            else if (args[i] == "--packaged" && i + 1 < args.Length)
            {
                packaged = Path.GetFullPath(args[i + 1]);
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
            case "ai":
                RunAi(table);
                break;
            case "window":
                // On failure this returns without printing the table, as soak does; "all" prints
                // it, because the alloc rows are already in it.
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
            case "promo":
                if (!PromoBench.Measure(table, runs))
                {
                    table.Print();
                    return 1;
                }
                break;
            case "icons":
                if (!IconBench.Run(table, runs, gameDll))
                {
                    table.Print();
                    return 1;
                }
                break;
            case "installed":
                if (!InstalledBench.Run(table, runs, packaged))
                {
                    // Printed on failure too, since the benchmark may have added a row naming the
                    // program whose run failed.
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
                // Reached only after the options were parsed, so a wrong option is reported before
                // a wrong command.
                Console.Error.WriteLine("unknown command '" + args[0] + "'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
        table.Print();
        return table.AllPassed ? 0 : 1;
    }

    private static void RunAi(Table table)
    {
        // Must stay ahead of the games below: any earlier search would have warmed the process up,
        // and this would no longer time a first one.
        var cold = AiBench.ColdSearchMilliseconds();
        table.Add("first hard search of the process, 4 x 4 (ms)", cold, null, $"<= {AIPlayer.HardBudgetSeconds * 1000:F0}", cold <= AIPlayer.HardBudgetSeconds * 1000, "F3");
        foreach (var grid in new[] { 1, 2 })
        {
            var size = grid == 1 ? "3 x 3" : "4 x 4";
            Console.WriteLine($"ai: {AiBench.GamesPerBoard} games, hard against normal on {size}, each starting in turn ...");
            // The seed is 12 for 3 x 3 and 13 for 4 x 4.
            var r = AiBench.Run(grid, seed: 11 + grid);
            Console.WriteLine($"ai: {size}: hard won {r.HardWins}, drew {r.Draws}, lost {r.HardLosses}; " +
                $"{r.MoveMilliseconds.Length} hard moves, look-ahead median {AiBench.Median(r.Depths.Select(d => (double)d).ToArray())} moves, deepest {r.Depths.DefaultIfEmpty().Max()}");
            table.Add($"{size} hard losses against normal (of {r.Games})", r.HardLosses, null, "0", r.HardLosses == 0, "F0");
            // Losses less those from positions already lost at the start: 3 losses, 2 of them
            // such, leave 1 that counts here.
            var saveable = r.HardLosses - r.LostFromTheStart;
            table.Add($"{size} of them lost from a position not yet lost", saveable, null, "0", saveable == 0, "F0");
            // 100.0 keeps the division out of integers: 150 wins in 200 games give 75.0.
            var winShare = 100.0 * r.HardWins / r.Games;
            // Only 4 x 4 has a target for wins; on 3 x 3 the share is shown without a verdict.
            if (grid == 2)
            {
                table.Add($"{size} hard wins against normal (%)", winShare, null, ">= 90", winShare >= 90, "F1");
            }
            else
            {
                table.AddInfo($"{size} hard wins against normal (%)", winShare, "F1");
            }
            var median = AiBench.Median(r.MoveMilliseconds);
            // Max would throw on an empty array. NaN instead makes the row below fail, because NaN
            // <= budget is false.
            var worst = r.MoveMilliseconds.Length == 0 ? double.NaN : r.MoveMilliseconds.Max();
            var budget = AIPlayer.HardBudgetSeconds * 1000;
            table.Add($"{size} hard search time per move, median (ms)", median, null, $"<= {budget:F0}", median <= budget, "F3");
            table.Add($"{size} hard search time per move, worst (ms)", worst, null, $"<= {budget:F0}", worst <= budget, "F3");
            if (grid == 2)
            {
                table.AddInfo($"{size} the same moves on a {AiBench.ShortBudgetSeconds * 1000:F1} ms budget, worst (ms)", r.CutMilliseconds.DefaultIfEmpty(double.NaN).Max(), "F3");
            }
        }
    }

    private static void RunAlloc(Table table)
    {
        Console.WriteLine("alloc: headless game screen on a manual clock ...");
        var r = AllocBench.Run();
        // The cast matters: in whole numbers 50 bytes over 600 frames would come to 0 and pass.
        var perFrame = (double)r.SteadyBytes / r.SteadyFrames;
        Console.WriteLine($"alloc: idle screen {r.SteadyBytes} B over {r.SteadyFrames} frames; " +
            $"{r.GamesFinished} games, {r.MarksPlaced} marks, {r.PlayBytes} B in play, {r.CycleBytes} B with the game-over screen and reloads");
        // The target is exactly zero, so one byte allocated in any steady frame fails it, even
        // though the printed value may round to 0.0.
        table.Add("idle screen alloc (B/frame)", perFrame, null, "0", perFrame == 0, "F1");
        // These two rows have no target. As the division is in doubles, a count of zero gives NaN
        // or infinity rather than an exception.
        table.AddInfo("play alloc (B/placed mark)", (double)r.PlayBytes / r.MarksPlaced, "F0");
        table.AddInfo("game+reload alloc (B/game)", (double)r.CycleBytes / r.GamesFinished, "F0");
    }
}
