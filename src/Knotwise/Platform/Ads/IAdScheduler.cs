namespace Knotwise.Platform.Ads;

/// <summary>
/// Where the simulated network's delays and events run: always on a worker thread, never on
/// the caller's, so the game's hand-over to its main thread is exercised for real.
/// </summary>
public interface IAdScheduler
{
    /// <summary>Runs <paramref name="work"/> on a worker thread once the delay has passed; equal times run in the order given.</summary>
    void Schedule(double delaySeconds, Action work);
}
