namespace Knotwise.Platform;

/// <summary>An RGBA colour with channels as fractions of full intensity (0 to 1).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>A colour given with 8-bit channels (0 to 255).</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => new(R, G, B, a);
}
