using StbImageSharp;

namespace Dunko.Platform;

public sealed class ImageDecodeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>PNG, JPEG (and the other formats stb reads) to an RGBA texture.</summary>
public static class ImageDecoder
{
    /// <summary>
    /// Decodes a picture. The size is read from the header first, so a hostile file that claims
    /// a huge size is refused before any pixel memory is taken.
    /// </summary>
    public static Texture Decode(byte[] bytes, int maxPixels, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPixels);
        if (bytes.Length == 0) throw new ImageDecodeException("The picture is empty.");

        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) { throw new ImageDecodeException("The picture's header cannot be read.", e); }
        if (info == null) throw new ImageDecodeException("Not a picture in a known format.");

        var (w, h) = (info.Value.Width, info.Value.Height);
        if (w <= 0 || h <= 0) throw new ImageDecodeException($"The picture has no size ({w} x {h}).");
        if ((long)w * h > maxPixels)
            throw new ImageDecodeException($"The picture is too large: {w} x {h} pixels, at most {maxPixels} allowed.");

        ImageResult result;
        try { result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new ImageDecodeException("The picture is damaged.", e); }
        if (result?.Data == null || result.Width != w || result.Height != h || result.Data.Length != w * h * 4)
            throw new ImageDecodeException("The picture is damaged.");
        return new Texture(w, h, result.Data, name);
    }
}
