using System.Numerics;

namespace Knotwise.Platform;

/// <summary>A box collider over its object's rectangle (or a size of its own), hit by 2D ray casts.</summary>
public sealed class Collider2D : Component
{
    /// <summary>Size of the box; zero means the object's rectangle.</summary>
    public Vector2 Size { get; set; }

    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(Transform.WorldMatrix, out var inverse))
        {
            return false;
        }
        var local = Vector2.Transform(canvasPoint, inverse);
        var size = Size == Vector2.Zero ? Transform.RectSize : Size;
        return MathF.Abs(local.X) <= size.X * 0.5f && MathF.Abs(local.Y) <= size.Y * 0.5f;
    }
}

/// <summary>An orthographic camera looking at the canvas; the one tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public static Camera? Main
    {
        get
        {
            var o = Engine.Current?.FindWithTag(MainCameraTag);
            return o?.GetComponent<Camera>() is { IsActiveAndEnabled: true } camera ? camera : null;
        }
    }

    /// <summary>The world point under a canvas point.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 canvasPoint) => canvasPoint + Transform.LocalPosition;
}

/// <summary>A 2D ray along the viewing axis through a world point.</summary>
public static class Physics2D
{
    /// <summary>The frontmost collider under the point, or null.</summary>
    public static Collider2D? Raycast(Vector2 worldPoint) => Engine.Current?.RaycastPoint(worldPoint);
}
