using System.Diagnostics;
using Dunko.Game;
using Dunko.Platform;
using StbImageWriteSharp;

namespace Dunko.Bench;

/// <summary>
/// Start-up with a 4096 x 4096 custom picture remembered, against a start-up without one, in
/// interleaved rounds of the same run: how long the first frame takes (the picture is decoded off
/// the main thread, so it should not wait for it), the longest later frame until the picture is on
/// Dunko's picture is ready, and when it was.
/// </summary>
internal static class PictureStartupBench
{
    private const float Frame = 1f / 60f;
    private const int Rounds = 5;
    private const int Side = 4096;

    public static void Run()
    {
        var picture = Picture();
        Console.WriteLine($"custom picture: {Side} x {Side} PNG, {picture.Length / 1024} KB");
        Measure(null); // JIT and art caches warm
        var without = new List<Result>();
        var with = new List<Result>();
        for (var r = 0; r < Rounds; r++)
        {
            without.Add(Measure(null));
            with.Add(Measure(picture));
        }
        Console.WriteLine($"best of {Rounds} interleaved rounds   | first frame ms | longest later frame ms | picture ready after ms");
        Console.WriteLine($"start-up without a custom picture | {without.Min(x => x.FirstFrame),14:F1} | {without.Min(x => x.LongestFrame),22:F1} |");
        Console.WriteLine($"start-up with a 4096 x 4096 one   | {with.Min(x => x.FirstFrame),14:F1} | {with.Min(x => x.LongestFrame),22:F1} | {with.Min(x => x.Loaded),9:F0}");
    }

    private readonly record struct Result(double FirstFrame, double LongestFrame, double Loaded);

    private static Result Measure(byte[]? picture)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dunko-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var prefs = PreferenceStore.InMemory();
            if (picture != null)
            {
                var path = Path.Combine(dir, "dunko.png");
                File.WriteAllBytes(path, picture);
                PrefKeys.ImagePath.Set(prefs, path);
            }
            using var scene = new Scene(1) { ScreenSize = new(1920, 1080) };
            scene.Data = new DataFolder(dir);
            scene.Preferences = prefs;
            var total = Stopwatch.StartNew();
            var c = GameSceneBuilder.Build(scene);
            scene.RunFrame(Frame);
            var first = total.Elapsed.TotalMilliseconds;
            var longest = 0.0;
            var loaded = 0.0;
            var until = Stopwatch.StartNew();
            while (until.Elapsed.TotalSeconds < 20)
            {
                var f = Stopwatch.StartNew();
                scene.RunFrame(Frame);
                longest = Math.Max(longest, f.Elapsed.TotalMilliseconds);
                if (picture == null || c.imageFileBrowser?.GetSprite() != null)
                {
                    loaded = total.Elapsed.TotalMilliseconds;
                    if (picture != null || until.Elapsed.TotalMilliseconds > 200) break;
                }
                Thread.Sleep(1);
            }
            return new Result(first, longest, loaded);
        }
        finally { Directory.Delete(dir, true); }
    }

    // Large blocks of colour: a full-size picture that stays well within the file limit.
    private static byte[] Picture()
    {
        var rgba = new byte[Side * Side * 4];
        for (var y = 0; y < Side; y++)
            for (var x = 0; x < Side; x++)
            {
                var i = (y * Side + x) * 4;
                rgba[i] = (byte)(x / 256 * 16);
                rgba[i + 1] = (byte)(y / 256 * 16);
                rgba[i + 2] = 160;
                rgba[i + 3] = 255;
            }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, Side, Side, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
