namespace Knotwise.Platform;

/// <summary>
/// A component that exists once and survives scene loads. The first copy takes the place and is
/// kept across loads; a copy that a later scene builds removes its own object at once. The place
/// is freed when the kept copy is destroyed, so a new engine starts clean.
/// </summary>
public static class Persistent<T> where T : Component
{
    /// <summary>The copy that holds the place, if any.</summary>
    public static T? Current { get; private set; }

    /// <summary>
    /// Takes the place for <paramref name="component"/> and keeps its object across loads (or, with
    /// <paramref name="keep"/> false, leaves that to the caller, say to lift it as an overlay).
    /// False, with the object removed, when another copy holds the place.
    /// </summary>
    public static bool Claim(T component, bool keep = true)
    {
        if (Current is not null && !ReferenceEquals(Current, component))
        {
            component.GameObject.DestroyImmediate();
            return false;
        }
        Current = component;
        if (keep)
        {
            component.GameObject.DontDestroyOnLoad();
        }
        return true;
    }

    /// <summary>Frees the place when <paramref name="component"/> holds it; called from its destruction.</summary>
    public static void Release(T component)
    {
        if (ReferenceEquals(Current, component))
        {
            Current = null;
        }
    }
}
