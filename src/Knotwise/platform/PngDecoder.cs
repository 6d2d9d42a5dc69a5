using System.Buffers.Binary;
using System.IO.Compression;

namespace Knotwise.Platform;

/// <summary>
/// Decodes the PNG files the game's art is made of (8-bit RGBA or RGB, not interlaced, no colour
/// key) row by row, halving while it reads. A background shown at half size then never holds
/// its full-size pixels in memory, and nothing is decoded into buffers outside the managed heap
/// first. Files of any other kind are left to the general decoder.
/// </summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// RGBA pixels halved <paramref name="halvings"/> times as <see cref="PixelHalving.Halve"/>
    /// would, or null when the file is not of the kind this decoder reads.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is of that kind but its pixel data is damaged.</exception>
    public static byte[]? TryDecode(Stream file, int halvings, out int width, out int height)
    {
        width = height = 0;
        // The signature, then IHDR: length, type, 13 bytes of header and its CRC.
        Span<byte> head = stackalloc byte[33];
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length
            || !head[..8].SequenceEqual(Signature) || !head[12..16].SequenceEqual("IHDR"u8))
        {
            return null;
        }
        var w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        var h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        byte depth = head[24], colour = head[25], compression = head[26], filter = head[27], interlace = head[28];
        if (depth != 8 || (colour != 6 && colour != 2) || compression != 0 || filter != 0 || interlace != 0
            || w <= 0 || h <= 0 || (long)w * h * 4 > Array.MaxLength)
        {
            return null;
        }
        var channels = colour == 6 ? 4 : 3;
        using var data = new ImageDataStream(file);
        if (!data.FindImageData())
        {
            // A colour key (tRNS) makes some RGB pixels transparent; the general decoder handles it.
            return null;
        }
        using var inflated = new ZLibStream(data, CompressionMode.Decompress);
        var rows = new HalvingRows(w, h, halvings);

        var stride = w * channels;
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = channels == 4 ? null : new byte[w * 4];
        for (var y = 0; y < h; y++)
        {
            var rowFilter = inflated.ReadByte();
            if (rowFilter < 0)
            {
                throw new InvalidDataException("PNG pixel data ends early");
            }
            inflated.ReadExactly(current);
            Unfilter(rowFilter, current, previous, channels);
            if (rgba is null)
            {
                rows.Add(current);
            }
            else
            {
                for (var x = 0; x < w; x++)
                {
                    rgba[4 * x] = current[3 * x];
                    rgba[4 * x + 1] = current[3 * x + 1];
                    rgba[4 * x + 2] = current[3 * x + 2];
                    rgba[4 * x + 3] = 255;
                }
                rows.Add(rgba);
            }
            (previous, current) = (current, previous);
        }
        width = rows.Width;
        height = rows.Height;
        return rows.Pixels;
    }

    private static void Unfilter(int filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var i = bpp; i < row.Length; i++)
                {
                    row[i] += row[i - bpp];
                }
                break;
            case 2:
                for (var i = 0; i < row.Length; i++)
                {
                    row[i] += above[i];
                }
                break;
            case 3:
                for (var i = 0; i < bpp; i++)
                {
                    row[i] += (byte)(above[i] >> 1);
                }
                for (var i = bpp; i < row.Length; i++)
                {
                    row[i] += (byte)((row[i - bpp] + above[i]) >> 1);
                }
                break;
            case 4:
                for (var i = 0; i < bpp; i++)
                {
                    row[i] += above[i];
                }
                for (var i = bpp; i < row.Length; i++)
                {
                    int a = row[i - bpp], b = above[i], c = above[i - bpp];
                    int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException("unknown PNG row filter " + filter);
        }
    }

    /// <summary>
    /// Takes full-size RGBA rows one at a time and keeps only what the halved picture needs: at
    /// each level, one row waiting for its partner. An odd last row never gets one, and so is
    /// left out as halving leaves it out.
    /// </summary>
    private sealed class HalvingRows
    {
        private readonly int _levels;
        private readonly int[] _widths;
        private readonly byte[][] _waiting;
        private readonly bool[] _hasWaiting;
        private readonly byte[][] _made;
        private int _nextRow;

        public HalvingRows(int width, int height, int halvings)
        {
            _levels = PixelHalving.Effective(width, height, halvings);
            _widths = new int[_levels + 1];
            _widths[0] = width;
            for (var k = 1; k <= _levels; k++)
            {
                _widths[k] = _widths[k - 1] / 2;
                height /= 2;
            }
            Width = _widths[_levels];
            Height = height;
            Pixels = new byte[Width * Height * 4];
            _waiting = new byte[_levels][];
            _hasWaiting = new bool[_levels];
            _made = new byte[_levels][];
            for (var k = 0; k < _levels; k++)
            {
                _waiting[k] = new byte[_widths[k] * 4];
                _made[k] = new byte[_widths[k + 1] * 4];
            }
        }

        public int Width { get; }
        public int Height { get; }
        public byte[] Pixels { get; }

        public void Add(ReadOnlySpan<byte> row) => Add(0, row);

        private void Add(int level, ReadOnlySpan<byte> row)
        {
            if (level == _levels)
            {
                row[..(Width * 4)].CopyTo(Pixels.AsSpan(_nextRow * Width * 4));
                _nextRow++;
                return;
            }
            if (!_hasWaiting[level])
            {
                row[..(_widths[level] * 4)].CopyTo(_waiting[level]);
                _hasWaiting[level] = true;
                return;
            }
            _hasWaiting[level] = false;
            var made = _made[level];
            PixelHalving.HalveRow(_waiting[level], row, made, _widths[level + 1]);
            Add(level + 1, made);
        }
    }

    /// <summary>The contents of a PNG's IDAT chunks as one stream, read from the chunk after IHDR on.</summary>
    private sealed class ImageDataStream : Stream
    {
        private readonly Stream _file;
        private long _leftInChunk;
        private bool _ended;

        public ImageDataStream(Stream file) => _file = file;

        /// <summary>Skips to the first image data; false when a chunk before it asks for a colour key.</summary>
        public bool FindImageData()
        {
            while (true)
            {
                var (length, type) = ReadChunkHeader();
                if (type == ChunkType("IDAT"))
                {
                    _leftInChunk = length;
                    return true;
                }
                if (type == ChunkType("tRNS"))
                {
                    return false;
                }
                if (type == ChunkType("IEND"))
                {
                    throw new InvalidDataException("PNG has no pixel data");
                }
                Skip(length + 4);
            }
        }

        public override int Read(Span<byte> buffer)
        {
            while (_leftInChunk == 0)
            {
                if (_ended)
                {
                    return 0;
                }
                Skip(4); // the finished chunk's CRC
                var (length, type) = ReadChunkHeader();
                if (type != ChunkType("IDAT"))
                {
                    // Image data chunks come one after another; anything else ends them.
                    _ended = true;
                    return 0;
                }
                _leftInChunk = length;
            }
            var read = _file.Read(buffer[..(int)Math.Min(buffer.Length, _leftInChunk)]);
            if (read == 0)
            {
                throw new InvalidDataException("PNG file ends inside a chunk");
            }
            _leftInChunk -= read;
            return read;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        private (long Length, uint Type) ReadChunkHeader()
        {
            Span<byte> header = stackalloc byte[8];
            _file.ReadExactly(header);
            return (BinaryPrimitives.ReadUInt32BigEndian(header), BinaryPrimitives.ReadUInt32BigEndian(header[4..]));
        }

        private void Skip(long count)
        {
            if (_file.CanSeek)
            {
                _file.Seek(count, SeekOrigin.Current);
                return;
            }
            Span<byte> scratch = stackalloc byte[256];
            while (count > 0)
            {
                var read = _file.Read(scratch[..(int)Math.Min(scratch.Length, count)]);
                if (read == 0)
                {
                    throw new EndOfStreamException();
                }
                count -= read;
            }
        }

        private static uint ChunkType(string name) =>
            (uint)name[0] << 24 | (uint)name[1] << 16 | (uint)name[2] << 8 | name[3];

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
