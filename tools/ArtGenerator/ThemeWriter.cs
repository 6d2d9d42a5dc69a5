/*
 * Renders one theme to six PNG files, each named with the theme's Number: the background arrives
 * as a finished image, while the other five are drawn by callback onto a surface that Save
 * creates.
 */
using SkiaSharp;

namespace ArtGenerator;

internal static class ThemeWriter
{
    public static void Write(Theme t, string dir)
    {
        var n = t.Number;
        // Background hands over an image to dispose once it is saved.
        using (var bg = t.Background()) Gfx.SavePng(bg, Path.Combine(dir, $"bg_{n}.png"));
        Save(dir, $"X{n}.png", Theme.MarkSize, Theme.MarkSize, t.DrawX);
        Save(dir, $"O{n}.png", Theme.MarkSize, Theme.MarkSize, t.DrawO);
        Save(dir, $"XL{n}.png", Theme.LineWidth, Theme.LineHeight, t.DrawXLine);
        Save(dir, $"OL{n}.png", Theme.LineWidth, Theme.LineHeight, t.DrawOLine);
        Save(dir, $"PB{n}.png", Theme.FrameSize, Theme.FrameSize, t.DrawFrame);
    }

    private static void Save(string dir, string name, int w, int h, Action<SKCanvas> draw)
    {
        using var surface = Gfx.Surface(w, h);
        draw(surface.Canvas);
        Gfx.SavePng(surface, Path.Combine(dir, name));
    }
}
