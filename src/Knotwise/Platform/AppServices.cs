namespace Knotwise.Platform;

/// <summary>Whether the machine can reach a network, as the engine's reachability query answers it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public interface INetworkReachability
{
    NetworkReachability Current { get; }
}

/// <summary>Opens addresses in the browser, the store or the mail program.</summary>
public interface IUrlOpener
{
    void Open(string url);

    /// <summary>
    /// Opens the address and says whether a program took it; false when it was refused or nothing
    /// could open it. An opener that cannot tell counts every address as taken.
    /// </summary>
    bool TryOpen(string url)
    {
        Open(url);
        return true;
    }

    /// <summary>What the window tells the player after <see cref="TryOpen"/> said false.</summary>
    string CannotOpenMessage => Application.CannotOpenToast;
}

/// <summary>
/// The app's host around the game: on a phone a native activity with its helpers; on the
/// desktop, minimising the window is the home button and toasts show inside the window.
/// </summary>
public interface IHostBridge
{
    void StartHomeButtonListner();
    bool GetIsHomeButtonPressed();
    void ResetIsHomeButtonPressed();
    void ResumeHost();
    void MakeToast(string message, int length);
    void Quit();
}
