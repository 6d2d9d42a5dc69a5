namespace Knotwise.Platform;

/// <summary>A source of seconds that only goes forward.</summary>
public interface IClock
{
    double Seconds { get; }

    /// <summary>The wall clock, for what must count hours the machine spent asleep too.</summary>
    DateTime Now => DateTime.Now;
}

/// <summary>A clock that moves only when told to; tests and headless runs use it.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }

    /// <summary>Where the wall clock stood at second 0; it then moves with <see cref="Seconds"/>.</summary>
    public DateTime Start { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public DateTime Now => Start.AddSeconds(Seconds);

    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>Uniform random values in [0, 1].</summary>
public interface IRandomSource
{
    float Value();
}

public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource(Random? random = null) => _random = random ?? new Random();

    // NextDouble never returns 1; scaling by the next value above 1 lets both ends occur.
    public float Value() => MathF.Min(1f, (float)(_random.NextDouble() * 1.0000001));
}

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    void Line(string line);

    /// <summary>A line the player must see on the terminal (no sound device), not only in the log.</summary>
    void Notice(string line) => Line(line);

    /// <summary>A fault the player or maintainer must hear about, written even while logging is off.</summary>
    void Error(string line);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Line(string line) => Console.Out.WriteLine(line);

    public void Error(string line) => Console.Error.WriteLine(line);
}

/// <summary>Draws the scene; called once a frame between the updates and the end of the frame.</summary>
public interface IFrameRenderer
{
    void Render(Engine engine);
}
