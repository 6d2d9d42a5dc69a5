namespace Knotwise.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// The width in canvas units of one line of text at a font size, as the host's font draws it;
    /// null until the host has a font (and in headless runs), when <see cref="TextFit"/> estimates.
    /// </summary>
    public Func<string, float, float>? MeasureText { get; set; }
}
