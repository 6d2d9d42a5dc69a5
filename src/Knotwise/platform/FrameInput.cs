using System.Numerics;

namespace Knotwise.Platform;

/// <summary>Keys the game reads.</summary>
[Flags]
public enum Keys
{
    None = 0,
    /// <summary>The back key (Escape on a desktop).</summary>
    Back = 1,
    O = 2,
}

/// <summary>What the host read from the window for one frame.</summary>
public struct FrameInput
{
    /// <summary>The first pointer (the left mouse button) went down this frame.</summary>
    public bool PointerDown;
    /// <summary>The pointer on the reference canvas: x to the right, y upwards, origin at the centre.</summary>
    public Vector2 PointerPosition;
    /// <summary>Keys that went down this frame.</summary>
    public Keys KeysDown;
    public bool Unfocused;
    public bool Minimized;
}
