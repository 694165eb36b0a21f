using Dunko.Platform;
using StbImageWriteSharp;

namespace Dunko.Desktop.Packaging;

/// <summary>
/// A macOS icon file (.icns): one PNG per size, each under the four-letter type macOS looks
/// for, the Retina ("@2x") types included. The icon is drawn at each size, not scaled.
/// </summary>
internal static class IcnsFile
{
    public static readonly (string Type, int Size)[] Entries =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64), ("ic07", 128),
        ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    public static void Write(string file, Func<int, Texture> draw)
    {
        var pngs = new Dictionary<int, byte[]>();
        foreach (var (_, size) in Entries)
        {
            if (pngs.ContainsKey(size)) continue;
            var t = draw(size);
            using var png = new MemoryStream();
            new ImageWriter().WritePng(t.Pixels, t.Width, t.Height, ColorComponents.RedGreenBlueAlpha, png);
            pngs[size] = png.ToArray();
        }
        using var body = new MemoryStream();
        foreach (var (type, size) in Entries)
        {
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            WriteLength(body, pngs[size].Length + 8);
            body.Write(pngs[size]);
        }
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var output = File.Create(full);
        output.Write("icns"u8);
        WriteLength(output, (int)body.Length + 8);
        body.Position = 0;
        body.CopyTo(output);
    }

    // Lengths are big-endian and count the 8 bytes of their own header.
    private static void WriteLength(Stream s, int length)
    {
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b, length);
        s.Write(b);
    }
}
