/*
 * Plays one run to get a sound set of save files and its key, then lets up to eight workers take
 * case numbers from a shared counter. For each number RunCase picks a target file, Mutate damages
 * its bytes, and a fresh GameHarness starts on the played folder with that one file replaced.
 * After the play and the quit, the files on disk are compared with what was there at the start.
 * Problems come back as text and are gathered, so one run reports many failing cases.
 */
using System.Text;
using Dunko.Platform;
using Dunko.Tests;
using Xunit.Abstractions;

namespace Dunko.Game.Tests.Saves;

/// <summary>
/// Seeded mutations of each save file of a played folder, each run through the real game: a first
/// frame, a fling when the game can be played, money, unlocks, coins, a save, a pause and a quit.
/// No case may throw from a hook, hang, or write over a file whose load failed. Set
/// DUNKO_FUZZ_CASES for a longer hunt and DUNKO_FUZZ_SEED for another one.
/// </summary>
public sealed class SaveFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Unset, unreadable, zero or negative values fall back to 160; the seed below takes any
    /// integer.
    /// </summary>
    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("DUNKO_FUZZ_CASES"), out var n) && n > 0 ? n : 160;
    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("DUNKO_FUZZ_SEED"), out var n) ? n : 13;

    /// <summary>
    /// The case number modulo 6 picks the file, so 160 cases give the first four files 27 each and
    /// the last two 26.
    /// </summary>
    private static readonly string[] Targets =
        [SaveFiles.KeyFile, SaveFiles.StatusFile, SaveFiles.AchievementsFile, SaveFiles.WalletFile, SaveFiles.LevelFile, SaveFiles.LegacyStatusFile];

    [Fact]
    public async Task Damaged_save_files_never_crash_hang_or_get_written_over()
    {
        var (played, key) = PlayedFolder();
        var failures = new List<string>();
        var failedLoads = 0;
        var next = -1;
        var current = new int[Math.Min(Environment.ProcessorCount, 8)];
        var workers = Enumerable.Range(0, current.Length).Select(w => Task.Factory.StartNew(() =>
        {
            // Increment returns the new value, so a counter starting at -1 hands out 0 first and
            // no number goes to two workers.
            for (var i = Interlocked.Increment(ref next); i < Cases; i = Interlocked.Increment(ref next))
            {
                // Kept only for the timeout message, which lists the unfinished cases; -1 marks a
                // worker that is done.
                current[w] = i;
                var problem = RunCase(i, played, key, out var failed);
                if (failed) Interlocked.Increment(ref failedLoads);
                if (problem != null) lock (failures) failures.Add(problem);
            }
            current[w] = -1;
        }, TaskCreationOptions.LongRunning)).ToArray();

        // Two seconds a case, but at least 240: the default 160 cases get 320 seconds.
        var hang = TimeSpan.FromSeconds(Math.Max(240, Cases * 2));
        try
        {
            // The timeout ends the waiting, not the workers, so a hung case is reported instead of
            // blocking the test run.
            await Task.WhenAll(workers).WaitAsync(hang);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"cases {string.Join(", ", current.Where(c => c >= 0))} did not end within {hang.TotalSeconds:F0} s");
        }
        output.WriteLine($"{Cases} cases (seed {Seed}): {failedLoads} failed loads, {failures.Count} faults");
        Assert.True(failures.Count == 0, $"{failures.Count} of {Cases} cases failed (seed {Seed}):\n" + string.Join("\n", failures.Take(20)));
        // Most mutations must break the file, and some must not: otherwise the cases test nothing.
        Assert.InRange(failedLoads, Cases / 3, Cases - 1);
    }

    // One case on the calling thread; the problem found, or null.
    private static string? RunCase(int index, Dictionary<string, byte[]> played, int key, out bool failed)
    {
        failed = false;
        var random = new Random(HashCode.Combine(Seed, index));
        var file = Targets[index % Targets.Length];
        var original = file == SaveFiles.LegacyStatusFile ? LegacyFile(random) : played[file];
        var (how, mutated) = Mutate(original, file, key, random);
        var name = $"case {index}: {file} {how}";
        try
        {
            Dictionary<string, byte[]> before = null!;
            var prepared = false;
            using var h = new GameHarness(seed: index, beforeBuild: scene =>
            {
                // Should the callback run again, the folder must keep what the game has written
                // since.
                if (prepared) return;
                prepared = true;
                foreach (var (n, b) in played) File.WriteAllBytes(Path.Combine(scene.Data.Path, n), b);
                // Written after the played files so that it replaces the sound copy; the snapshot
                // below therefore holds the damaged bytes.
                File.WriteAllBytes(Path.Combine(scene.Data.Path, file), mutated);
                before = Directory.GetFiles(scene.Data.Path).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);
            });
            var folder = h.Scene.Data;
            var c = h.Controller;
            // Asked before any save is made: a file whose load failed may not be written.
            failed = !SaveFiles.MayWrite(folder, file);
            // If the wallet is refused even with overFailedLoad set, the case counts as one
            // without a usable key, and all files are checked further down.
            var keyFailed = !SaveFiles.MayWrite(folder, SaveFiles.WalletFile, overFailedLoad: true);
            // The level file is exempt: its failed load need not show the error screen.
            if (failed && file != SaveFiles.LevelFile && !c.errorScreen!.IsShown) return name + ": a failed load showed no error";

            // Only the fling depends on a playable game. The score, unlocks, coins and save follow
            // in either case, because they are what could write over a damaged file.
            if (!c.errorScreen!.IsShown) Fling(h);
            c.AddScore(40);
            foreach (var i in new[] { 0, 5, 9 }) Achievements.instance?.UnlockAchievement(i);
            Quibcoin.instance?.AddQuibCoins(2);
            c.SaveStatus();
            h.Seconds(0.5f);
            h.Pause(true);
            h.Pause(false);
            h.Quit();
            if (!h.Scene.FlushSaves()) return name + ": saves did not reach the disk";

            if (h.Scene.Log.Entries.FirstOrDefault(e => e.Level == LogLevel.Error) is { Message: { } error }) return name + ": " + error;
            var path = Path.Combine(h.DataPath, file);
            // A file that has disappeared counts as written over too.
            if (failed && !(File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(mutated)))
                return name + ": written over after its failed load";
            if (keyFailed)
            {
                // Covers the files present at the start; a file newly created in the run is not
                // looked at.
                foreach (var (n, b) in before)
                {
                    var p = Path.Combine(h.DataPath, n);
                    if (!File.Exists(p) || !File.ReadAllBytes(p).AsSpan().SequenceEqual(b)) return name + $": {n} written without its key";
                }
            }
            return null;
        }
        catch (Exception e)
        {
            // Turned into a result so that the worker goes on with its next case.
            return name + ": " + e.GetType().Name + ": " + e.Message;
        }
    }

    private static void Fling(GameHarness h)
    {
        h.LeaveMenu();
        h.FlingDunko();
        h.Seconds(1f);
    }

    // ---- mutations ----

    private static (string How, byte[] Bytes) Mutate(byte[] original, string file, int key, Random r)
    {
        var scrambledJson = file is SaveFiles.StatusFile or SaveFiles.AchievementsFile or SaveFiles.WalletFile or SaveFiles.LevelFile;
        // Kinds 7 to 9 all reach the default branch, so three in ten mutations of a JSON file are
        // crafted ones; the key file and the legacy status file get only the byte mutations.
        var kind = r.Next(scrambledJson ? 10 : 7);
        var b = original;
        switch (kind)
        {
            case 0:
                // The cut is below the length, so at least one byte is lost, and 0 leaves an empty
                // file.
                var cut = r.Next(b.Length);
                return ($"cut to {cut}", b[..cut]);
            case 1:
                // A copy, because the played bytes are shared by all workers.
                var flipped = b.ToArray();
                var flips = r.Next(1, 5);
                for (var i = 0; i < flips; i++) flipped[r.Next(flipped.Length)] ^= (byte)(1 << r.Next(8));
                return ($"{flips} bit flips", flipped);
            case 2:
                // The + 1 lets the insertion fall after the last byte.
                var at = r.Next(b.Length + 1);
                var extra = HostileFiles.Garbage(r.Next(1, 17), r.Next());
                return ($"{extra.Length} bytes inserted at {at}", [.. b[..at], .. extra, .. b[at..]]);
            case 3:
                var from = r.Next(b.Length);
                var to = Math.Min(b.Length, from + r.Next(1, 32));
                return ($"bytes {from}..{to} removed", [.. b[..from], .. b[to..]]);
            case 4:
                return ("random bytes", HostileFiles.Garbage(r.Next(0, 3000), r.Next()));
            case 5:
                var start = r.Next(b.Length);
                // Up to 63 bytes, appended 1 to 49 times behind the whole original, which tests
                // trailing data.
                var chunk = b[start..Math.Min(b.Length, start + r.Next(1, 64))];
                return ("a chunk repeated", [.. b, .. Enumerable.Repeat(chunk, r.Next(1, 50)).SelectMany(x => x)]);
            case 6:
                return ("a byte replaced everywhere", b.Select(x => x == b[r.Next(b.Length)] ? (byte)r.Next(256) : x).ToArray());
            default:
                // Crafted content under a valid scramble: only the record's own checks stand in the way.
                var text = Unscramble(SaveText.Decode(b), key);
                var (how, crafted) = Craft(text, r);
                // The same XOR scrambles the text again. The key file is sound in these cases, so
                // the game unscrambles to exactly the crafted text.
                return ("crafted: " + how, SaveText.Encode(Unscramble(crafted, key)));
        }
    }

    /// <summary>
    /// Edits the JSON as text, not through a parser, so the result may be malformed as well as
    /// wrong in content.
    /// </summary>
    private static (string How, string Text) Craft(string json, Random r)
    {
        // Includes a number beyond long, one beyond double, the smallest long, a fraction and
        // values of the wrong kind.
        string[] values = ["99999999999999999999", "-1", "1.5", "1e400", "null", "\"x\"", "[]", "{}", "true", "-9223372036854775808"];
        switch (r.Next(7))
        {
            case 0:
                var v = values[r.Next(values.Length)];
                var digits = System.Text.RegularExpressions.Regex.Matches(json, "-?[0-9]+");
                if (digits.Count == 0) return ("null", "null");
                var d = digits[r.Next(digits.Count)];
                return ($"a number as {v}", json[..d.Index] + v + json[(d.Index + d.Length)..]);
            case 1:
                var w = values[r.Next(values.Length)];
                var bools = System.Text.RegularExpressions.Regex.Matches(json, "true|false");
                if (bools.Count == 0) return ("empty object", "{}");
                var m = bools[r.Next(bools.Count)];
                return ($"a flag as {w}", json[..m.Index] + w + json[(m.Index + m.Length)..]);
            case 2:
                var open = json.IndexOf('[', StringComparison.Ordinal);
                if (open < 0) return ("an array for the record", "[" + json + "]");
                // These come in front of the elements already there, so the array ends up longer
                // than the count.
                var count = r.Next(2) == 0 ? 20_001 : 9_999;
                return ($"an array of {count}", json[..(open + 1)] + string.Join(",", Enumerable.Repeat("true", count)) + "," + json[(open + 1)..]);
            case 3:
                // 200 levels exceed the 64 that System.Text.Json allows by default.
                return ("deep nesting", new string('[', 200) + new string(']', 200));
            case 4:
                // The search starts at a random place, so it can miss earlier commas and end in
                // the doubled record.
                var comma = json.IndexOf(',', r.Next(json.Length));
                // Cuts from this comma to the next, or to the last character if there is none:
                // {"a":1,"b":2} becomes {"a":1}. Inside an array it drops an element instead.
                return comma < 0 ? ("the record twice", json + json) : ("a member removed", json[..comma] + json[(json.IndexOf(',', comma + 1) is var e && e > 0 ? e : json.Length - 1)..]);
            case 5:
                var pos = r.Next(json.Length);
                return ("a lone surrogate", json[..pos] + "\uD800" + json[pos..]);
            default:
                string[] wholes = ["null", "{}", "[]", "\"text\"", "0", ""];
                var whole = wholes[r.Next(wholes.Length)];
                return ($"the record as '{whole}'", whole);
        }
    }

    private static string Unscramble(string text, int key) => new(text.Select(c => (char)((c ^ key) & 0xFFFF)).ToArray());

    // A legacy status file as the old game wrote it.
    private static byte[] LegacyFile(Random r) =>
        ReferenceFormatter.Serialize(new global::Status(r.Next(0, 100000) + 0.5f, [true, true, false], [true, false], [true, false, true]));

    private static (Dictionary<string, byte[]> Files, int Key) PlayedFolder()
    {
        using var h = new GameHarness();
        // Read while the run is alive, since the key returns to the built-in one when a run ends.
        var key = dataencrypter.key;
        Fling(h);
        Achievements.instance!.UnlockAchievement(4);
        h.Quit();
        Assert.True(h.Scene.FlushSaves());
        return (Directory.GetFiles(h.DataPath).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes), key);
    }
}
