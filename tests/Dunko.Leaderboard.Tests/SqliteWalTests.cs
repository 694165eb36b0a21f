namespace Dunko.Leaderboard.Tests;

public sealed class SqliteWalTests
{
    [Fact]
    public async Task Sustained_writes_under_steady_reads_keep_the_log_near_its_limit()
    {
        const long limit = 256 * 1024;
        var folder = Path.Combine(Path.GetTempPath(), "dunko-board-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "board.db");
        try
        {
            await using var store = new SqliteBoardStore(path, walLimitBytes: limit);
            await store.InitAsync();
            // A count of writes, not a time: a busy machine gets there later, never with fewer.
            const int target = 3000;
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            long biggest = 0, adds = 0;
            var names = new System.Collections.Concurrent.ConcurrentDictionary<string, byte>();
            // Readers always in flight hold the log open, so a plain automatic checkpoint never gets
            // to start the log over.
            var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested) await store.TopAsync(0, 5);
            }));
            var writers = Enumerable.Range(0, 6).Select(w => Task.Run(async () =>
            {
                var rng = new Random(w);
                while (!stop.IsCancellationRequested)
                {
                    var name = $"w{w}-{rng.Next(5000)}";
                    await store.AddAsync(name, rng.Next());
                    names.TryAdd(name, 0);
                    if (Interlocked.Increment(ref adds) >= target) stop.Cancel();
                }
            }));
            var watch = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var wal = new FileInfo(path + "-wal");
                    if (wal.Exists) biggest = Math.Max(biggest, wal.Length);
                    await Task.Delay(5);
                }
            });
            await Task.WhenAll(readers.Concat(writers).Append(watch));

            // Enough writes to have grown a log many times the limit (unchecked, 2 s grew it to 88 MB).
            Assert.True(adds >= target, $"only {adds} adds in 90 s");
            // At most one write over: an add writes a few pages of 4 KiB.
            Assert.InRange(biggest, 1, limit + 64 * 1024);
            // Checkpointing under load loses no write.
            Assert.Equal(names.Count, await store.CountAsync());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }
}
