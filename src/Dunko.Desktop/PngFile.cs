using Dunko.Platform;
using StbImageWriteSharp;

namespace Dunko.Desktop;

/// <summary>Writes RGBA pixels as a PNG without a graphics device (the icon at publish time, screenshots).</summary>
internal static class PngFile
{
    public static void Write(string file, Texture t) => Write(file, t.Pixels, t.Width, t.Height);

    /// <summary>Writes beside the target, then renames, so a half-written picture never has the name.</summary>
    public static void Write(string file, byte[] rgba, int width, int height)
    {
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".part";
        using (var stream = File.Create(temp))
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        File.Move(temp, full, overwrite: true);
    }
}
