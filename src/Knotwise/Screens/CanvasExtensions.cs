/*
 * Fits a texture's proportions inside the image's current box, less a padding fraction, and writes
 * the result back to that same transform.
 */
using System.Numerics;
using Knotwise.Platform;

namespace Knotwise.Screens;

public static class CanvasExtensions
{
    /// <summary>Fits an image into its own box keeping the texture's shape; without a texture it shrinks to nothing.</summary>
    public static Vector2 SizeToParent(RawImage image, float padding)
    {
        float width = 0, height = 0;
        if (image.Texture is { } texture && texture.Height > 0)
        {
            var box = image.Transform.Size;
            // Wraps negative angles too: -90 becomes 270, which like 90 leaves 90 modulo 180 and
            // so swaps the box's sides.
            var rotation = (int)Math.Round(((image.Transform.LocalRotation % 360) + 360) % 360, MidpointRounding.ToEven);
            if (rotation % 180 == 90)
            {
                box = new Vector2(box.Y, box.X);
            }
            var f = 1 - padding;
            var aspect = (float)texture.Width / texture.Height;
            height = f * box.Y;
            width = height * aspect;
            // Filling the height can overflow the width: box 100 by 50, padding 0.1, aspect 4
            // gives 180 by 45, cut to 90 by 22.5.
            if (width > f * box.X)
            {
                width = f * box.X;
                height = width / aspect;
            }
        }
        image.Transform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
        image.Transform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        return image.Transform.Size;
    }
}
