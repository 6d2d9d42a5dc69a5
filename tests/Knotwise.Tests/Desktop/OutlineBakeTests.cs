using System.Numerics;
using Knotwise.Desktop;
using Knotwise.Platform;
using Knotwise.Tests.Platform;
using Raylib_cs;
using Xunit;
using Color = Knotwise.Platform.Color;
using static Knotwise.Scenes.SceneKit;

namespace Knotwise.Tests.Desktop;

/// <summary>
/// An outlined mark that grows is drawn from a picture baked at its full size; in every frame it
/// must look as drawing the mark and its outline's copies at that size would.
/// </summary>
public class OutlineBakeTests
{
    [SkippableFact]
    public void AGrowingMarkDrawnFromItsBakedPictureLooksAsDrawnTheLongWay()
    {
        using var window = MarkWindow.Open();
        foreach (var scale in new[] { 0.45f, 0.8f, 1.06f })
        {
            // A renderer that sees the mark for the first time draws it the long way.
            var longWay = window.Frames(scale)[^1];
            // Growing into the same size, its look at rest has settled: it is drawn from the baked picture.
            var baked = window.Frames(scale * 0.9f, scale)[^1];

            var (mean, edges) = Compare(longWay, baked);
            // Filtered twice over rather than once, edges soften a little; nothing moves.
            Assert.True(LookAlike(mean, edges), $"at scale {scale}: mean difference {mean:F3} levels, {edges:P2} of pixels off by more than 8");
        }
    }

    [SkippableFact]
    public void AMarkOnePixelOutOfPlaceDoesNotLookAlike()
    {
        // The measure above must catch a picture drawn a little off.
        using var window = MarkWindow.Open();
        var here = window.Frames(0.8f)[^1];
        window.Mark.Transform.LocalPosition += new Vector2(2, 0);
        var moved = window.Frames(0.8f)[^1];

        var (mean, edges) = Compare(here, moved);
        Assert.False(LookAlike(mean, edges), $"a mark moved by a pixel passed: mean {mean:F3}, {edges:P2}");
    }

    private static bool LookAlike(double mean, double edges) => mean < 0.16 && edges < 0.008;

    /// <summary>Mean difference over all channels, and the share of pixels where a channel is off by more than 8 levels.</summary>
    private static (double Mean, double Edges) Compare(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        var off = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var worst = 0;
            for (var c = 0; c < 3; c++)
            {
                var d = Math.Abs(a[i + c] - b[i + c]);
                sum += d;
                worst = Math.Max(worst, d);
            }
            off += worst > 8 ? 1 : 0;
        }
        var pixels = a.Length / 4;
        return (sum / (3.0 * pixels), off / (double)pixels);
    }

    /// <summary>A real window showing one outlined X mark over a plain backdrop, drawn by the game's renderer.</summary>
    private sealed unsafe class MarkWindow : IDisposable
    {
        private readonly TestHost _host;
        private readonly FontSet _fonts;
        private readonly WindowEvents _events = new();

        private MarkWindow(TestHost host, GameObject mark)
        {
            _host = host;
            Mark = mark;
            _fonts = new FontSet(Raylib.GetFontDefault(), owned: false);
        }

        public GameObject Mark { get; }

        public static MarkWindow Open()
        {
            Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display (bash .ci/run gives one)");
            GameObject mark = null!;
            var host = EngineKit.Host(() =>
            {
                AddImage(EngineKit.Node("Back", null, 0, 0, 1080, 1920), new Color(0.25f, 0.1f, 0.35f, 1f));
                mark = EngineKit.Node("X", null, 60, -40, 400, 400);
                AddOutline(AddImage(mark, Color.White, Resources.LoadSprite("X1")), new Color(1f, 0.9f, 0.2f, 0.9f), 12);
            });
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(540, 960, "outline bake test");
            Assert.True(Raylib.IsWindowReady(), "no window");
            return new MarkWindow(host, mark);
        }

        /// <summary>A new renderer draws one frame at each scale of the mark; the pixels of each.</summary>
        public byte[][] Frames(params float[] scales)
        {
            using var renderer = new RaylibRenderer(_fonts, redrawEveryFrame: false, _events, Presentation.Whole);
            var frames = new byte[scales.Length][];
            for (var i = 0; i < scales.Length; i++)
            {
                Mark.Transform.LocalScale = new Vector2(scales[i]);
                renderer.Render(_host.Engine);
                // The back buffer keeps the frame just shown.
                var image = Raylib.LoadImageFromScreen();
                frames[i] = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                Raylib.UnloadImage(image);
            }
            return frames;
        }

        public void Dispose()
        {
            _events.Dispose();
            _fonts.Dispose();
            Raylib.CloseWindow();
            _host.Dispose();
        }
    }
}
