namespace Knotwise.Desktop;

/// <summary>
/// Pictures are put on the GPU no bigger than they are drawn: halved while the half still covers
/// the drawn size, at most three times. The game's art is made for the full 1080 x 1920 canvas;
/// in the default half-size window a full-size texture costs four times the memory, and sampling
/// it at half size is both dearer and grainier than sampling a texture of the size shown.
/// A window made bigger later gets the larger texture when it is first drawn bigger.
/// </summary>
public static class PictureSizes
{
    public const int MaxHalvings = 3;

    /// <summary>How many times a picture can be halved and still cover the size it is drawn at, in pixels.</summary>
    public static int Halvings(int width, int height, float drawnWidth, float drawnHeight)
    {
        var halvings = 0;
        while (halvings < MaxHalvings
            && (width >> (halvings + 1)) >= MathF.Ceiling(drawnWidth)
            && (height >> (halvings + 1)) >= MathF.Ceiling(drawnHeight))
        {
            halvings++;
        }
        return halvings;
    }
}
