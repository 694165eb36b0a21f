using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using StbImageWriteSharp;

namespace Dunko.Platform.Tests.Rendering;

/// <summary>Test pictures: real PNG and JPEG files, and hand-made ones with any header and pixel data.</summary>
internal static class Pictures
{
    // Red on the left, blue on the right.
    private static byte[] Pixels(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                if (x < w / 2) rgba[i] = 230; else rgba[i + 2] = 230;
                rgba[i + 3] = 255;
            }
        return rgba;
    }

    public static byte[] Png(int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels(w, h), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Jpeg(int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels(w, h), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    /// <summary>A JPEG whose frame header is rewritten to claim another size.</summary>
    public static byte[] JpegClaiming(int w, int h)
    {
        var j = Jpeg(16, 16);
        for (var i = 2; i < j.Length - 9; i++)
            if (j[i] == 0xFF && j[i + 1] == 0xC0)
            {
                BinaryPrimitives.WriteUInt16BigEndian(j.AsSpan(i + 5), (ushort)Math.Min(h, 65535));
                BinaryPrimitives.WriteUInt16BigEndian(j.AsSpan(i + 7), (ushort)Math.Min(w, 65535));
                return j;
            }
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>
    /// A grey progressive JPEG, made by hand: one DC scan, then <paramref name="acScans"/> copies of
    /// one tiny AC scan whose few bytes say "no detail in any block". Each copy costs the decoder a
    /// pass over every block, so many of them on a large picture keep it busy for minutes.
    /// </summary>
    public static byte[] ProgressiveJpeg(int w, int h, int acScans)
    {
        var o = new List<byte>();
        void B(params int[] b) { foreach (var x in b) o.Add((byte)x); }
        void U16(int v) => B(v >> 8, v & 255);
        B(0xFF, 0xD8);
        B(0xFF, 0xDB); U16(67); B(0); for (var i = 0; i < 64; i++) B(1);
        B(0xFF, 0xC2); U16(11); B(8); U16(h); U16(w); B(1, 1, 0x11, 0);
        // One code of one bit in each table: DC "no change", AC "a run of empty blocks".
        B(0xFF, 0xC4); U16(20); B(0x00, 1); for (var i = 1; i < 16; i++) B(0); B(0x00);
        B(0xFF, 0xC4); U16(20); B(0x10, 1); for (var i = 1; i < 16; i++) B(0); B(0xE0);
        var blocks = (w + 7) / 8 * ((h + 7) / 8);
        void Scan(int first, int last, Action<Action<int, int>> data)
        {
            B(0xFF, 0xDA); U16(8); B(1, 1, 0x00, first, last, 0x00);
            int acc = 0, n = 0;
            void Bits(int v, int count)
            {
                for (var i = count - 1; i >= 0; i--)
                {
                    acc = acc << 1 | v >> i & 1;
                    if (++n < 8) continue;
                    o.Add((byte)acc);
                    if (acc == 0xFF) o.Add(0);
                    acc = n = 0;
                }
            }
            data(Bits);
            if (n > 0) Bits((1 << (8 - n)) - 1, 8 - n);
        }
        Scan(0, 0, bits => { for (var i = 0; i < blocks; i++) bits(0, 1); });
        for (var s = 0; s < acScans; s++)
            Scan(1, 63, bits => { for (var left = blocks; left > 0; left -= 32767) { bits(0, 1); bits(16383, 14); } });
        B(0xFF, 0xD9);
        return o.ToArray();
    }

    /// <summary>An RGBA PNG with the given raw (filtered) pixel data, or only its header when null.</summary>
    public static byte[] PngRaw(int w, int h, byte[]? raw)
    {
        var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        if (raw != null)
        {
            var z = new MemoryStream();
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        s.Write(new byte[4]); // the reader does not check the CRC
    }
}
