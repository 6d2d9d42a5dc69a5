/*
 * Checks PngDecoder, which decodes and halves a picture row by row, against the general decoder
 * followed by PixelHalving. Reference produces the expected pixels, and the inputs are either the
 * game's own sprites or pictures that MakePng builds byte by byte, so that each filter, size and
 * chunk layout can be chosen. TryDecode has three outcomes under test: pixels for the kinds it
 * handles, null for those left to the general decoder, and an exception for damaged data. The last
 * test looks at the same halving through a loaded sprite.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Knotwise.Platform;
using StbImageSharp;
using Xunit;

namespace Knotwise.Tests.Platform;

public class PngDecoderTests
{
    private static string SpritePath(string name) => Path.Combine(Resources.DefaultFolder, "Sprites", name + ".png");

    // The general decoder's pixels halved after decoding are what the row-by-row decoder must give.
    private static byte[] Reference(byte[] png, int halvings, out int width, out int height)
    {
        // Asking for RGBA gives four bytes a pixel even for an RGB file, the same layout that the
        // row-by-row decoder must return.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return PixelHalving.Halve(image.Data, image.Width, image.Height, halvings, out width, out height);
    }

    [Theory]
    [InlineData("bg_1", 0)]
    [InlineData("bg_1", 1)]
    [InlineData("bg_4", 3)]
    [InlineData("PB3", 1)]
    [InlineData("XL4", 2)]
    [InlineData("X1", 2)]
    [InlineData("icon_back", 1)]
    public void GameArtDecodesAsTheGeneralDecoderDoes(string name, int halvings)
    {
        var png = File.ReadAllBytes(SpritePath(name));
        var expected = Reference(png, halvings, out var expectedWidth, out var expectedHeight);

        var pixels = PngDecoder.TryDecode(new MemoryStream(png), halvings, out var width, out var height);

        Assert.NotNull(pixels);
        Assert.Equal((expectedWidth, expectedHeight), (width, height));
        Assert.True(expected.AsSpan().SequenceEqual(pixels), name + " differs after " + halvings + " halvings");
    }

    [Theory]
    // Every row filter on RGBA and RGB rows, odd sizes (whose last row and column halving drops), a
    // picture one pixel high that cannot be halved, and image data split over several chunks.
    [InlineData(6, 37, 23, 0, 1)]
    [InlineData(6, 37, 23, 2, 1)]
    [InlineData(2, 21, 30, 0, 1)]
    [InlineData(2, 21, 30, 1, 3)]
    [InlineData(6, 9, 1, 2, 1)]
    [InlineData(6, 64, 40, 3, 7)]
    public void EveryRowFilterAndOddSizes(byte colour, int width, int height, int halvings, int chunks)
    {
        var png = MakePng(colour, width, height, chunks);
        // Halving rounds each side down: 37 by 23 becomes 18 by 11 and then 9 by 5.
        var expected = Reference(png, halvings, out var expectedWidth, out var expectedHeight);

        var pixels = PngDecoder.TryDecode(new MemoryStream(png), halvings, out var w, out var h);

        Assert.NotNull(pixels);
        Assert.Equal((expectedWidth, expectedHeight), (w, h));
        Assert.Equal(expected, pixels);
    }

    [Fact]
    public void OtherKindsOfPngAreLeftToTheGeneralDecoder()
    {
        // On an RGB picture tRNS names one colour to be transparent, here the 16-bit samples 1, 2
        // and 3. Null means that the caller should use the general decoder, so neither this nor
        // the grey picture may throw.
        var colourKeyed = MakePng(2, 8, 8, 1, extraChunk: ("tRNS", [0, 1, 0, 2, 0, 3]));
        var grey = MakePng(0, 8, 8, 1);
        var notPng = new byte[64];

        Assert.Null(PngDecoder.TryDecode(new MemoryStream(colourKeyed), 0, out _, out _));
        Assert.Null(PngDecoder.TryDecode(new MemoryStream(grey), 0, out _, out _));
        Assert.Null(PngDecoder.TryDecode(new MemoryStream(notPng), 0, out _, out _));
    }

    [Fact]
    public void CutShortPixelDataIsAnError()
    {
        var png = MakePng(6, 16, 16, 1);
        // The closing IEND chunk takes 12 bytes, so cutting 40 also removes the last 28 of the
        // image data chunk, its checksum included. The header is still one the decoder accepts, so
        // it must throw and not return null.
        var cut = png[..(png.Length - 40)];
        Assert.ThrowsAny<Exception>(() => PngDecoder.TryDecode(new MemoryStream(cut), 0, out _, out _));
    }

    [Fact]
    public void SpritesHandOutHalvedPixelsWithoutKeepingAnyAndStillDecodeInFull()
    {
        using var host = new ServicesHost(() => new GameObject("Empty"));
        var sprite = Resources.LoadSprite("PB1")!;
        var png = File.ReadAllBytes(SpritePath("PB1"));

        // Asked before Pixels is read, so the halved picture has to come from decoding the file.
        // Reading Pixels afterwards must still give the full size, and the second HalvedPixels
        // call then starts from those held pixels.
        var halved = sprite.HalvedPixels(2, out var width, out var height);

        Assert.Equal(Reference(png, 2, out _, out _), halved);
        Assert.Equal((256, 256), (width, height));
        Assert.Equal(Reference(png, 0, out _, out _), sprite.Pixels);
        // Pixels held are used as they are, halved the same way.
        Assert.Equal(halved, sprite.HalvedPixels(2, out _, out _));
    }

    /// <summary>A PNG with a made-up pattern, each row stored with the next of the five filters.</summary>
    private static byte[] MakePng(byte colour, int width, int height, int chunks, (string Type, byte[] Data)? extraChunk = null)
    {
        var channels = colour switch { 6 => 4, 2 => 3, _ => 1 };
        var stride = width * channels;
        var raw = new MemoryStream();
        // The row above the first counts as all zeros in PNG, which is what a new array holds.
        var previous = new byte[stride];
        var row = new byte[stride];
        // The seed comes from the size, so a given size yields the same picture on each run and a
        // failure can be repeated.
        var random = new Random(width * 1000 + height);
        for (var y = 0; y < height; y++)
        {
            for (var i = 0; i < stride; i++)
            {
                // Smooth areas, noise and fully transparent pixels, so filters and alpha weighting all matter.
                row[i] = (byte)(i % channels == 3 && (y + i / channels) % 5 == 0 ? 0 : (i * 7 + y * 13 + random.Next(0, 24)) & 0xFF);
            }
            // Filters 0 to 4 take turns by row, so a picture needs at least five rows to use them
            // all.
            var filter = y % 5;
            raw.WriteByte((byte)filter);
            for (var i = 0; i < stride; i++)
            {
                // These are the same channel's bytes to the left, above, and above to the left,
                // with 0 beyond the left edge. They are taken from the unfiltered rows, since
                // those are what a decoder has rebuilt by then.
                int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                var predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps at 256: a byte of 3 predicted as 10 is stored as 249, and
                // the decoder gets 249 + 10 = 259, which is 3 again.
                raw.WriteByte((byte)(row[i] - predicted));
            }
            (previous, row) = (row, previous);
        }
        var compressed = new MemoryStream();
        // Disposing the stream writes the last compressed block and the checksum, so the bytes may
        // be taken only after this block.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }
        var data = compressed.ToArray();

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel. The last three header bytes stay 0: deflate, the standard filter
        // set and no interlacing.
        header[8] = 8;
        header[9] = colour;
        WriteChunk(png, "IHDR", header);
        // The extra chunk goes between the header and the image data, where tRNS has to stand.
        if (extraChunk is { } extra)
        {
            WriteChunk(png, extra.Type, extra.Data);
        }
        // Rounded up so that no more than the requested number of chunks is written: 100 bytes in
        // 3 chunks gives 34, 34 and 32.
        var size = (data.Length + chunks - 1) / chunks;
        for (var start = 0; start < data.Length; start += size)
        {
            WriteChunk(png, "IDAT", data.AsSpan(start, Math.Min(size, data.Length - start)));
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the distances are 8, 2 and 6, so b is taken.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data; both are
    /// written big-endian.
    /// </summary>
    private static void WriteChunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeAndData = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++)
        {
            typeAndData[i] = (byte)type[i];
        }
        data.CopyTo(typeAndData.AsSpan(4));
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndData));
        png.Write(word);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit up, starting from all
    /// ones and inverted at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}
