using System.Numerics;

namespace Knotwise.Platform;

/// <summary>Keys the game reads.</summary>
[Flags]
public enum Keys : long
{
    None = 0,
    /// <summary>The back key (Escape on a desktop).</summary>
    Back = 1,
    O = 2,
    Up = 1 << 2,
    Down = 1 << 3,
    Left = 1 << 4,
    Right = 1 << 5,
    /// <summary>Enter or the keypad's Enter.</summary>
    Enter = 1 << 6,
    Space = 1 << 7,
    /// <summary>The digit keys 1 to 9 of the top row; the nine flags follow each other.</summary>
    Digit1 = 1 << 8,
    Digit2 = 1 << 9,
    Digit3 = 1 << 10,
    Digit4 = 1 << 11,
    Digit5 = 1 << 12,
    Digit6 = 1 << 13,
    Digit7 = 1 << 14,
    Digit8 = 1 << 15,
    Digit9 = 1 << 16,
    Tab = 1 << 17,
    /// <summary>Tab with Shift held.</summary>
    BackTab = 1 << 18,
    /// <summary>Opens and closes the maintainer's inspector.</summary>
    F2 = 1 << 19,
    /// <summary>The numeric keypad's 1 to 9, laid out apart from the top row's; the nine flags follow each other.</summary>
    Keypad1 = 1 << 20,
    Keypad2 = 1 << 21,
    Keypad3 = 1 << 22,
    Keypad4 = 1 << 23,
    Keypad5 = 1 << 24,
    Keypad6 = 1 << 25,
    Keypad7 = 1 << 26,
    Keypad8 = 1 << 27,
    Keypad9 = 1 << 28,
    /// <summary>
    /// With the keys that went down while a Control key was held: Ctrl+N is <see cref="N"/> with
    /// this. A Control key alone sets nothing.
    /// </summary>
    Control = 1L << 32,
    N = 1L << 33,
    Q = 1L << 34,
    Z = 1L << 35,
    /// <summary>Opens the information panel.</summary>
    F1 = 1L << 36,
}

/// <summary>What the host read from the window for one frame.</summary>
public record struct FrameInput
{
    /// <summary>The first pointer (the left mouse button) went down this frame.</summary>
    public bool PointerDown;
    /// <summary>The pointer on the reference canvas: x to the right, y upwards, origin at the centre.</summary>
    public Vector2 PointerPosition;
    /// <summary>Keys that went down this frame.</summary>
    public Keys KeysDown;
    public bool Unfocused;
    public bool Minimized;
    /// <summary>
    /// The window in canvas units: the reference canvas widened or made taller to the window's
    /// shape, so what stretches with the canvas fills the window. Zero keeps the last size.
    /// </summary>
    public Vector2 CanvasSize;
}
