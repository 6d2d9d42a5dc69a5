/*
 * Collects result rows as ready-made strings and prints them as one aligned table. Add and
 * AddMissing also feed AllPassed, the overall verdict, while AddInfo leaves it alone. Print reads
 * the rows without changing them, so it belongs after the last one has been added.
 */
using System.Globalization;

namespace Knotwise.Bench;

/// <summary>The closing table: metric, game, blank window, ratio, target, pass or fail.</summary>
internal sealed class Table
{
    private readonly List<string[]> _rows = new();

    /// <summary>
    /// Starts true and can only turn false, so an empty table counts as passed.
    /// </summary>
    public bool AllPassed { get; private set; } = true;

    public void Add(string metric, double game, double? blank, string target, bool pass, string format = "F2")
    {
        AllPassed &= pass;
        // A game figure of 3 against a blank of 2 gives "1.50x". A blank that is null, zero or NaN
        // gives "-", which avoids dividing by it.
        var ratio = blank is > 0 ? (game / blank.Value).ToString("F2", CultureInfo.InvariantCulture) + "x" : "-";
        _rows.Add([metric, F(game, format), blank is { } b ? F(b, format) : "-", ratio, target, pass ? "pass" : "FAIL"]);
    }

    /// <summary>A figure reported for information, with no target.</summary>
    public void AddInfo(string metric, double game, string format = "F2", double? blank = null)
    {
        var ratio = blank is > 0 ? (game / blank.Value).ToString("F2", CultureInfo.InvariantCulture) + "x" : "-";
        _rows.Add([metric, F(game, format), blank is { } b ? F(b, format) : "-", ratio, "-", "info"]);
    }

    /// <summary>A metric that could not be measured; counts as a failure so it is not missed.</summary>
    public void AddMissing(string metric, string why)
    {
        AllPassed = false;
        // The reason takes the target column.
        _rows.Add([metric, "n/a", "-", "-", why, "FAIL"]);
    }

    public void Print()
    {
        string[] header = ["metric", "game", "blank", "ratio", "target", "result"];
        var widths = new int[header.Length];
        // The header is measured too, so a column is never narrower than its title.
        foreach (var row in _rows.Prepend(header))
        {
            for (var i = 0; i < row.Length; i++)
            {
                widths[i] = Math.Max(widths[i], row[i].Length);
            }
        }
        Console.WriteLine();
        Console.WriteLine(Line(header, widths));
        Console.WriteLine(string.Join("-+-", widths.Select(w => new string('-', w))));
        foreach (var row in _rows)
        {
            Console.WriteLine(Line(row, widths));
        }
    }

    /// <summary>
    /// The metric name is aligned left and the figures right.
    /// </summary>
    private static string Line(string[] cells, int[] widths) =>
        string.Join(" | ", cells.Select((c, i) => i == 0 ? c.PadRight(widths[i]) : c.PadLeft(widths[i])));

    private static string F(double v, string format) =>
        double.IsNaN(v) ? "n/a" : v.ToString(format, CultureInfo.InvariantCulture);
}
