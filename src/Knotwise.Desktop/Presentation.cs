namespace Knotwise.Desktop;

/// <summary>How composed frames reach the screen.</summary>
public enum Presentation
{
    /// <summary>The best this machine offers.</summary>
    Auto,
    /// <summary>The back buffer keeps the picture; only the changed region is copied to the screen.</summary>
    Region,
    /// <summary>An offscreen picture keeps it; each frame blits all of it and swaps.</summary>
    Offscreen,
    /// <summary>Every frame is drawn whole and swapped.</summary>
    Whole,
}
