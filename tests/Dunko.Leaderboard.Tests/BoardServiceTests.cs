/*
 * Checks the score board over HTTP: who may write or read, which names and scores are taken, how
 * entries rank, and what happens on overload, restart, file damage or storage failure. Nearly
 * every test starts a board of its own through TestBoard, sends requests with AddAsync, PipeAsync
 * or GetAsync, and compares the reply text and often the row count in board.Store. Tests fed by
 * Stores run once per kind of store and begin with Start, which skips the PostgreSQL run when no
 * server is configured. Tests that need files of their own work in a uniquely named folder and
 * remove it in a finally block, after the boards on it are disposed.
 */
using System.Net;

namespace Dunko.Leaderboard.Tests;

public sealed class BoardServiceTests
{
    /// <summary>
    /// One run per kind of store: true asks for PostgreSQL. Tests that use this must carry
    /// SkippableTheory, because the skip in Start is an exception that a plain Theory would report
    /// as a failure.
    /// </summary>
    public static TheoryData<bool> Stores() => new() { false, true };

    private static async Task<TestBoard> Start(bool postgres, Action<BoardOptions>? configure = null)
    {
        // Skip.If throws, so no board is started without a server to connect to.
        Skip.If(postgres && TestBoard.PostgresConnection == null, TestBoard.NoPostgresReason);
        return await TestBoard.StartAsync(postgres, configure);
    }

    /// <summary>
    /// Nine adds leave six names. The later 30 for ann and 60 for bob are answered with OK like the
    /// others but change nothing, as 40 and 70 are already stored.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Each_name_keeps_its_best_score_and_equal_scores_rank_by_who_got_there_first(bool postgres)
    {
        await using var board = await Start(postgres);
        foreach (var (name, score) in new[] { ("ann", "40"), ("bob", "70"), ("cid", "40"), ("ann", "30"), ("dee", "90"), ("bob", "60"), ("eve", "40"), ("ann", "40"), ("fay", "10") })
            Assert.Equal(HttpStatusCode.OK, (await board.AddAsync(name, score)).status);

        var (status, body) = await board.PipeAsync();
        Assert.Equal(HttpStatusCode.OK, status);
        // ann reached 40 before cid and eve did; sending 40 again does not move her back.
        Assert.Equal("dee|90\nbob|70\nann|40\ncid|40\neve|40\n", body);
        // The first number is how many rows to skip, the second how many to return at most.
        // Skipping dee, bob, ann and cid leaves only eve and fay, so fewer than five rows come
        // back without an error.
        Assert.Equal("eve|40\nfay|10\n", (await board.PipeAsync(4, 5)).body);
        Assert.Equal(6, await board.Store.CountAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Names_come_back_as_typed(bool postgres)
    {
        await using var board = await Start(postgres);
        // "+" is a blank and %2b a plus, as the game escapes a name.
        await board.AddAsync("a+b%26c", "123");
        // The escaped %2b must survive as a plus: if the blank were put in after the hex escapes
        // were decoded, "1+1=2" would come back as "1 1=2".
        await board.AddAsync("1%2b1%3d2", "5");
        await board.AddAsync("J%c3%bcrgen", "7");
        Assert.Equal("a b&c|123\nJürgen|7\n1+1=2|5\n", (await board.PipeAsync()).body);
    }

    /// <summary>
    /// The first three rows show that the codes are not interchangeable: the public one cannot add
    /// and the private one cannot read. The refused names are empty, blank, 25 letters long, or
    /// hold a bar, a line feed or a byte that is not UTF-8; a bar or line feed would break the
    /// name|score lines of a reply. 2147483648 is one more than an int holds, and "+5" shows that a
    /// sign is refused even before a valid number.
    /// </summary>
    [Theory]
    [InlineData("lb/wrong/add/bob/5", HttpStatusCode.Forbidden)]
    [InlineData("lb/PUBLIC/add/bob/5", HttpStatusCode.Forbidden)]
    [InlineData("lb/PRIVATE/pipe/0/5", HttpStatusCode.Forbidden)]
    [InlineData("lb/PRIVATE/add//5", HttpStatusCode.BadRequest)]
    [InlineData("lb/PRIVATE/add/+/5", HttpStatusCode.BadRequest)]
    [InlineData("lb/PRIVATE/add/abcdefghijklmnopqrstuvwxy/5", HttpStatusCode.BadRequest)]
    [InlineData("lb/PRIVATE/add/a%7cb/5", HttpStatusCode.BadRequest)]
    [InlineData("lb/PRIVATE/add/a%0ab/5", HttpStatusCode.BadRequest)]
    [InlineData("lb/PRIVATE/add/a%ffb/5", HttpStatusCode.BadRequest)]
    [InlineData("lb/PRIVATE/add/bob/-1", HttpStatusCode.BadRequest)]
    [InlineData("lb/PRIVATE/add/bob/2147483648", HttpStatusCode.BadRequest)]
    [InlineData("lb/PRIVATE/add/bob/1.5", HttpStatusCode.BadRequest)]
    [InlineData("lb/PRIVATE/add/bob/+5", HttpStatusCode.BadRequest)]
    [InlineData("lb/PRIVATE/add/bob/", HttpStatusCode.BadRequest)]
    [InlineData("lb/PUBLIC/pipe/-1/5", HttpStatusCode.BadRequest)]
    [InlineData("lb/PUBLIC/pipe/0/x", HttpStatusCode.BadRequest)]
    [InlineData("lb/PUBLIC/json/0/5", HttpStatusCode.NotFound)]
    [InlineData("lb/PRIVATE/add/bob/5/6", HttpStatusCode.NotFound)]
    [InlineData("other/PRIVATE/add/bob/5", HttpStatusCode.NotFound)]
    public async Task Bad_requests_are_refused_with_an_error_and_store_nothing(string path, HttpStatusCode expected)
    {
        await using var board = await TestBoard.StartAsync();
        // PRIVATE and PUBLIC are placeholders for the codes. Replace is case-sensitive, so the
        // lowercase "public" or "private" in a path would stay as it is and be refused as a wrong
        // code.
        var (status, body) = await board.GetAsync(path.Replace("PRIVATE", TestBoard.PrivateCode).Replace("PUBLIC", TestBoard.PublicCode));
        Assert.Equal(expected, status);
        Assert.StartsWith("ERROR", body);
        // The count is read from the store itself, so an add that was stored and then answered
        // with an error would still be caught.
        Assert.Equal(0, await board.Store.CountAsync());
    }

    [Theory]
    [InlineData("lb/PRIVATE/add/a%00b/5")]
    public async Task Request_lines_the_web_server_cannot_read_are_refused_before_the_board(string path)
    {
        // The server answers these itself, with an empty body.
        await using var board = await TestBoard.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await board.GetAsync(path.Replace("PRIVATE", TestBoard.PrivateCode))).status);
        Assert.Equal(0, await board.Store.CountAsync());
    }

    /// <summary>
    /// Null means the name cannot be decoded: an escape cut short, digits that are not hex, the
    /// line separator U+2028, or a lead byte with nothing after it. "+a+" keeps its outer blanks,
    /// so DecodeName does not trim. The last row turns four bytes into one character outside the
    /// basic plane, a surrogate pair in the string.
    /// </summary>
    [Theory]
    [InlineData("a%2", null)]
    [InlineData("a%zz", null)]
    [InlineData("%e2%80%a8", null)]
    [InlineData("a%c3", null)]
    [InlineData("+a+", " a ")]
    [InlineData("%f0%9f%98%80", "\U0001F600")]
    public void Escaped_names_decode_as_query_values(string escaped, string? expected) =>
        Assert.Equal(expected, BoardRequest.DecodeName(escaped));

    /// <summary>
    /// Passes indexes rather than the names, so the odd strings never travel through the test
    /// runner as theory arguments; the test looks its pair up by index.
    /// </summary>
    public static TheoryData<int> Names() => new(Enumerable.Range(0, Dunko.Tests.HostileNames.Cases.Length));

    [Theory]
    [MemberData(nameof(Names))]
    public async Task The_board_takes_exactly_the_names_the_games_dialog_takes(int index)
    {
        // A null in kept means the name must be refused; otherwise kept is the form the board must
        // list, which may differ from what was typed.
        var (typed, kept) = Dunko.Tests.HostileNames.Cases[index];
        await using var board = await TestBoard.StartAsync();
        var (status, body) = await board.AddAsync(Escape(typed), "5");
        if (kept == null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.StartsWith("ERROR", body);
            Assert.Equal(0, await board.Store.CountAsync());
        }
        else
        {
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(kept + "|5\n", (await board.PipeAsync()).body);
        }
    }

    /// <summary>
    /// Each pair must meet in one row holding the better score. The accented name arrives composed
    /// with 5 and decomposed with 7, giving 7 under the composed form. Fullwidth letters and the
    /// ligature fold to plain letters, so "fish" keeps the 2 sent with the ligature although the
    /// plain spelling sent only 1.
    /// </summary>
    [Fact]
    public async Task Names_that_differ_only_in_normalisation_are_one_entry()
    {
        await using var board = await TestBoard.StartAsync();
        await board.AddAsync(Escape("Ren\u00e9"), "5");
        await board.AddAsync(Escape("Rene\u0301"), "7");
        await board.AddAsync(Escape("\uFF22\uFF4F\uFF42"), "3"); // fullwidth
        await board.AddAsync(Escape("Bob"), "4");
        await board.AddAsync(Escape("\uFB01sh"), "2"); // the "fi" ligature
        await board.AddAsync(Escape("fish"), "1");
        Assert.Equal("Ren\u00e9|7\nBob|4\nfish|2\n", (await board.PipeAsync()).body);
    }

    /// <summary>The name's UTF-8 bytes escaped; a lone surrogate as the three bytes a sloppy client would send.</summary>
    private static string Escape(string name)
    {
        // Encodes by hand because .NET's UTF-8 encoder replaces a lone surrogate with U+FFFD by
        // default, which would hide the case under test. Every byte is escaped, even ASCII: "a"
        // becomes %61 and U+00E9 becomes %c3%a9. A lone U+D800 takes the three-byte branch and
        // gives %ed%a0%80.
        var sb = new System.Text.StringBuilder();
        void Byte(int b) => sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        for (var i = 0; i < name.Length; i++)
        {
            int c = name[i];
            // A valid pair is joined into one code point above 0xFFFF, which leads to the
            // four-byte branch. The ++i steps over the low half; without it that half would be
            // encoded again by itself.
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) c = char.ConvertToUtf32(name[i], name[++i]);
            if (c < 0x80) Byte(c);
            else if (c < 0x800) { Byte(0xC0 | c >> 6); Byte(0x80 | c & 0x3F); }
            else if (c < 0x10000) { Byte(0xE0 | c >> 12); Byte(0x80 | c >> 6 & 0x3F); Byte(0x80 | c & 0x3F); }
            else { Byte(0xF0 | c >> 18); Byte(0x80 | c >> 12 & 0x3F); Byte(0x80 | c >> 6 & 0x3F); Byte(0x80 | c & 0x3F); }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The accepting side of the limits in the refusal test: 24 letters pass where 25 fail, and
    /// 2147483647 passes where one more fails. Zero is a score like any other and gets a row.
    /// </summary>
    [Fact]
    public async Task The_biggest_score_and_the_longest_name_are_taken()
    {
        await using var board = await TestBoard.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await board.AddAsync("abcdefghijklmnopqrstuvwx", "2147483647")).status);
        Assert.Equal(HttpStatusCode.OK, (await board.AddAsync("zero", "0")).status);
        Assert.Equal("abcdefghijklmnopqrstuvwx|2147483647\nzero|0\n", (await board.PipeAsync()).body);
    }

    [Fact]
    public async Task Other_methods_and_huge_counts_are_bounded()
    {
        // With the limit at 3 and five names stored, a request for 2147483647 rows must yield
        // three, not an error and not all five.
        await using var board = await TestBoard.StartAsync(configure: o => o.MaxPipeCount = 3);
        using (var post = await board.Http.PostAsync($"lb/{TestBoard.PrivateCode}/add/bob/5", new StringContent("x")))
            Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        for (var i = 0; i < 5; i++) await board.AddAsync("p" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(3, (await board.PipeAsync(0, 2147483647)).body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // Only a status outside the success range is required here, since the check does not
        // depend on which layer turns the long request line down.
        using var longLine = await board.Http.GetAsync("lb/" + TestBoard.PublicCode + "/pipe/0/5?" + new string('x', 5000));
        Assert.False(longLine.IsSuccessStatusCode);
    }

    [Fact]
    public async Task Too_many_requests_from_one_address_are_refused()
    {
        // A window of 60 seconds keeps all six requests in one window. Five reads use up the
        // allowance, so the add that follows is refused: reads and adds share one count, and the
        // refused add must leave no row.
        await using var board = await TestBoard.StartAsync(configure: o => { o.RequestsPerWindow = 5; o.WindowSeconds = 60; });
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await board.PipeAsync()).status);
        var (status, body) = await board.AddAsync("bob", "5");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.StartsWith("ERROR", body);
        Assert.Equal(0, await board.Store.CountAsync());
    }

    [Fact]
    public async Task With_no_limit_set_any_number_of_requests_is_answered()
    {
        // 0 turns the limit off, and then the window's length does not matter.
        await using var board = await TestBoard.StartAsync(configure: o => { o.RequestsPerWindow = 0; o.WindowSeconds = 0; });
        var replies = await Task.WhenAll(Enumerable.Range(0, 150).Select(_ => board.PipeAsync()));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.status));
    }

    [Fact]
    public async Task No_reply_is_kept_by_a_cache()
    {
        await using var board = await TestBoard.StartAsync(configure: o => { o.RequestsPerWindow = 3; o.WindowSeconds = 60; });
        foreach (var path in new[] { $"lb/{TestBoard.PrivateCode}/add/bob/5", $"lb/{TestBoard.PublicCode}/pipe/0/5", "lb/x/nothing", $"lb/{TestBoard.PublicCode}/pipe/0/5" })
        {
            // The last one is over the limit: a refusal must not be cached either.
            using var reply = await board.Http.GetAsync(path);
            // NoStore is read through a nullable, so a reply with no Cache-Control header gives
            // null and fails the assertion just as false would.
            Assert.True(reply.Headers.CacheControl?.NoStore, path);
        }
    }

    [Fact]
    public async Task Run_alone_it_reads_board_json_then_the_environment_then_the_command_line()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dunko-board-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "alone.db");
        const string newCode = "Zz9yXw8vUt7sRq6pOn5mLk4jIh3gFe2dCb1a_Z-Yxwv";
        // A double underscore stands for the colon in an environment variable's setting name. The
        // variable belongs to the whole process, so the finally block has to clear it or boards
        // started later could pick it up.
        Environment.SetEnvironmentVariable("Board__MaxPipeCount", "2");
        try
        {
            // Port 0 lets the system choose a free port, so the address must be asked of the app
            // after it has started.
            await using var app = BoardApp.CreateStandalone(["--urls", "http://127.0.0.1:0", "--Board:SqlitePath=" + path, "--Board:PrivateCode=" + newCode, "--Board:RequestsPerWindow=0"]);
            await app.StartBoardAsync();
            using var http = new HttpClient { BaseAddress = new Uri(BoardApp.Addresses(app)[0].TrimEnd('/') + "/") };
            // board.json's write code is replaced by the command line's; its read code stands.
            Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync($"lb/{TestBoard.PrivateCode}/add/ann/5")).StatusCode);
            foreach (var name in new[] { "ann", "bob", "cid" })
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"lb/{newCode}/add/{name}/5")).StatusCode);
            // Three names were added and five asked for; only two come back, which shows that the
            // limit from the environment is in force. The tie at 5 is settled by order of arrival,
            // so cid is the one left out.
            Assert.Equal("ann|5\nbob|5\n", await http.GetStringAsync($"lb/{TestBoard.PublicCode}/pipe/0/5"));
            Assert.True(File.Exists(path));
            await app.StopAsync();
        }
        finally
        {
            Environment.SetEnvironmentVariable("Board__MaxPipeCount", null);
            // Pooled SQLite connections can keep the file open after the app is disposed, and on
            // some systems an open file prevents the folder from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task A_thousand_parallel_adds_lose_nothing_and_keep_each_best(bool postgres)
    {
        await using var board = await Start(postgres);
        // 100 names, each sent 10 scores in a scrambled order; "same" is sent by every request too.
        var jobs = new List<Task<(HttpStatusCode, string)>>();
        // The fixed seed gives the same sending order in each run, but the requests run in
        // parallel, so their order of arrival still varies.
        var rng = new Random(5);
        var order = Enumerable.Range(0, 1000).OrderBy(_ => rng.Next()).ToArray();
        foreach (var i in order)
        {
            var name = "n" + (i % 100);
            // For i = 734 the name is n34 and the score 7034. Each name's ten scores run from n to
            // 9000 + n, so n34 must end at 9034 whatever the order.
            var score = (i / 100 * 1000 + i % 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
            jobs.Add(board.AddAsync(name, score));
            jobs.Add(board.AddAsync("same", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        var results = await Task.WhenAll(jobs);
        Assert.All(results, r => Assert.Equal(HttpStatusCode.OK, r.Item1));

        // The 100 numbered names and "same" make 101. Single below also fails on a name stored
        // twice, which is what two racing first adds could cause.
        Assert.Equal(101, await board.Store.CountAsync());
        var all = await board.Store.TopAsync(0, 200);
        Assert.Equal(999, all.Single(e => e.Name == "same").Score);
        for (var n = 0; n < 100; n++) Assert.Equal(9000 + n, all.Single(e => e.Name == "n" + n).Score);
        Assert.Equal(all.OrderByDescending(e => e.Score).Select(e => e.Score), all.Select(e => e.Score));
    }

    [Fact]
    public async Task A_storage_failure_answers_an_error_and_no_log_line_holds_a_code()
    {
        // The add, the bad score and the unknown path come first so that the log check at the end
        // covers ordinary, refused and unmatched requests as well as the storage failure.
        await using var board = await TestBoard.StartAsync();
        await board.AddAsync("bob", "5");
        await board.AddAsync("bob", "x");
        await board.GetAsync("lb/" + TestBoard.PrivateCode + "/nothing");
        // Take the table away under the running service.
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + board.SqlitePath))
        {
            await c.OpenAsync();
            await using var drop = c.CreateCommand();
            drop.CommandText = "DROP TABLE entries;";
            await drop.ExecuteNonQueryAsync();
        }
        var (status, body) = await board.AddAsync("bob", "6");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.StartsWith("ERROR", body);
        Assert.Contains(board.Logs, l => l.Contains("Board storage failed", StringComparison.Ordinal));
        Assert.DoesNotContain(board.Logs, l => l.Contains(TestBoard.PrivateCode, StringComparison.Ordinal) || l.Contains(TestBoard.PublicCode, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_restart_keeps_the_board_and_its_order()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dunko-board-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "board.db");
        try
        {
            // The inner block disposes the first board before the second opens the same file. All
            // three scores tie, so cid can come last only if the order of arrival is stored along
            // with the scores.
            await using (var first = await TestBoard.StartAsync(configure: o => o.SqlitePath = path))
            {
                await first.AddAsync("ann", "5");
                await first.AddAsync("bob", "5");
            }
            await using var second = await TestBoard.StartAsync(configure: o => o.SqlitePath = path);
            await second.AddAsync("cid", "5");
            Assert.Equal("ann|5\nbob|5\ncid|5\n", (await second.PipeAsync()).body);
        }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_damaged_file_is_kept_aside_by_the_games_board_and_refused_by_a_hosted_one()
    {
        var folder = Path.Combine(Path.GetTempPath(), "dunko-board-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "board.db");
        // Seeded random bytes, which do not form a SQLite database. The same array serves later to
        // prove that the file was left unchanged.
        var junk = new byte[8192];
        new Random(5).NextBytes(junk);
        try
        {
            Directory.CreateDirectory(folder);
            await File.WriteAllBytesAsync(path, junk);
            // Without SetAsideDamagedFile the start must fail and leave the file alone. The pools
            // are then cleared so that no connection from the failed start still holds the file
            // when it is read and opened again.
            await Assert.ThrowsAnyAsync<Microsoft.Data.Sqlite.SqliteException>(() => TestBoard.StartAsync(configure: o => o.SqlitePath = path));
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Assert.Equal(junk, await File.ReadAllBytesAsync(path));

            await using var board = await TestBoard.StartAsync(configure: o => { o.SqlitePath = path; o.SetAsideDamagedFile = true; });
            // The cast relies on this board using the SQLite store. SetAsidePath names the file
            // that now holds the old bytes, while a fresh database at the configured path takes
            // new adds.
            var aside = ((SqliteBoardStore)board.Store).SetAsidePath;
            Assert.NotNull(aside);
            Assert.Equal(junk, await File.ReadAllBytesAsync(aside));
            Assert.Equal("OK", (await board.AddAsync("ann", "5")).body);
            Assert.Equal("ann|5\n", (await board.PipeAsync()).body);
        }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// An empty write code and two equal codes must both be rejected by Create itself, before
    /// anything listens. Equal codes would end the separation between reading and adding.
    /// </summary>
    [Theory]
    [InlineData("", "x")]
    [InlineData("same", "same")]
    public void Settings_that_cannot_work_stop_the_start(string privateCode, string publicCode)
    {
        var options = new BoardOptions { PrivateCode = privateCode, PublicCode = publicCode };
        Assert.Throws<InvalidOperationException>(() => BoardApp.Create(options));
    }
}
