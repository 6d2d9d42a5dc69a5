namespace Knotwise.Platform.Analytics;

/// <summary>
/// Where the game's analytics events go: an event is a name, alone or with an ordered list of
/// parameters. Events are fire-and-forget; a client never reports its own failures back.
/// </summary>
public interface IAnalyticsClient
{
    void LogEvent(string name);

    /// <summary>An event with its parameters in order; the client keeps the array, so it must not change afterwards.</summary>
    void LogEvent(string name, params AnalyticsParameter[] parameters);

    /// <summary>Switches collection on or off; safe to call from any thread.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);
}

public enum AnalyticsValueKind
{
    Text,
    Double,
}

/// <summary>One parameter of an event: a name and either a text or a double value.</summary>
public readonly struct AnalyticsParameter : IEquatable<AnalyticsParameter>
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Text;
        Text = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Double;
        Text = null;
        Number = value;
    }

    public string Name { get; }
    public AnalyticsValueKind Kind { get; }
    /// <summary>The value of a text parameter; null for a double one.</summary>
    public string? Text { get; }
    /// <summary>The value of a double parameter; 0 for a text one.</summary>
    public double Number { get; }

    public bool Equals(AnalyticsParameter other) =>
        Name == other.Name && Kind == other.Kind && Text == other.Text && Number.Equals(other.Number);

    public override bool Equals(object? obj) => obj is AnalyticsParameter other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Name, Kind, Text, Number);

    public static bool operator ==(AnalyticsParameter left, AnalyticsParameter right) => left.Equals(right);

    public static bool operator !=(AnalyticsParameter left, AnalyticsParameter right) => !left.Equals(right);

    public override string ToString() => Kind == AnalyticsValueKind.Text
        ? $"{Name}=\"{Text}\""
        : $"{Name}={Number.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}";
}
