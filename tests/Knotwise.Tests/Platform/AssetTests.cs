using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Platform;

public class AssetTests
{
    [Fact]
    public void UnloadUnusedAssetsKeepsSpritesThatAreShown()
    {
        Image shown = null!, hidden = null!;
        RawImage raw = null!;
        using var host = new ServicesHost(() =>
        {
            shown = new GameObject("Shown").AddComponent<Image>();
            var off = new GameObject("Off");
            hidden = off.AddComponent<Image>();
            off.SetActive(false);
            raw = new GameObject("Raw").AddComponent<RawImage>();
        });
        shown.Sprite = Resources.LoadSprite("X1");
        hidden.Sprite = Resources.LoadSprite("X2");
        raw.Texture = Resources.LoadSprite("O1");
        var dropped = Resources.LoadSprite("O2");
        Assert.NotNull(dropped);
        Assert.NotNull(shown.Sprite);

        Assert.Equal(1, App.UnloadUnusedAssets());

        Assert.Same(shown.Sprite, Resources.LoadSprite("X1"));
        Assert.Same(hidden.Sprite, Resources.LoadSprite("X2"));
        Assert.Same(raw.Texture, Resources.LoadSprite("O1"));
        // Read again from its file: a new sprite, not the forgotten one.
        var again = Resources.LoadSprite("O2");
        Assert.NotNull(again);
        Assert.NotSame(dropped, again);
    }

    [Fact]
    public void ClearDownloadCacheRemovesOnlyTheCacheFolder()
    {
        using var folder = new TempFolder();
        var cache = Path.Combine(folder.Path, App.DownloadCacheFolderName);
        Directory.CreateDirectory(Path.Combine(cache, "clips"));
        File.WriteAllText(Path.Combine(cache, "clips", "a.bin"), "x");
        File.WriteAllText(folder.File("prefs.json"), "{}");
        using var host = new ServicesHost(() => _ = new GameObject("Empty"), dataFolder: folder.Path);

        Assert.Equal(cache, App.DownloadCachePath);
        Assert.True(App.ClearDownloadCache());
        Assert.False(Directory.Exists(cache));
        Assert.True(File.Exists(folder.File("prefs.json")));
        // Nothing left to clear is not a failure.
        Assert.True(App.ClearDownloadCache());
    }

    [Fact]
    public void WithoutADataFolderThereIsNoCache()
    {
        using var host = new ServicesHost(() => _ = new GameObject("Empty"));
        Assert.Null(App.DownloadCachePath);
        Assert.True(App.ClearDownloadCache());
    }

    [Fact]
    public void HalfSizeCopiesHoldExactlyTheHalvedFullPictures()
    {
        var sprites = Path.Combine(Resources.DefaultFolder, "Sprites");
        var halves = Directory.GetFiles(sprites, "*" + Resources.HalfSizeSuffix);
        // The backgrounds and board frames of all six themes at least.
        Assert.True(halves.Length >= 12, $"only {halves.Length} half-size copies in {sprites}");
        foreach (var half in halves)
        {
            var full = Resources.DecodeFile(half[..^Resources.HalfSizeSuffix.Length] + ".png");
            var expected = PixelHalving.Halve(full.Data, full.Width, full.Height, 1, out var width, out var height);
            var stored = Resources.DecodeFile(half);
            Assert.True(stored.Width == width && stored.Height == height && stored.Data.AsSpan().SequenceEqual(expected),
                $"{Path.GetFileName(half)} is not its full picture halved; run tools/ArtGenerator again");
        }
    }

    [Fact]
    public void ASpriteHalvedAnyNumberOfTimesComesOutAsTheFullPictureHalved()
    {
        using var host = new ServicesHost(() => _ = new GameObject("Empty"));
        // Halved once or more, it is read from the half-size copy; the count of halvings left must come out right.
        var background = Resources.LoadSprite("bg_1")!;
        var full = Resources.DecodeFile(Path.Combine(Resources.DefaultFolder, "Sprites", "bg_1.png"));
        foreach (var halvings in new[] { 0, 1, 2 })
        {
            var pixels = background.HalvedPixels(halvings, out var width, out var height);
            var expected = PixelHalving.Halve(full.Data, full.Width, full.Height, halvings, out var expectedWidth, out var expectedHeight);
            Assert.Equal((expectedWidth, expectedHeight), (width, height));
            Assert.True(pixels!.AsSpan().SequenceEqual(expected), $"halved {halvings} times, the pixels differ");
        }
    }
}
