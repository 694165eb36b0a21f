using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Dunko.Platform;

namespace Dunko.Game.Tests.Saves;

/// <summary>
/// The real game in a child process that saves in a loop, killed (SIGKILL, by its id) at random
/// moments, again and again on the same folder, as a player's crashes would.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dunko-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>Kills per run of the test; set DUNKO_KILL_RUNS for a longer hunt.</summary>
    private static int Runs => int.TryParse(Environment.GetEnvironmentVariable("DUNKO_KILL_RUNS"), out var n) && n > 0 ? n : 6;

    [Fact]
    public void Every_file_loads_after_a_kill_and_the_money_is_never_behind_the_last_completed_save()
    {
        var random = new Random(1223);
        long floorMoney = 0;
        var floorCoins = 0;
        var savesSeen = 0;
        for (var run = 0; run < Runs; run++)
        {
            // Most kills land in play; one in four during start-up, in the first writes of a run.
            var duringStartup = random.Next(4) == 0;
            var lines = RunAndKill(run, duringStartup, TimeSpan.FromMilliseconds(random.Next(0, duringStartup ? 1500 : 500)));
            var failure = lines.FirstOrDefault(l => l.StartsWith("error", StringComparison.Ordinal));
            Assert.True(failure == null, $"run {run}: the child saw {failure}");
            if (lines.LastOrDefault(l => l.StartsWith("saved ", StringComparison.Ordinal)) is { } last)
            {
                var parts = last.Split(' ');
                floorMoney = Math.Max(floorMoney, long.Parse(parts[1], CultureInfo.InvariantCulture));
                floorCoins = Math.Max(floorCoins, int.Parse(parts[2], CultureInfo.InvariantCulture));
                savesSeen++;
            }

            var (money, coins) = LoadAsNextLaunch(run);
            Assert.True(money >= floorMoney, $"run {run}: money {money} is behind the last completed save {floorMoney}");
            Assert.True(coins >= floorCoins, $"run {run}: coins {coins} are behind the last completed save {floorCoins}");
            // Later runs start from what was loaded; nothing may ever fall below it.
            floorMoney = money;
            floorCoins = coins;
        }
        Assert.True(savesSeen > 0, "no run got as far as a completed save");
    }

    private List<string> RunAndKill(int run, bool duringStartup, TimeSpan after)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Dunko.SaveLoop.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [child, _dir, run.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var lines = new ConcurrentQueue<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue("error (stderr) " + e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!duringStartup)
        {
            var ready = Stopwatch.StartNew();
            while (!lines.Contains("ready") && !process.HasExited && ready.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        }
        Thread.Sleep(after);
        // A quiet child (one that ended by itself) would mean it failed before saving.
        Assert.False(process.HasExited, $"run {run}: the child ended by itself: {string.Join(" | ", lines)}");
        process.Kill();
        Assert.True(process.WaitForExit(10_000), $"run {run}: the child did not die");
        process.WaitForExit();
        return lines.ToList();
    }

    // A launch of the real scene on the folder, as the player's next start would be.
    private (long Money, int Coins) LoadAsNextLaunch(int run)
    {
        var scene = new Scene(99) { ScreenSize = GameHarness.ScreenSize, Data = new DataFolder(_dir) };
        try
        {
            var c = GameSceneBuilder.Build(scene);
            scene.RunFrame(GameHarness.FrameTime);
            scene.RunFrame(GameHarness.FrameTime);
            Assert.False(c.errorScreen!.IsShown, $"run {run}: {c.errorTxt!.Text}");
            Assert.DoesNotContain(scene.Log.Entries, e => e.Level != LogLevel.Info);
            Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
            Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
            return (c.newStatus!.scorePoints, Quibcoin.instance!.GetQuibCoinAmount());
        }
        finally
        {
            // Ends without a quit: this launch only looks.
            scene.Dispose();
        }
    }
}
