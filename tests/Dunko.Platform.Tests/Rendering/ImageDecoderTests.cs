/*
 * Feeds ImageDecoder small PNG files built in memory and checks the pixel order, the size limit
 * and that bad input ends in an ImageDecodeException. Png writes the signature and the chunks,
 * Chunk frames each one with its length and checksum, and Crc32 computes that checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Dunko.Platform.Tests.Rendering;

public class ImageDecoderTests
{
    [Fact]
    public void Decodes_png_pixels_top_row_first()
    {
        // 2 x 2: red, green / blue, half-transparent white
        var png = Png(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]);
        var t = ImageDecoder.Decode(png, 100, "pic");
        Assert.Equal((2, 2, "pic"), (t.Width, t.Height, t.Name));
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
        Assert.Equal(Color.Blue, t.GetPixel(0, 1));
        // Byte 15 is the alpha of the fourth pixel: 3 * 4 + 3.
        Assert.Equal(128, t.Pixels[15]);
    }

    [Fact]
    public void Refuses_a_picture_larger_than_allowed_from_its_header_alone()
    {
        // The header claims 20000 x 10000 (800 MB of pixels) but no pixel data follows.
        var huge = Png(20000, 10000, null);
        var e = Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(huge, 4096 * 4096));
        Assert.True(e.Message.Contains("too large"), e.Message);
        // The limit counts pixels, not bytes or side length: 3 x 3 is 9, one more than the 8
        // allowed.
        Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(Png(3, 3, new byte[36]), 8));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void Rejects_what_is_not_a_picture(byte[] bytes) =>
        Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(bytes, 1000));

    [Fact]
    public void Rejects_a_truncated_picture()
    {
        var png = Png(8, 8, new byte[8 * 8 * 4]);
        // The closing IEND chunk takes 12 bytes, so cutting 30 also reaches into the pixel data
        // chunk.
        var cut = png[..(png.Length - 30)];
        Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(cut, 1000));
    }

    // A minimal RGBA PNG writer; pixels null writes only the header and an empty image end.
    private static byte[] Png(int w, int h, byte[]? rgba)
    {
        var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6, which is RGBA; the last three header bytes stay 0.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        if (rgba != null)
        {
            var raw = new MemoryStream();
            // PNG puts a filter byte before each row; 0 means the row is stored unfiltered.
            for (var y = 0; y < h; y++) { raw.WriteByte(0); raw.Write(rgba, y * w * 4, w * 4); }
            var z = new MemoryStream();
            // The ZLibStream must be disposed before z is read, because that writes the last block
            // and the checksum.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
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
        // The checksum covers the type and the data but not the length, which in turn counts the
        // data alone.
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        // Standard CRC-32, bit by bit with the reflected polynomial: it starts from all ones and
        // is inverted at the end.
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
