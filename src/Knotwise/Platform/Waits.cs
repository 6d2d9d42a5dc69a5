namespace Knotwise.Platform;

/// <summary>
/// What a timed sequence yields to pause. A wait object holds only its length, so one instance
/// can be created once and yielded again and again, by one sequence or several.
/// Yielding null waits for the next frame.
/// </summary>
public abstract class Wait
{
}

/// <summary>Waits for a number of seconds of game time, which the time scale slows or stops.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until a condition holds; checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
