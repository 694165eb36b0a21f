/*
 * Checks that PictureFile accepts sound pictures, turns bad files away quickly and shrinks large
 * ones. Except for the shrink test, which builds a Texture in memory, the tests put a file, folder
 * or pipe under a temporary folder and pass its path to Load or Read. A refusal must surface as
 * ImageDecodeException, whatever was wrong with the input. Several tests also bound the elapsed
 * time, since a late refusal would count as a failure too.
 */
using System.Diagnostics;
using System.Text;

namespace Dunko.Platform.Tests.Rendering;

public sealed class PictureFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dunko-pictures-").FullName;

    /// <summary>
    /// xUnit creates and disposes an instance per test case, so cases that reuse a name such as
    /// hostile.png never meet each other's files.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void Loads_a_sound_png_and_jpeg(string kind)
    {
        // Both pictures are 230 red in their left half (x below 20), about 0.9 as a float. The 0.6
        // bound below leaves room for JPEG loss.
        var bytes = kind == "png" ? Pictures.Png(40, 30) : Pictures.Jpeg(40, 30);
        var t = PictureFile.Load(Write("ok." + kind, bytes), PictureLimits.Default);
        Assert.Equal((40, 30), (t.Width, t.Height));
        Assert.True(t.GetPixel(5, 5).R > 0.6f); // the red of the test picture survived
    }

    /// <summary>
    /// Factories rather than bytes, so the 64 MB array exists only while its own case runs. The
    /// 4097-wide case carries a complete row (one filter byte plus 4 bytes per pixel), leaving the
    /// width as its fault. Cutting 12 bytes removes exactly the IEND chunk: length, type and CRC of
    /// 4 bytes each, with no data.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Hostile => new()
    {
        { "not a picture", () => Encoding.UTF8.GetBytes("hello, I am a text file") },
        { "empty", () => [] },
        { "claims 100000 x 100000", () => Pictures.PngRaw(100000, 100000, null) },
        { "wider than 4096", () => Pictures.PngRaw(4097, 1, new byte[1 + 4097 * 4]) },
        // 64 x 64 pixels need 16 KB; this unpacks to 64 MB.
        { "decompression bomb", () => Pictures.PngRaw(64, 64, new byte[64 * 1024 * 1024]) },
        { "png cut off", () => Pictures.Png(64, 64)[..200] },
        { "png without its end", () => Pictures.Png(64, 64)[..^12] },
        { "jpeg cut off", () => { var j = Pictures.Jpeg(64, 64); return j[..(j.Length / 2)]; } },
        { "gif", () => "GIF89a\u0001\0\u0001\0\0\0\0;"u8.ToArray() },
        { "jpeg claiming 60000 x 60000", () => Pictures.JpegClaiming(60000, 60000) },
        // Small and within every size limit, but a thousand passes over 260000 blocks.
        { "progressive jpeg scan bomb", () => Pictures.ProgressiveJpeg(4096, 4096, 1000) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Refuses_hostile_files(string what, Func<byte[]> make)
    {
        // The bytes are built and written before the watch starts, so the time limit covers
        // loading alone.
        var path = Write("hostile.png", make());
        var watch = Stopwatch.StartNew();
        // Recording instead of Assert.Throws lets the failure message name the case and say
        // whether it was accepted or threw another type.
        var e = Record.Exception(() => PictureFile.Load(path, PictureLimits.Default));
        Assert.True(e is ImageDecodeException, $"{what}: {e?.GetType().Name ?? "accepted"}");
        Assert.True(watch.ElapsedMilliseconds < 3000, $"{what} took {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void A_progressive_jpeg_with_as_many_scans_as_allowed_loads_and_one_more_is_refused()
    {
        var limits = PictureLimits.Default;
        // ProgressiveJpeg adds one DC scan to the count it is given, so MaxJpegScans - 1 yields a
        // file exactly at the limit.
        var t = PictureFile.Load(Write("ok.jpg", Pictures.ProgressiveJpeg(64, 48, limits.MaxJpegScans - 1)), limits);
        Assert.Equal((64, 48), (t.Width, t.Height));
        var e = Assert.Throws<ImageDecodeException>(() => PictureFile.Read(Write("more.jpg", Pictures.ProgressiveJpeg(64, 48, limits.MaxJpegScans)), limits));
        Assert.Contains("scans", e.Message);
    }

    [Fact]
    public void Refuses_a_file_of_gigabytes_without_reading_it()
    {
        // A sparse file: three gigabytes that cost no disk, behind a sound PNG header.
        var path = Path.Combine(_dir, "huge.png");
        using (var f = File.Create(path))
        {
            f.Write(Pictures.Png(8, 8));
            f.SetLength(3L * 1024 * 1024 * 1024);
        }
        var watch = Stopwatch.StartNew();
        var e = Assert.Throws<ImageDecodeException>(() => PictureFile.Read(path, PictureLimits.Default));
        // The 8 x 8 header passes the pixel limits, so the message must blame the file's length.
        Assert.Contains("too large", e.Message);
        Assert.True(watch.ElapsedMilliseconds < 500);
    }

    [Fact]
    public async Task Refuses_folders_missing_files_and_pipes_without_waiting()
    {
        Assert.Throws<ImageDecodeException>(() => PictureFile.Read(_dir, PictureLimits.Default));
        Assert.Throws<ImageDecodeException>(() => PictureFile.Read(Path.Combine(_dir, "gone.png"), PictureLimits.Default));
        if (!OperatingSystem.IsLinux()) return;
        // A FIFO with no writer: opening it the plain way would wait forever.
        var fifo = Path.Combine(_dir, "pipe.png");
        using (var p = Process.Start("mkfifo", fifo)) await p.WaitForExitAsync();
        var read = Task.Run(() => Record.Exception(() => PictureFile.Read(fifo, PictureLimits.Default)));
        // If the read blocks, the delay wins after 3 seconds and the test fails instead of hanging
        // the run.
        var first = await Task.WhenAny(read, Task.Delay(3000));
        Assert.True(first == read, "reading a FIFO blocked");
        Assert.IsType<ImageDecodeException>(await read);
    }

    [Fact]
    public void Shrinks_a_large_picture_keeping_its_shape_and_colour()
    {
        var big = new Texture(1600, 400);
        // A uniform red of 200 stays 200 under averaging, so the check below holds whichever
        // source pixels are blended.
        for (var i = 0; i < big.Pixels.Length; i += 4) { big.Pixels[i] = 200; big.Pixels[i + 3] = 255; }
        var small = PictureFile.FitWithin(big, 1024);
        // The longer side sets the scale: 1024 / 1600 = 0.64, and 400 * 0.64 = 256.
        Assert.Equal((1024, 256), (small.Width, small.Height));
        Assert.Equal(200, small.Pixels[4 * 500]);
        // A picture whose longer side equals the limit already fits and comes back as the same
        // instance, not a copy.
        Assert.Same(big, PictureFile.FitWithin(big, 1600));
    }
}
