using System.Text;
using Knotwise.Platform.Analytics;

namespace Knotwise.Services;

/// <summary>The last events the game sent, newest last, for the inspector; main thread only.</summary>
public static class RecentEvents
{
    public const int Capacity = 20;

    public readonly record struct Entry(DateTime Time, string Name, string Parameters);

    private static readonly Entry[] s_ring = new Entry[Capacity];
    private static int s_next;
    private static int s_count;

    /// <summary>Notes an event; its parameters are shown as "name=value" pairs.</summary>
    public static void Add(DateTime time, string name, IReadOnlyList<AnalyticsParameter>? parameters = null)
    {
        s_ring[s_next] = new Entry(time, name, Describe(parameters));
        s_next = (s_next + 1) % Capacity;
        s_count = Math.Min(s_count + 1, Capacity);
    }

    /// <summary>Up to <paramref name="count"/> of the latest events, oldest first.</summary>
    public static IReadOnlyList<Entry> Latest(int count)
    {
        var n = Math.Min(count, s_count);
        var result = new Entry[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = s_ring[(s_next - n + i + Capacity) % Capacity];
        }
        return result;
    }

    public static void Clear()
    {
        s_next = 0;
        s_count = 0;
    }

    private static string Describe(IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (parameters is not { Count: > 0 })
        {
            return "";
        }
        var text = new StringBuilder();
        foreach (var parameter in parameters)
        {
            if (text.Length > 0)
            {
                text.Append(", ");
            }
            text.Append(parameter);
        }
        return text.ToString();
    }
}
