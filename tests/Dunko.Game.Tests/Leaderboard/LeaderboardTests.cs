/*
 * Drives the leaderboard through the whole game: a test presses the screen's buttons, runs frames
 * until the requests are answered, then checks the rows shown, the requests sent, the saved name
 * and the achievements. Most tests put a fake HTTP handler under the scene, while one plays
 * against the real board, both hosted and in-process. Requests finish on the thread pool but their
 * results are taken up by frames, so a check has to follow Settle or Until, not the press itself.
 * UseFake has to come before anything that reads Adds or sets Reply for a download.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Dunko.Leaderboard;
using Dunko.Platform;
using Dunko.Tests;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Dunko.Game.Tests.Leaderboard;

// Its requests wait on real time and the thread pool: run alone, after the parallel tests, so a
// busy pool cannot stretch a refusal or a time-out past the bounds it checks.
[Collection(RealTime.Name)]
public sealed class LeaderboardTests : IDisposable
{
    /// <summary>
    /// The private code appears in the address of an upload and the public one in that of a
    /// download. UseFake changes only the client's address, so these must equal the codes the
    /// client already carries.
    /// </summary>
    private const string PrivateCode = "Qm7rTb2Vx9KdWp4Lz8HsNc3Jy6Fg0Ra5Ue1Io_Pk-Xtw";
    private const string PublicCode = "a3c9e07d41b65f28d0e7c4b9";

    private readonly GameHarness _h = new();
    /// <summary>
    /// Stays null in tests that install another handler, so Adds can be read only after UseFake.
    /// </summary>
    private FakeHttpHandler? _fake;

    public void Dispose()
    {
        _h.Dispose();
        _fake?.Dispose();
    }

    private Controller C => _h.Controller;
    private HighScores Client => HighScores.instance!;
    /// <summary>
    /// Hidden objects are searched too, because the rows are also read while the leaderboard screen
    /// is closed.
    /// </summary>
    private DisplayHighscores View => _h.Scene.FindFirst<DisplayHighscores>(includeHidden: true)!;
    private string[] Names => View.rNames.Select(t => t.Text).ToArray();
    private string[] Scores => View.rScores.Select(t => t.Text).ToArray();
    /// <summary>
    /// The tests use two numbers: 13 unlocks once a score has been uploaded, 14 when that score
    /// also reaches the first place known before sending.
    /// </summary>
    private bool Unlocked(int i) => Achievements.instance!.AchievementUnlock(i);

    /// <summary>Answers with whatever <see cref="Reply"/> says at the time of the request.</summary>
    private string Reply { get; set; } = "";

    /// <summary>
    /// Without an answer of its own, the fake returns Reply to a download and a plain OK to an
    /// upload. A given function replaces both.
    /// </summary>
    private void UseFake(Func<Uri, (HttpStatusCode, string)>? answer = null)
    {
        _fake = new FakeHttpHandler(answer ?? (u => u.AbsolutePath.Contains("/pipe/", StringComparison.Ordinal) ? (HttpStatusCode.OK, Reply) : (HttpStatusCode.OK, "OK")));
        _h.Scene.Http.Handler = _fake;
        Client.webURL = "http://board.test/lb/";
    }

    private string[] Adds => _fake!.Requests.Where(r => r.Contains("/add/", StringComparison.Ordinal)).ToArray();

    /// <summary>Runs frames, letting real time pass for the requests, until the condition holds.</summary>
    private void Until(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!done())
        {
            // Throwing here ends a wait that would otherwise spin forever. The condition is tested
            // first, so one that already holds runs no frame at all.
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The leaderboard did not get there.");
            _h.Frame();
            // Game time never runs ahead of real time: on a busy machine a slow request let the
            // board's 30-second refresh come round and send a second one.
            var ahead = ++frames * GameHarness.FrameTime - clock.Elapsed.TotalSeconds;
            // If the frames add up to 0.50 s and the clock shows 0.45 s, this sleeps 0.05 s. When
            // the game lags behind, it still sleeps a millisecond, which gives the pool time to
            // finish requests.
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(ahead, 0.001)));
        }
    }

    // The board's work is waited for, not awaited: an await would lend this test's thread, where
    // the scene's shared instances are registered, to other tests. It runs on the pool, so
    // nothing of it waits for this thread.
    private static void Wait(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();
    private static T Wait<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Runs frames until no request is under way.</summary>
    private void Settle() => Until(() => _h.Scene.Http.PendingCount == 0);

    /// <summary>
    /// Settles at the end, so that a reply still under way cannot overwrite the list a test sets up
    /// next.
    /// </summary>
    private void OpenScreen()
    {
        Assert.True(_h.Press("LeaderBoardB"));
        _h.RunUntilUnlocked();
        Settle();
    }

    private void ShowList(string reply)
    {
        // Set before the download starts, because the fake reads it when the request arrives.
        Reply = reply;
        Client.DownloadScores();
        Settle();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_score_goes_to_the_real_board_in_thousands_and_comes_back_in_money(bool inProcess)
    {
        // The hosted board over HTTP, or the game's own board in-process: one client, the same answers.
        var folder = Path.Combine(_h.DataPath, "board");
        // Both variants use the same codes and a database inside the harness's own data folder.
        var options = new BoardOptions { PrivateCode = PrivateCode, PublicCode = PublicCode, SqlitePath = Path.Combine(folder, "b.db") };
        WebApplication? app = null;
        IBoardStore store;
        if (inProcess)
        {
            store = new SqliteBoardStore(options.SqlitePath);
            // The store is created by hand here, so its tables must be made ready before the
            // handler serves a request.
            Wait(() => store.InitAsync());
            _h.Scene.Http.Handler = new InProcessBoard(new BoardHandler(options, store, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
            Client.webURL = LeaderboardConfig.BoardAddress(InProcessBoard.Address);
        }
        else
        {
            app = BoardApp.Create(options);
            Wait(() => app.StartBoardAsync());
            store = app.Services.GetRequiredService<IBoardStore>();
            // The address is asked of the running app, so this has to follow the start.
            Client.webURL = LeaderboardConfig.BoardAddress(BoardApp.Addresses(app)[0]);
        }
        // With a name already set, the refresh button uploads at once and does not open the name
        // dialog.
        C.username = "bob";
        C.newStatus!.scorePoints = 123_456;

        OpenScreen();
        Assert.True(_h.Press("LeaderBoardRefresh"));
        // Waits for the row itself: the name can only come from a download made after the upload
        // went through.
        Until(() => Names[0] == "bob");

        // 123456 is sent as 123 thousands and shown again as 123 times 1000, so the last three
        // digits are lost on the way.
        Assert.Equal("123000$", Scores[0]);
        Assert.Equal(new[] { "bob", "Not Set", "Not Set", "Not Set", "Not Set" }, Names);
        // Asks the store directly, past the client, to show that the board holds the thousands and
        // not the money.
        var stored = Wait(() => store.TopAsync(0, 5));
        Assert.Equal(new BoardEntry("bob", 123), Assert.Single(stored));
        Assert.True(Unlocked(13));
        Assert.True(Unlocked(14)); // an empty board has no first place to beat
        Assert.True(_h.Scene.Log.Contains("Upload Successful", LogLevel.Info));
        if (app != null)
        {
            // The hosted app is stopped and disposed, and the store from its services is left to
            // it. In the other branch the test made the store and disposes it itself.
            Wait(() => app.StopAsync());
            Wait(() => app.DisposeAsync().AsTask());
        }
        else Wait(() => store.DisposeAsync().AsTask());
    }

    [Fact]
    public void Sending_without_a_name_asks_for_one_and_the_name_travels_escaped()
    {
        UseFake();
        C.newStatus!.scorePoints = 123_456;
        OpenScreen();
        // The same words stand for a player without a name and for an empty row in the list.
        Assert.Equal("Not Set", C.username);

        Assert.True(_h.Press("LeaderBoardRefresh"));
        _h.Frame();
        Assert.True(C.leaderBoardEnterNameScreen!.IsShown);
        // Gives an upload started by mistake time to show up before the list of uploads is checked
        // for being empty.
        Settle();
        Assert.Empty(Adds);
        Assert.False(Unlocked(13));

        // Escape backs out of the dialog only, sending nothing.
        _h.Scene.Input.KeyDown(BackKey.Key);
        _h.Frame();
        _h.Scene.Input.KeyUp(BackKey.Key);
        Assert.False(C.leaderBoardEnterNameScreen.IsShown);
        Assert.True(C.leaderBoardScreen!.IsShown);
        Settle();
        Assert.Empty(Adds);
        Assert.True(_h.Press("LeaderBoardRefresh"));
        _h.Frame();
        Assert.True(C.leaderBoardEnterNameScreen.IsShown);

        C.leaderBoardEnterNameField!.Text = "a b&c";
        Assert.True(_h.Press("LeaderBoardNameOk"));
        Settle();
        Assert.False(C.leaderBoardEnterNameScreen.IsShown);
        Assert.Equal("a b&c", C.username);
        Assert.Equal("a b&c", _h.Prefs.GetString("username", "?"));
        // The space travels as a plus, the ampersand as %26, and 123456 as 123. The name kept in
        // the game and in the preferences stays as typed.
        Assert.Equal("http://board.test/lb/" + PrivateCode + "/add/a+b%26c/123", Assert.Single(Adds));
        Assert.True(Unlocked(13));
        // Reply was never set, so no first place is known and any score counts as the best.
        Assert.True(Unlocked(14));
    }

    /// <summary>
    /// The cases are an empty name, blanks only, one of 25 letters, and one holding the bar that
    /// separates name from score in the board's replies.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("   ")]
    [InlineData("abcdefghijklmnopqrstuvwxy")]
    [InlineData("a|b")]
    public void A_name_the_board_would_refuse_is_refused_in_the_dialog(string name)
    {
        UseFake();
        C.newStatus!.scorePoints = 5000;
        OpenScreen();
        Assert.True(_h.Press("LeaderBoardRefresh"));
        _h.Frame();

        C.leaderBoardEnterNameField!.Text = name;
        Assert.True(_h.Press("LeaderBoardNameOk"));
        Settle();
        Assert.True(C.leaderBoardEnterNameScreen!.IsShown);
        // The dialog stays open with a message, and neither the name in use nor the preferences
        // change, so a refused name cannot return at the next start.
        Assert.NotEqual("", C.leaderBoardNameMessage!.Text);
        Assert.Equal("Not Set", C.username);
        Assert.False(_h.Prefs.HasKey("username"));
        Assert.Empty(Adds);
        Assert.False(Unlocked(13));

        Assert.True(_h.Press("LeaderBoardNameCancel"));
        _h.Frame();
        Assert.False(C.leaderBoardEnterNameScreen.IsShown);
        Assert.Equal("Not Set", C.username);
    }

    /// <summary>
    /// Passes the place in the table instead of the text, so that a case with unprintable
    /// characters is still identified by a number.
    /// </summary>
    public static TheoryData<int> NameCases() => new(Enumerable.Range(0, HostileNames.Cases.Length));

    [Theory]
    [MemberData(nameof(NameCases))]
    public void The_dialog_takes_exactly_the_names_the_board_takes(int index)
    {
        // The board's side of the same table is in the service's tests.
        var (typed, kept) = HostileNames.Cases[index];
        UseFake();
        C.newStatus!.scorePoints = 5000;
        OpenScreen();
        Assert.True(_h.Press("LeaderBoardRefresh"));
        _h.Frame();
        C.leaderBoardEnterNameField!.Text = typed;
        Assert.True(_h.Press("LeaderBoardNameOk"));
        Settle();
        if (kept == null)
        {
            Assert.True(C.leaderBoardEnterNameScreen!.IsShown);
            Assert.NotEqual("", C.leaderBoardNameMessage!.Text);
            Assert.False(_h.Prefs.HasKey("username"));
            Assert.Empty(Adds);
        }
        else
        {
            Assert.False(C.leaderBoardEnterNameScreen!.IsShown);
            Assert.Equal(kept, _h.Prefs.GetString("username", "?"));
            // Built from the kept form, not the typed one, with 5000 sent as 5.
            Assert.Equal("http://board.test/lb/" + PrivateCode + "/add/" + UrlEscape.EscapeDataString(kept) + "/5", Assert.Single(Adds));
        }
    }

    [Fact]
    public void The_new_entry_shows_once_the_upload_is_through()
    {
        // The downloads started by the press are answered before the slow add lands: only the
        // download after a successful upload can bring the new entry.
        var board = new SlowAddBoard();
        _h.Scene.Http.Handler = board;
        Client.webURL = "http://board.test/lb/";
        C.username = "me";
        C.newStatus!.scorePoints = 150_000;
        OpenScreen();
        Assert.Equal("old", Names[0]);

        Assert.True(_h.Press("LeaderBoardRefresh"));
        // The flag turns true just before the upload is answered. Settle then carries the game
        // through that answer and the download that follows it.
        Until(() => board.Added);
        Settle();
        Assert.Equal(new[] { "me", "old" }, Names[..2]);
        Assert.Equal("150000$", Scores[0]);
    }

    private sealed class SlowAddBoard : HttpMessageHandler
    {
        /// <summary>
        /// Written on a pool thread and read by the test's own thread in its waiting loop, hence
        /// volatile.
        /// </summary>
        private volatile bool _added;
        public bool Added => _added;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string body;
            if (request.RequestUri!.OriginalString.Contains("/add/", StringComparison.Ordinal))
            {
                // Long enough for the downloads sent with the press to be answered first, with the
                // list that lacks the new entry.
                await Task.Delay(300, cancellationToken);
                // Set before the answer is returned, so a download made in response to it is sure
                // to contain the new entry.
                _added = true;
                body = "OK";
            }
            else
            {
                await Task.Yield();
                body = _added ? "me|150\nold|100\n" : "old|100\n";
            }
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body), RequestMessage = request };
        }
    }

    [Fact]
    public void A_board_of_one_is_shown_though_its_reply_is_four_characters()
    {
        UseFake();
        OpenScreen();
        // Four characters are enough for a list, while the three of "a|1" among the hostile
        // replies are passed over as too short.
        ShowList("a|5\n");
        Assert.Equal(new[] { "a", "Not Set", "Not Set", "Not Set", "Not Set" }, Names);
        Assert.Equal("5000$", Scores[0]);
    }

    [Fact]
    public void Names_in_a_hostile_reply_are_cut_to_what_a_name_may_be()
    {
        UseFake();
        OpenScreen();
        // One letter with 300000 combining marks is a single character to the reader, so a limit
        // on length alone would not shorten it.
        var marks = "z" + new string('\u0336', 300_000);
        ShowList(new string('x', 128_000) + "|5\n" + marks + "|4\n\u202Eevil\u200B\u2028|3\n");
        Assert.Equal(new string('x', PlayerName.MaxLength), Names[0]);
        // The letter itself uses one of the code points allowed per character, which leaves the
        // maximum minus one for the marks.
        Assert.Equal("z" + new string('\u0336', PlayerName.MaxCodePointsPerCharacter - 1), Names[1]);
        // The direction override, the zero-width space and the line separator are dropped, and
        // only the letters stay.
        Assert.Equal("evil", Names[2]);
        // Cutting a name does not cost the row its score.
        Assert.Equal(new[] { 5000L, 4000L, 3000L }, Client.scoreList.Select(r => r.score));
    }

    [Fact]
    public void A_shorter_reply_fills_its_rows_and_the_rest_keep_their_old_scores()
    {
        UseFake();
        OpenScreen();
        ShowList("a|5\nb|4\nc|3\nd|2\ne|1\n");
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, Names);
        // The blank line takes up no row, and the last line counts although no line break ends it.
        ShowList("x|9\n\ny|8\nz|7");
        Assert.Equal(new[] { "x", "y", "z", "Not Set", "Not Set" }, Names);
        // The two rows without an entry get the filler name again, but their score texts remain
        // from the longer list before.
        Assert.Equal(new[] { "9000$", "8000$", "7000$", "2000$", "1000$" }, Scores);
        Assert.Equal(3, Client.scoreList.Length);
    }

    /// <summary>
    /// A tie wins: 150000 is sent as 150 and equals the known 150, which is enough for the first
    /// place.
    /// </summary>
    [Theory]
    // known first place, money, whether 14 unlocks
    [InlineData(100, 150_000, true)]
    [InlineData(150, 150_000, true)]
    [InlineData(200, 150_000, false)]
    public void The_first_place_is_judged_against_the_list_known_before_sending(int first, long money, bool champion)
    {
        UseFake();
        C.username = "me";
        C.newStatus!.scorePoints = money;
        OpenScreen();
        // Five full rows leave no free place, so the verdict rests on the scores alone. The last
        // four are low enough that the upload happens in all three cases.
        ShowList($"top|{first}\nb|1\nc|1\nd|1\ne|1\n");
        // Whatever the board says after the sending does not change the verdict.
        Reply = champion ? "top|999\nme|150\nc|1\nd|1\ne|1\n" : "me|150\ntop|1\nc|1\nd|1\ne|1\n";

        Assert.True(_h.Press("LeaderBoardRefresh"));
        Settle();
        // Every case sends exactly one score. Only achievement 14 depends on the comparison, while
        // 13 follows from the upload.
        Assert.Single(Adds);
        Assert.Equal(champion, Unlocked(14));
        Assert.True(Unlocked(13));
    }

    [Fact]
    public void A_score_below_the_fifth_place_sends_nothing()
    {
        UseFake();
        C.username = "me";
        // One below the 1000 of the fifth place, so it falls just short of entering the list.
        C.newStatus!.scorePoints = 999;
        OpenScreen();
        ShowList("a|5\nb|4\nc|3\nd|2\ne|1\n");
        // Counted before the press, so the check at the end shows that the button still answers
        // with its sound although nothing is sent.
        var presses = _h.Audio.Played.Count(p => p.Clip == "Press");
        Assert.True(_h.Press("LeaderBoardRefresh"));
        Settle();
        Assert.Empty(Adds);
        Assert.False(Unlocked(13));
        Assert.Equal(presses + 1, _h.Audio.Played.Count(p => p.Clip == "Press"));
    }

    /// <summary>
    /// Equal scores count as reached: 5000 enters against a fifth place of 5000 and 4999 does not.
    /// With three rows known the fourth place is free, so even 1 enters, but it is not first.
    /// </summary>
    [Theory]
    // rows known (scores in thousands), money, enters the top five, would be first
    [InlineData("", 0L, true, true)]
    [InlineData("9,8,7", 1L, true, false)]
    [InlineData("9,8,7,6,5", 4_999L, false, false)]
    [InlineData("9,8,7,6,5", 5_000L, true, false)]
    [InlineData("9,8,7,6,5", 9_000L, true, true)]
    public void Comparisons_count_missing_rows_as_free_places(string known, long s, bool enters, bool first)
    {
        // The list is set without a request. It holds money, so the thousands are multiplied by
        // 1000, and an empty text gives an empty list.
        Client.scoreList = known.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(k => new PlayerScore("p", long.Parse(k, System.Globalization.CultureInfo.InvariantCulture) * 1000)).ToArray();
        Assert.Equal(enters, Client.CompareScoreToL(s));
        Assert.Equal(first, Client.CompareScoreToH(s));
    }

    /// <summary>
    /// Fractions of a thousand are cut off and debts become 0. 2147483647999 gives exactly the
    /// largest int, and anything that would exceed it, such as 3000000000000 with its three billion
    /// thousands, is held at that value.
    /// </summary>
    [Theory]
    [InlineData(123_456L, 123)]
    [InlineData(999L, 0)]
    [InlineData(-5_000L, 0)]
    [InlineData(2_147_483_647_999L, int.MaxValue)]
    [InlineData(3_000_000_000_000L, int.MaxValue)]
    [InlineData(long.MaxValue, int.MaxValue)]
    public void Money_is_sent_as_thousands_that_fit_the_board(long money, int sent) =>
        Assert.Equal(sent, HighScores.Thousands(money));

    public static TheoryData<string, string?> HostileReplies() => new()
    {
        // kind of reply, body (null: the reply is made by the case itself)
        { "error text", "ERROR: the board is down" },
        { "too short", "a|1" },
        { "no separator", "just some words\nand more words\n" },
        { "no whole number", "a|1.5\nb|lots\nc|99999999999\n" },
        { "garbage bytes", null },
        { "a mebibyte", null },
        { "server error", null },
        { "refused connection", null },
        { "time-out", null },
    };

    [Theory]
    [MemberData(nameof(HostileReplies))]
    public void A_hostile_or_failed_reply_changes_nothing_and_never_stalls(string kind, string? body)
    {
        UseFake();
        OpenScreen();
        ShowList("a|5\nb|4\n");
        // Keeps the reference, so the later check proves that the list was not even replaced by an
        // equal one.
        var before = Client.scoreList;
        // Setting up may have logged warnings already, so only the difference counts.
        var warnings = _h.Scene.Log.Entries.Count(e => e.Level == LogLevel.Warning);

        switch (kind)
        {
            case "garbage bytes":
                var rng = new Random(3);
                var bytes = new byte[4000];
                rng.NextBytes(bytes);
                // Random bytes could happen to form a name, a bar and a number. Without a bar no
                // line can be read as an entry.
                for (var i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'|') bytes[i] = 0xFF;
                Reply = Encoding.Latin1.GetString(bytes);
                break;
            case "a mebibyte":
                // A line has 17 characters and 61681 of them make 1048577, one more than a
                // mebibyte. The lines are well formed, so it is the size that gets the reply
                // refused.
                Reply = string.Concat(Enumerable.Repeat("abcdefgh|1234567\n", (1 << 20) / 17 + 1));
                break;
            case "server error":
                _h.Scene.Http.Handler = new FakeHttpHandler(_ => (HttpStatusCode.InternalServerError, "oops"));
                break;
            case "refused connection":
                // The refusal as the network reports it, without a socket: a real one to a closed
                // port took seconds when the test process's thread pool was busy.
                _h.Scene.Http.Handler = new RefusingHandler();
                break;
            case "time-out":
                // The answer would take 5 s, the client gives up after 0.3 s, and the bound below
                // is 4 s, so a time-out that is not kept fails the test.
                _fake!.Delay = TimeSpan.FromSeconds(5);
                Client.requestTimeout = 0.3f;
                break;
            default:
                Reply = body!;
                break;
        }
        var clock = Stopwatch.StartNew();
        Client.DownloadScores();
        Settle();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"{kind} took {clock.Elapsed}");

        Assert.Same(before, Client.scoreList);
        Assert.Equal(new[] { "a", "b", "Not Set", "Not Set", "Not Set" }, Names);
        // An error text and a reply that is too short are passed over in silence. Each of the
        // other kinds logs exactly one warning.
        var failed = kind is not ("error text" or "too short");
        Assert.Equal(failed ? warnings + 1 : warnings, _h.Scene.Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Unreadable_lines_are_skipped_and_the_rest_shown()
    {
        UseFake();
        OpenScreen();
        // A third field is ignored, a line without a bar or with a score that is no number is
        // skipped, and an empty name or a negative score is kept. Three of the five lines remain.
        ShowList("a|5|extra\nnoseparator\nb|x\n|3\nc|-2\n");
        Assert.Equal(new[] { "a", "", "c", "Not Set", "Not Set" }, Names);
        Assert.Equal(new[] { 5000L, 3000L, -2000L }, Client.scoreList.Select(r => r.score));
    }

    [Fact]
    public void The_list_refreshes_every_thirty_seconds_of_game_time()
    {
        UseFake();
        // Lets the download from the start finish first, so that it is not counted as a refresh.
        Settle();
        var start = _fake!.Requests.Count;
        // Half a second short of the period nothing may be sent. The next second crosses it and
        // has to bring exactly one request.
        _h.Seconds(29.5f);
        Assert.Equal(start, _fake.Requests.Count);
        _h.Seconds(1f);
        Settle();
        Assert.Equal(start + 1, _fake.Requests.Count);
        // A refresh asks for five entries from the top and uploads nothing.
        Assert.All(_fake.Requests, r => Assert.EndsWith(PublicCode + "/pipe/0/5", r));
    }

    private sealed class RefusingHandler : HttpMessageHandler
    {
        /// <summary>
        /// Returns a failed task instead of throwing, so the error reaches the client when it
        /// awaits the reply, with the socket error inside as for a real refusal.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("Connection refused (127.0.0.1)",
                new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused)));
    }
}
