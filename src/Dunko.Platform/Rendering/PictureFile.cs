using System.Buffers.Binary;
using System.IO.Compression;

namespace Dunko.Platform;

/// <summary>How large a picture from outside the game may be.</summary>
public sealed record PictureLimits(long MaxFileBytes, int MaxSide)
{
    /// <summary>20 MB and 4096 x 4096 pixels: any photo a player means, nothing that stalls the game.</summary>
    public static readonly PictureLimits Default = new(20L * 1024 * 1024, 4096);

    /// <summary>
    /// Scans a progressive JPEG may have. Encoders write about ten; each scan costs a pass over
    /// the whole picture, so a file of thousands of tiny scans would keep a core busy for minutes.
    /// </summary>
    public int MaxJpegScans { get; init; } = 100;
}

/// <summary>
/// Reads a PNG or JPEG from outside the game without trusting it: the file must be a regular file
/// within the size limit, its header is read and its size checked before the rest is read, and a
/// PNG's compressed data is measured before it is decoded, so a file of gigabytes, a picture that
/// claims 100000 x 100000 pixels or a decompression bomb is refused before it costs memory.
/// </summary>
public static class PictureFile
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The whole file's bytes, checked to be a complete PNG or JPEG within the limits.</summary>
    public static byte[] Read(string path, PictureLimits limits)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ImageDecodeException("The picture is not there.");
            if (info.Length > limits.MaxFileBytes)
                throw new ImageDecodeException($"The picture is too large: {info.Length} bytes, at most {limits.MaxFileBytes} allowed.");
            // A regular file only (a FIFO or a device is refused without waiting on it), and never
            // more than the limit, even if the file grows while it is read.
            bytes = RegularFile.ReadAllBytes(path, limits.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ImageDecodeException("The picture cannot be read: " + e.Message, e);
        }
        var (w, h) = HeaderSize(bytes);
        CheckSize(w, h, limits);
        CheckComplete(bytes, w, h, limits);
        return bytes;
    }

    /// <summary>Reads and decodes a picture file; see <see cref="Read"/>.</summary>
    public static Texture Load(string path, PictureLimits limits, string name = "")
    {
        var bytes = Read(path, limits);
        return ImageDecoder.Decode(bytes, limits.MaxSide * limits.MaxSide, name);
    }

    /// <summary>Decodes bytes already checked by <see cref="Read"/> (or checks them now).</summary>
    public static Texture Decode(byte[] bytes, PictureLimits limits, string name = "")
    {
        var (w, h) = HeaderSize(bytes);
        CheckSize(w, h, limits);
        CheckComplete(bytes, w, h, limits);
        return ImageDecoder.Decode(bytes, limits.MaxSide * limits.MaxSide, name);
    }

    /// <summary>
    /// The picture shrunk, keeping its aspect, so its longer side is at most <paramref name="maxSide"/>
    /// (each new pixel the average of the pixels it covers); a picture that fits is returned as it is.
    /// </summary>
    public static Texture FitWithin(Texture t, int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);
        var longer = Math.Max(t.Width, t.Height);
        if (longer <= maxSide) return t;
        var w = Math.Max(1, (int)((long)t.Width * maxSide / longer));
        var h = Math.Max(1, (int)((long)t.Height * maxSide / longer));
        var src = t.Pixels;
        var dst = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var y0 = (int)((long)y * t.Height / h);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * t.Height / h));
            for (var x = 0; x < w; x++)
            {
                var x0 = (int)((long)x * t.Width / w);
                var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * t.Width / w));
                long r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * t.Width * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = row + sx * 4;
                        // Colours weighted by alpha, so clear pixels do not darken the edges.
                        long pa = src[i + 3];
                        r += src[i] * pa; g += src[i + 1] * pa; b += src[i + 2] * pa; a += pa;
                    }
                }
                var n = (long)(x1 - x0) * (y1 - y0);
                var o = (y * w + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a);
                }
                dst[o + 3] = (byte)(a / n);
            }
        }
        return new Texture(w, h, dst, t.Name);
    }

    private static void CheckSize(int w, int h, PictureLimits limits)
    {
        if (w <= 0 || h <= 0) throw new ImageDecodeException($"The picture has no size ({w} x {h}).");
        if (w > limits.MaxSide || h > limits.MaxSide)
            throw new ImageDecodeException($"The picture is too large: {w} x {h} pixels, at most {limits.MaxSide} x {limits.MaxSide} allowed.");
    }

    /// <summary>Width and height from a PNG's IHDR or a JPEG's first frame header.</summary>
    internal static (int w, int h) HeaderSize(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 24 && b[..8].SequenceEqual(PngSignature))
        {
            if (!b.Slice(12, 4).SequenceEqual("IHDR"u8)) throw new ImageDecodeException("The PNG has no header.");
            var w = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(16, 4));
            var h = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(20, 4));
            return ((int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            var i = 2;
            while (i + 4 <= b.Length)
            {
                if (b[i] != 0xFF) throw new ImageDecodeException("The JPEG is damaged.");
                var marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; } // fill byte
                if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
                var len = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 2, 2));
                if (len < 2) throw new ImageDecodeException("The JPEG is damaged.");
                // Start of frame (baseline, progressive, ...): not DHT (C4), JPG (C8) or DAC (CC).
                if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
                {
                    if (i + 9 > b.Length) break;
                    return (BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 7, 2)), BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 5, 2)));
                }
                i += 2 + len;
            }
            throw new ImageDecodeException("The JPEG's size is not in its first 64 KB.");
        }
        throw new ImageDecodeException("Not a PNG or JPEG picture.");
    }

    // A cut-off file is refused rather than shown half grey; a PNG's pixel data may not unpack
    // to more than its size needs.
    private static void CheckComplete(byte[] bytes, int w, int h, PictureLimits limits)
    {
        if (bytes.Length >= 8 && bytes.AsSpan(0, 8).SequenceEqual(PngSignature)) CheckPng(bytes, w, h);
        else
        {
            CheckJpegEnd(bytes);
            CheckJpegScans(bytes, limits.MaxJpegScans);
        }
    }

    /// <summary>Counts the JPEG's scans (start-of-scan markers) up to its end marker, skipping each scan's coded data.</summary>
    internal static int CountJpegScans(ReadOnlySpan<byte> b, int stopAfter = int.MaxValue)
    {
        var scans = 0;
        var i = 2;
        while (i + 1 < b.Length)
        {
            if (b[i] != 0xFF)
            {
                // Coded data or stray bytes: on to the next 0xFF.
                var next = b[(i + 1)..].IndexOf((byte)0xFF);
                if (next < 0) break;
                i += 1 + next;
                continue;
            }
            var marker = b[i + 1];
            // A stuffed 0xFF, a restart or a fill byte belongs to the coded data.
            if (marker is 0x00 or 0xFF or (>= 0xD0 and <= 0xD7)) { i++; continue; }
            if (marker == 0xD9) break;
            if (marker is 0xD8 or 0x01) { i += 2; continue; }
            if (i + 4 > b.Length) break;
            var len = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(i + 2, 2));
            if (len < 2) throw new ImageDecodeException("The JPEG is damaged.");
            if (marker == 0xDA && ++scans > stopAfter) break;
            i += 2 + len;
        }
        return scans;
    }

    private static void CheckJpegScans(byte[] bytes, int max)
    {
        if (CountJpegScans(bytes, max) > max)
            throw new ImageDecodeException($"The JPEG has more than {max} scans.");
    }

    private static void CheckJpegEnd(byte[] bytes)
    {
        // Some cameras append data after the end marker; look for it near the end.
        var from = Math.Max(2, bytes.Length - 64 * 1024);
        for (var i = bytes.Length - 2; i >= from; i--)
            if (bytes[i] == 0xFF && bytes[i + 1] == 0xD9) return;
        throw new ImageDecodeException("The JPEG is cut off.");
    }

    private static void CheckPng(byte[] bytes, int w, int h)
    {
        var idat = new List<(int offset, int length)>();
        var i = 8;
        var ended = false;
        byte bitDepth = 8, colourType = 6;
        while (i + 12 <= bytes.Length)
        {
            var len = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(i, 4));
            if (len > int.MaxValue || i + 12L + len > bytes.Length) break;
            var type = bytes.AsSpan(i + 4, 4);
            if (type.SequenceEqual("IHDR"u8) && len >= 13)
            {
                bitDepth = bytes[i + 8 + 8];
                colourType = bytes[i + 8 + 9];
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((i + 8, (int)len));
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
            i += 12 + (int)len;
        }
        if (!ended) throw new ImageDecodeException("The PNG is cut off.");
        if (idat.Count == 0) throw new ImageDecodeException("The PNG has no pixels.");

        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var rowBytes = ((long)w * channels * Math.Max((int)bitDepth, 1) + 7) / 8 + 1;
        // Interlacing adds a filter byte per row of each pass: a little slack covers it.
        var allowed = rowBytes * h + 15L * h + 1024;

        using var z = new ZLibStream(new ChunkStream(bytes, idat), CompressionMode.Decompress);
        var scratch = new byte[65536];
        long total = 0;
        try
        {
            int r;
            while ((r = z.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += r;
                if (total > allowed) throw new ImageDecodeException("The PNG unpacks to more data than its size allows.");
            }
        }
        catch (InvalidDataException e) { throw new ImageDecodeException("The PNG's pixel data is damaged.", e); }
    }

    // The IDAT chunks' contents as one stream, without copying them.
    private sealed class ChunkStream(byte[] bytes, List<(int offset, int length)> parts) : Stream
    {
        private int _part, _at;

        public override int Read(byte[] buffer, int offset, int count)
        {
            while (_part < parts.Count)
            {
                var (o, l) = parts[_part];
                if (_at < l)
                {
                    var n = Math.Min(count, l - _at);
                    Buffer.BlockCopy(bytes, o + _at, buffer, offset, n);
                    _at += n;
                    return n;
                }
                _part++;
                _at = 0;
            }
            return 0;
        }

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
