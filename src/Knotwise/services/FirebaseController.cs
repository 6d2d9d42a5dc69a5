using Knotwise.Platform;

namespace Knotwise.Services;

/// <summary>
/// The one component that talks to the configuration and analytics services: it lives for the
/// whole run, and the rest of the game reaches it through <see cref="instance"/>.
/// </summary>
public sealed partial class FirebaseController : Component
{
    public static FirebaseController? instance;

    /// <summary>Set once the services reported themselves available; revenue is reported only then.</summary>
    public volatile bool isFirebaseInitialized;

    protected internal override void Awake()
    {
        if (instance is not null)
        {
            GameObject.DestroyImmediate();
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();
        OnCreated();
    }

    /// <summary>What each side of the controller sets up when the live controller is created.</summary>
    partial void OnCreated();

    protected internal override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
