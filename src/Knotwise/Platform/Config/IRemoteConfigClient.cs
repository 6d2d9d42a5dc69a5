namespace Knotwise.Platform.Config;

/// <summary>What the dependency check found; only <see cref="Available"/> lets the services run.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>The host runs without a configuration client at all.</summary>
    NoClient,
    /// <summary>The source setting is empty: remote configuration is switched off.</summary>
    MissingSource,
    /// <summary>The source setting is neither an http or https address nor a file path.</summary>
    InvalidAddress,
}

/// <summary>How the last fetch ended.</summary>
public enum LastFetchStatus
{
    Success,
    Failure,
    /// <summary>No fetch has ended in this run yet.</summary>
    Pending,
}

/// <summary>Why the last fetch failed; read only when its status is <see cref="LastFetchStatus.Failure"/>.</summary>
public enum FetchFailureReason
{
    /// <summary>The answer came, but it was no set of values (not a JSON object of texts and numbers, or too large).</summary>
    Invalid,
    /// <summary>The server asked us to wait; no request is made before <see cref="ConfigInfo.ThrottledEndTime"/>.</summary>
    Throttled,
    /// <summary>No answer: the server or the file could not be reached or read, or the request timed out.</summary>
    Error,
}

/// <summary>The record of the last fetch; times are UTC, <see cref="DateTime.MinValue"/> when there is none.</summary>
public readonly record struct ConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);

/// <summary>
/// The remote-configuration client: a set of named values fetched from a source, activated when
/// the game asks. Every member may be called from any thread; the tasks end on worker threads.
/// </summary>
public interface IRemoteConfigClient
{
    /// <summary>Whether the client can work at all; it never faults.</summary>
    Task<DependencyStatus> CheckDependenciesAsync();

    /// <summary>
    /// Fetches the values unless the last successful fetch is younger than <paramref name="cacheExpiration"/>.
    /// The task completes when an answer came (even one that failed as invalid or throttled: see
    /// <see cref="Info"/>), faults when none came, and is cancelled when the client is closed meanwhile.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values the active ones; true when that changed them.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The text of an active value; empty for a name the client does not know.</summary>
    string GetValue(string name);

    ConfigInfo Info { get; }

    /// <summary>The names of the active values, in ordinal order.</summary>
    IReadOnlyList<string> Keys { get; }

    /// <summary>The names of the active values that begin with <paramref name="prefix"/>, in ordinal order.</summary>
    IReadOnlyList<string> GetKeysByPrefix(string prefix);
}
