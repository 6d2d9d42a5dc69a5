/*
 * Checks which icon pictures the cross-promotion panel accepts, from the server and from its
 * cache, and what it keeps of them in memory. Most tests go through PromoFixture: they serve
 * pictures or plant cache files, launch, open the exit panel and step frames with Until until
 * titles, log lines or files show the outcome. The order matters, as cache files must be in place
 * before the launch. Png, Jpeg, Bomb, BrokenBody and GradientPng build the pictures in memory,
 * each with one property a test needs. The last test skips the fixture and compares
 * PromoCache.DecodeIcon with PixelHalving directly.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Knotwise.Platform;
using Knotwise.Promo;
using Xunit;

namespace Knotwise.Tests.Promo;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1849", Justification = "The test steps the engine on its own thread: an await would go on on another one.")]
public sealed class IconPictureTests
{
    private const string Pkg = "vir.erizivaveravidivez.";

    /// <summary>A plain PNG of the given size, one colour, so even a large one is a few kilobytes.</summary>
    private static byte[] Png(int width, int height)
    {
        // Four bytes a pixel in the order red, green, blue, alpha; the loop below gives each pixel
        // the same opaque colour.
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 200;
            pixels[i + 1] = 80;
            pixels[i + 2] = 40;
            pixels[i + 3] = 255;
        }
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private static byte[] Jpeg(int width, int height)
    {
        // Three bytes a pixel and no alpha. With all of them 90 the picture is an even grey; the
        // 90 passed to WriteJpg is the quality, not a colour.
        var pixels = new byte[width * height * 3];
        Array.Fill(pixels, (byte)90);
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);
        return jpeg.ToArray();
    }

    /// <summary>A PNG whose header claims 20000 x 20000 pixels, with a few bytes of image data: a decompression bomb's header.</summary>
    private static byte[] Bomb()
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The header's layout is fixed: width in bytes 0 to 3, height in 4 to 7, bit depth in 8,
        // colour type in 9. The last three bytes, for compression, filter and interlace, stay
        // zero, which are valid values.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 20000);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 20000);
        // Grey, eight bits: small enough per pixel that the decoder would set out to decode it.
        header[8] = 8;
        header[9] = 0;
        Chunk(png, "IHDR", header);
        using var data = new MemoryStream();
        // The compressor writes its last bytes only when disposed, so the block has to close
        // before data is read; leaveOpen keeps that from closing data too.
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One row only: a filter byte and 20,000 grey pixels, where the header promises 20,000
            // such rows.
            z.Write(new byte[20000 + 1]);
        }
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: body length, four-letter type, body, checksum, with both numbers
    /// big-endian. The length counts the body alone while the checksum covers type and body, so
    /// they are joined before hashing. An empty body is valid: IEND comes out as 12 bytes with
    /// length 0.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        png.Write(number);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        png.Write(number);
    }

    /// <summary>
    /// The checksum PNG prescribes, worked out bit by bit without a table: it starts with all bits
    /// set, folds in each byte from its lowest bit, and is inverted at the end. The chunks here are
    /// small enough for the slow way. A reader that verifies checksums thus has no reason to reject
    /// the bomb before its size.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }

    /// <summary>
    /// Relies on the button's child order: the icon is child 0. The title must be that of a button
    /// that exists now.
    /// </summary>
    private static Sprite IconOf(PromoFixture f, string title) =>
        f.Button(title).Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite!;

    /// <summary>
    /// The limit is checked at its edge and for each side alone: 1024 by 1024 passes, while one
    /// pixel more in width or in height is refused however small the other side is.
    /// </summary>
    public static TheoryData<string, bool> ServedIcons => new()
    {
        { "1024x1024", true },
        { "1025x64", false },
        { "64x1025", false },
        { "bomb", false },
    };

    [Theory]
    [MemberData(nameof(ServedIcons))]
    public async Task A_served_icon_over_1024_pixels_a_side_is_refused_with_one_line_and_never_cached(string kind, bool taken)
    {
        var picture = kind switch
        {
            "1024x1024" => Png(1024, 1024),
            "1025x64" => Png(1025, 64),
            "64x1025" => Png(64, 1025),
            _ => Bomb(),
        };
        await using var f = await PromoFixture.StartAsync();
        // The good icon is served beside the big one to show that a refusal does not stop the
        // others.
        f.Server!.Serve(PromoFixture.CataloguePath, PromoFixture.Catalogue((Pkg + "big", "big", "Big"), (Pkg + "good", "good", "Good")));
        f.Server.Serve(PromoFixture.IconAt("big"), picture);
        f.Server.Serve(PromoFixture.IconAt("good"), PromoFixture.Png());
        f.Launch();
        f.OpenExitPanel();
        var address = new Uri(f.Server.Host, PromoFixture.IconAt("big"));
        if (taken)
        {
            f.Until(() => f.Titles().Contains("Big"));
            // Kept in memory at the size it is shown, not at 1024 pixels a side.
            Assert.Equal((256, 256), (IconOf(f, "Big").Width, IconOf(f, "Big").Height));
            return;
        }
        // Waits for the good button and for the logged refusal. Without the second condition, Big
        // could be missing from the panel merely because its download had not finished.
        f.Until(() => f.Titles().Contains("Good") && f.Host.Log.Errors.Any(l => l.EndsWith(", URL:" + address, StringComparison.Ordinal)));
        // Exactly one line may mention the icon, so a refusal logged twice fails here.
        var line = Assert.Single(f.Host.Log.Errors, l => l.Contains("big", StringComparison.Ordinal));
        Assert.Contains("over the 1024 x 1024 limit, URL:", line);
        Assert.False(File.Exists(f.IconFile("big")));
        Assert.DoesNotContain("Big", f.Titles());
    }

    /// <summary>
    /// Three ways for a cached file to be bad: it decodes but is one pixel too wide, it is no
    /// picture at all, or it has a good header over damaged pixels. The last gets past a check that
    /// reads only the size.
    /// </summary>
    public static TheoryData<string> BadCachedIcons => new() { "1025x1024", "garbage", "broken-body" };

    [Theory]
    [MemberData(nameof(BadCachedIcons))]
    public async Task A_cached_icon_that_is_too_large_or_does_not_decode_is_deleted_and_downloaded_again_at_the_next_fetch(string kind)
    {
        await using var f = await PromoFixture.StartAsync();
        f.Server!.Serve(PromoFixture.CataloguePath, PromoFixture.Catalogue((Pkg + "bad", "bad", "Bad"), (Pkg + "good", "good", "Good")));
        f.Server.Serve(PromoFixture.IconAt("bad"), PromoFixture.Png(60));
        // An earlier run left the catalogue and both icons in the cache.
        Directory.CreateDirectory(Path.GetDirectoryName(f.IconFile("bad"))!);
        File.WriteAllText(f.CacheFile, PromoFixture.Catalogue((Pkg + "bad", "bad", "Bad"), (Pkg + "good", "good", "Good")));
        // A JPEG under the good name, which has to survive while its neighbour is deleted.
        File.WriteAllBytes(f.IconFile("good"), Jpeg(32, 32));
        var bad = kind switch
        {
            "1025x1024" => Jpeg(1025, 1024),
            "garbage" => System.Text.Encoding.UTF8.GetBytes("<html>not a picture</html>"),
            _ => BrokenBody(),
        };
        File.WriteAllBytes(f.IconFile("bad"), bad);
        // No network at first: only the cache is read.
        f.Launch();
        var network = (SwitchableNetwork)f.Host.Network;
        // Switched off before the panel opens; otherwise the bad icon could be fetched again at
        // once and the state with only Good showing might never be seen.
        network.Current = NetworkReachability.NotReachable;
        f.OpenExitPanel();
        f.Until(() => !File.Exists(f.IconFile("bad")) && f.Titles().Contains("Good"));
        Assert.Equal(["Good"], f.Titles());
        Assert.Single(f.Host.Log.Errors, l => l.StartsWith("Cross-promotion: deleted the cached icon", StringComparison.Ordinal));

        // The next showing fetches the catalogue, and with it the missing icon.
        network.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        f.CloseExitPanel();
        f.OpenExitPanel();
        f.Until(() => f.Titles().Contains("Bad"));
        // One request in all: none while the network was off, and one for the file that had been
        // deleted.
        Assert.Equal(1, f.Server.Count(PromoFixture.IconAt("bad")));
    }

    // A PNG whose header is whole and whose compressed pixels are noise.
    private static byte[] BrokenBody()
    {
        var png = Png(64, 64);
        // Finds the chunk's type. Four bytes on, its data begins with the two-byte zlib header,
        // which is left alone, hence the 6. The loop stops 16 bytes before the end to spare the
        // chunk's checksum and the 12-byte IEND. Everything between is altered, as XOR with a
        // nonzero value changes every byte.
        var idat = png.AsSpan().IndexOf("IDAT"u8);
        for (var i = idat + 6; i < png.Length - 16; i++)
        {
            png[i] ^= 0x5A;
        }
        return png;
    }

    [Fact]
    public async Task A_fresh_install_puts_the_shipped_icons_in_the_cache_as_they_are_without_decoding_them()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        f.Launch();
        f.OpenExitPanel();
        f.Until(() => f.Titles().Count == 4);
        foreach (var icon in new[] { "skilletrally", "lanternlane", "pebbleport", "cloudkite" })
        {
            // Compares file bytes, not pixels: an icon that had been decoded and encoded again
            // would be very unlikely to match.
            Assert.Equal(File.ReadAllBytes(Path.Combine(Resources.DefaultFolder, "Promo", "Icons", icon + ".jpg")), File.ReadAllBytes(f.IconFile(icon)));
        }
    }

    [Fact]
    public async Task A_shown_icon_was_decoded_before_its_button_appeared_so_drawing_it_reads_no_file()
    {
        await using var f = await PromoFixture.StartAsync(withServer: false);
        f.Launch();
        f.OpenExitPanel();
        f.Until(() => f.Titles().Count == 4);
        var icon = IconOf(f, "Lantern Lane");
        // With the cached file gone, the pixels asked for next can only come from memory.
        File.Delete(f.IconFile("lanternlane"));
        var pixels = icon.HalvedPixels(1, out var width, out var height);
        Assert.NotNull(pixels);
        Assert.Equal(width * height * 4, pixels!.Length);
        Assert.Equal(icon.Width / 2, width);
    }

    /// <summary>A PNG whose pixels all differ, so a halving that averages the wrong ones shows.</summary>
    private static byte[] GradientPng(int width, int height)
    {
        // Red and green are the low bytes of x and y, so neighbouring pixels differ although the
        // values start over every 256. Alpha runs from 192 to 255, which makes a halving that
        // ignores or miscounts alpha show as well.
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                pixels[i] = (byte)x;
                pixels[i + 1] = (byte)y;
                pixels[i + 2] = (byte)(x ^ y);
                pixels[i + 3] = (byte)(255 - (x + y) % 64);
            }
        }
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    [Theory]
    [InlineData(1024, 0)]
    [InlineData(1024, 1)]
    [InlineData(1024, 3)]
    [InlineData(1024, 5)]
    [InlineData(300, 2)]
    public void A_decoded_icon_keeps_its_shown_size_and_gives_each_smaller_one_as_that_size_halved(int side, int halvings)
    {
        // Null in problem goes with a usable icon, so it is checked before the pixels are.
        var icon = PromoCache.DecodeIcon(GradientPng(side, side), out var problem)!;
        Assert.Null(problem);
        var kept = icon.Halved(0, out var keptWidth, out var keptHeight);
        // Halved to the first size no smaller than the shown one, and no further.
        var expectedSide = side;
        // Works out the kept size independently of the decoder. It looks at the next half before
        // taking it, so the side never drops below the shown one: 1024 goes through 512 to 256,
        // the size the served-icon test expects.
        while (expectedSide / 2 >= PromoCache.ShownIconSide)
        {
            expectedSide /= 2;
        }
        Assert.Equal((expectedSide, expectedSide), (keptWidth, keptHeight));
        Assert.Equal(keptWidth * keptHeight * 4, kept.Length);

        var halved = icon.Halved(halvings, out var width, out var height);
        // Starts from the kept pixels, not from the full picture, because smaller sizes are
        // defined as halvings of what is kept. Math.Min means that asking for more halvings than
        // the maximum must give the smallest size rather than fail.
        var expected = PixelHalving.Halve(kept, keptWidth, keptHeight, Math.Min(halvings, IconPixels.MaxHalvings), out var expectedWidth, out var expectedHeight);
        Assert.Equal((expectedWidth, expectedHeight), (width, height));
        Assert.True(halved.AsSpan().SequenceEqual(expected), $"halved {halvings} times, the pixels differ");
        // Asking again hands out the same picture: the sprite's texture is the same whichever upload made it.
        Assert.True(icon.Halved(halvings, out _, out _).AsSpan().SequenceEqual(expected));
    }
}
