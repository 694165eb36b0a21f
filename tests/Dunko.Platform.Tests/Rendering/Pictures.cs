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
