using System.Numerics;
using Dunko.Platform;
using Dunko.Tests;

namespace Dunko.Game.Tests.Saves;

/// <summary>
/// The real game on a played data folder where one file has been replaced by something a
/// hostile or unlucky disk can leave there.
/// </summary>
public sealed class HostileSaveTests
{
    private static readonly string[] SaveFileNames =
        [SaveFiles.KeyFile, SaveFiles.StatusFile, SaveFiles.AchievementsFile, SaveFiles.WalletFile, SaveFiles.LevelFile, SaveFiles.LegacyStatusFile];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in SaveFileNames)
            foreach (var kind in HostileFiles.Kinds) data.Add(file, kind);
        return data;
    }

    public static TheoryData<string> Kinds => new(HostileFiles.Kinds);

    // A launch that meets a hostile file may cost little more than one on a good folder: reading
    // a 200 MB file or a device costs seconds and hundreds of megabytes. A read that blocks ends
    // the case on the clock (see HostileFiles.Bounded).
    private static readonly TimeSpan LaunchExtraTime = TimeSpan.FromSeconds(1);
    private const long LaunchExtraBytes = 32L * 1024 * 1024;

    // A whole case: a launch and a few seconds of play.
    private static readonly TimeSpan CaseTime = TimeSpan.FromSeconds(20);
    private const long CaseBytes = 256L * 1024 * 1024;

    private sealed record PlayedFolder(Dictionary<string, byte[]> Files, TimeSpan LaunchTime, long LaunchBytes);

    // The save files of a folder that has been played (a fling, money, an unlock, coins), and
    // what a launch on it costs.
    private static readonly Lazy<PlayedFolder> Played = new(() =>
    {
        using var h = new GameHarness();
        Play(h);
        h.Quit();
        Assert.True(h.Scene.FlushSaves());
        var files = Directory.GetFiles(h.DataPath).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);
        var (time, bytes) = Cost(() => h.Relaunch(quit: false));
        return new PlayedFolder(files, time, bytes);
    });

    private static (TimeSpan Time, long Bytes) Cost(Action action)
    {
        var cpu = HostileFiles.ThreadCpuTime();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        action();
        return (HostileFiles.ThreadCpuTime() - cpu, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_save_file_shows_its_own_error_and_is_never_written(string file, string kind)
    {
        HostileFiles.Bounded(() =>
        {
            var played = Played.Value;
            Dictionary<string, string> before = null!;
            var prepared = false;
            void Prepare(Scene scene)
            {
                if (prepared) return;
                prepared = true;
                foreach (var (name, bytes) in played.Files) File.WriteAllBytes(Path.Combine(scene.Data.Path, name), bytes);
                HostileFiles.Make(Path.Combine(scene.Data.Path, file), kind);
                before = Snapshot(scene.Data.Path);
            }

            // The launch that meets the file is what must stay quick and small.
            GameHarness h = null!;
            var (cpu, allocated) = Cost(() => h = new GameHarness(beforeBuild: Prepare));
            using var _ = h;
            Assert.True(cpu < played.LaunchTime + LaunchExtraTime,
                $"the launch used {cpu.TotalMilliseconds:F0} ms of processor time, a good one {played.LaunchTime.TotalMilliseconds:F0} ms");
            Assert.True(allocated < played.LaunchBytes + LaunchExtraBytes,
                $"the launch allocated {allocated / 1024} KB, a good one {played.LaunchBytes / 1024} KB");
            var c = h.Controller;
            if (file == SaveFiles.LevelFile && !c.errorScreen!.IsShown)
            {
                // The level file's failure is the level manager's own to show; it is logged at least.
                Assert.True(h.Scene.Log.Contains(file, LogLevel.Warning), $"{file} as {kind}: not reported");
            }
            else
            {
                Assert.True(c.errorScreen!.IsShown, $"{file} as {kind}: no error screen");
                Assert.StartsWith("Error Message: " + file, c.errorTxt!.Text);
            }
            Assert.False(c.buyItemScreen!.IsShown, "no buy dialog behind the error");

            Exercise(h, calmSave: false);
            h.Pause(true);
            h.Pause(false);
            h.Quit();
            Assert.True(h.Scene.FlushSaves());

            var after = Snapshot(h.DataPath);
            Assert.Equal(before[file], after[file]);
            // Without its key the run writes no scrambled file at all: restoring the key file
            // must bring everything back as it was.
            if (file == SaveFiles.KeyFile) Assert.Equal(before, after);
        }, CaseTime, CaseBytes, file + " as " + kind);
    }

    [Theory]
    [InlineData(SaveFiles.KeyFile)]
    [InlineData(SaveFiles.AchievementsFile)]
    public void After_a_failed_key_or_achievements_load_an_unlock_and_a_quit_leave_both_files_as_they_were(string damaged)
    {
        using var h = new GameHarness();
        Assert.False(Achievements.instance!.save.achievements[0].unlocked);
        h.Quit();
        Assert.True(h.Scene.FlushSaves());
        var path = Path.Combine(h.DataPath, damaged);
        var good = File.ReadAllBytes(path);
        File.WriteAllBytes(path, good[..(good.Length / 2)]);
        var key = File.ReadAllBytes(Path.Combine(h.DataPath, SaveFiles.KeyFile));
        var list = File.ReadAllBytes(Path.Combine(h.DataPath, SaveFiles.AchievementsFile));

        h.Relaunch(quit: false);
        Assert.StartsWith("Error Message: " + damaged, h.Controller.errorTxt!.Text);
        if (damaged == SaveFiles.KeyFile)
        {
            // The key stays the built-in one and the list is not read: the scene's list, unowned file.
            Assert.Equal(dataencrypter.DefaultKey, dataencrypter.key);
            Assert.Null(Achievements.instance!.keySave);
            Assert.False(Achievements.instance.fileExists);
        }
        Exercise(h);
        Assert.True(Achievements.instance!.save.achievements[0].unlocked, "the unlock happens in memory");
        h.Quit();
        Assert.True(h.Scene.FlushSaves());

        Assert.Equal(key, File.ReadAllBytes(Path.Combine(h.DataPath, SaveFiles.KeyFile)));
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(h.DataPath, SaveFiles.AchievementsFile)));

        // The player puts the good file back: everything loads as before the damage.
        File.WriteAllBytes(path, good);
        h.Relaunch();
        Assert.False(h.Controller.errorScreen!.IsShown, h.Controller.errorTxt!.Text);
        Assert.False(Achievements.instance!.save.achievements[0].unlocked);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Damaged_preferences_start_the_game_on_defaults_with_the_old_file_kept(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dunko-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            HostileFiles.Make(Path.Combine(dir, PreferenceStore.DefaultFileName), kind);
            HostileFiles.Bounded(() =>
            {
                var scene = new Scene(3) { ScreenSize = GameHarness.ScreenSize, Data = new DataFolder(dir) };
                var c = GameSceneBuilder.Build(scene);
                scene.RunFrame(GameHarness.FrameTime);

                Assert.False(c.errorScreen!.IsShown, c.errorTxt!.Text);
                Assert.Equal(0, c.dunkoKicks);
                Assert.True(scene.Log.Contains(PreferenceStore.DefaultFileName, LogLevel.Warning));
                scene.Preferences.SetInt("Kicks", 4);
                scene.NotifyQuit();
                Assert.True(scene.FlushSaves());
                scene.Dispose();
            }, Played.Value.LaunchTime * 2 + LaunchExtraTime, Played.Value.LaunchBytes * 2 + LaunchExtraBytes, kind);

            var aside = Directory.GetFileSystemEntries(dir, PreferenceStore.DefaultFileName + ".damaged-*");
            if (kind == "folder")
            {
                // A folder cannot be set aside: it is left alone, and this run saved no settings.
                Assert.Empty(aside);
                Assert.True(Directory.Exists(Path.Combine(dir, PreferenceStore.DefaultFileName)));
            }
            else
            {
                Assert.Single(aside);
                Assert.Equal(4, PreferenceStore.Open(new DataFolder(dir)).GetInt("Kicks"));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Stale_temporary_files_of_a_killed_run_are_removed_at_start()
    {
        using var h = new GameHarness();
        h.Quit();
        var stale = Path.Combine(h.DataPath, "." + SaveFiles.StatusFile + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var players = Path.Combine(h.DataPath, "notes.tmp");
        File.WriteAllText(stale, "half a save");
        File.WriteAllText(players, "not ours");

        h.Relaunch(quit: false);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(players));
        Assert.False(h.Controller.errorScreen!.IsShown);
    }

    [Fact]
    public void Money_reaches_the_disk_at_a_calm_moment_without_any_pause()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        var path = Path.Combine(h.DataPath, SaveFiles.StatusFile);
        var start = h.Scene.Time.RealtimeSinceStartup;
        Play(h);
        Assert.True(c.newStatus!.scorePoints > 0);
        Assert.True(h.Scene.Time.RealtimeSinceStartup - start < Controller.StatusSaveInterval, "the fling ends before the interval");

        // Not at once: a status that changes every frame would otherwise be written every frame.
        Assert.True(h.Scene.FlushSaves());
        Assert.Equal(0, ReadMoney(path));

        while (h.Scene.Time.RealtimeSinceStartup - start < Controller.StatusSaveInterval + 0.5f) h.Frame();
        Assert.True(h.Scene.FlushSaves());
        Assert.Equal(c.newStatus.scorePoints, ReadMoney(path));

        // Nothing changed since: no more writes (the file deleted behind the game's back stays gone).
        File.Delete(path);
        h.Seconds(Controller.StatusSaveInterval * 2);
        Assert.True(h.Scene.FlushSaves());
        Assert.False(File.Exists(path));
    }

    // What is on the disk, read as a later launch would.
    private static long ReadMoney(string path) =>
        SaveFiles.Read<NewStatus>(new DataFolder(Path.GetDirectoryName(path)!), Path.GetFileName(path)).scorePoints;

    /// <summary>
    /// Every kind of save after a failed load. The error screen takes every touch, so the game
    /// is driven through its operations: money, an unlock with its coins, a purchase's save, and
    /// long enough for the calm-moment save and the wallet's queue.
    /// </summary>
    private static void Exercise(GameHarness h, bool calmSave = true)
    {
        var c = h.Controller;
        c.AddScore(25);
        foreach (var i in new[] { 0, 4, 9 }) Achievements.instance?.UnlockAchievement(i);
        Quibcoin.instance?.AddQuibCoins(3);
        c.SaveStatus();
        h.Seconds(calmSave ? Controller.StatusSaveInterval + 1f : 1f);
    }

    /// <summary>A fling into the floor with the grab tool, and the frames until he lands.</summary>
    internal static void Play(GameHarness h)
    {
        if (h.Controller.mainMenuActive) h.LeaveMenu();
        h.Seconds(1f);
        var kicks = h.Controller.dunkoKicks;
        var start = h.Controller.dunko!.Position2D;
        h.Down(0, start);
        h.Frame();
        var finger = start;
        for (var i = 0; i < 25; i++)
        {
            finger += new Vector2(0.05f, 0.22f);
            h.Move(0, finger);
            h.Frame();
        }
        h.Up(0, finger);
        for (var i = 0; i < 6 * 60 && h.Controller.dunkoKicks == kicks; i++) h.Frame();
        Assert.True(h.Controller.dunkoKicks > kicks, "he landed");
        h.Seconds(0.5f);
    }

    private static Dictionary<string, string> Snapshot(string dir) =>
        Directory.GetFileSystemEntries(dir).ToDictionary(p => Path.GetFileName(p), HostileFiles.Describe);
}
