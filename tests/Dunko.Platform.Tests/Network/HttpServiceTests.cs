/*
 * Tests the scene's HTTP service from the side of a game sequence that yields on a request. The
 * Fetch helper attaches a Fetcher to a new object, starts its sequence and runs frames until it
 * resumes, then hands the Fetcher back for checks on the request and on the frame and thread of
 * resumption. Some tests talk to a LocalHttpServer over loopback; others replace
 * scene.Http.Handler with a FakeHttpHandler before fetching, so that nothing touches the network.
 * Failures are expected as state on the request, not as exceptions.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Dunko.Platform.Tests.Network;

public class HttpServiceTests
{
    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public float Timeout = 5f;
        public HttpRequest? Request;
        /// <summary>
        /// ResumeFrame stays at -1 until the sequence continues after its yield. The Fetch helper
        /// loops on that, and the last test uses it to show that a dead sequence did not resume.
        /// </summary>
        public int StartFrame, ResumeFrame = -1, ResumeThread;

        public IEnumerator Fetch()
        {
            StartFrame = Time.FrameCount;
            Request = Scene.Http.Get(Url, Timeout);
            // Request is stored before the yield, so a test can watch it even if the sequence
            // never gets past this point.
            yield return Request;
            ResumeFrame = Time.FrameCount;
            ResumeThread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Runs frames until the fetch resumed (bounded by wall-clock time).</summary>
    private static Fetcher Fetch(Scene scene, string url, float timeout = 5f)
    {
        var f = scene.CreateObject("fetcher").AddComponent<Fetcher>();
        f.Url = url;
        f.Timeout = timeout;
        scene.FlushCreated();
        f.StartSequence(f.Fetch());
        var clock = Stopwatch.StartNew();
        // Ten seconds is longer than the default request timeout of five, so a request that times
        // out shows up as a failed request and not as a sequence that never resumed.
        while (f.ResumeFrame < 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            scene.RunFrame(1f / 60f);
            // Frames advance game time by a fixed 1/60 s however fast the loop runs. The short
            // sleep gives the network work real time to finish.
            Thread.Sleep(1);
        }
        Assert.True(f.ResumeFrame >= 0, "the sequence never resumed");
        return f;
    }

    [Fact]
    public void A_reply_resumes_the_waiting_sequence_on_the_main_thread_on_a_later_frame()
    {
        using var server = new LocalHttpServer(_ => (200, "Ann|12|x\nBob|5|y\n"));
        using var scene = new Scene();

        var f = Fetch(scene, server.BaseUrl + "/lb/a3c9/pipe/0/5");

        Assert.True(f.Request!.Succeeded);
        Assert.Equal("Ann|12|x\nBob|5|y\n", f.Request.Text);
        Assert.Equal("", f.Request.Error);
        Assert.Equal(200, f.Request.StatusCode);
        // Strictly greater: even a very quick reply must not resume the sequence in the frame that
        // made the request.
        Assert.True(f.ResumeFrame > f.StartFrame);
        Assert.Equal(Environment.CurrentManagedThreadId, f.ResumeThread);
        // A finished request must no longer be counted as pending.
        Assert.Equal(0, scene.Http.PendingCount);
    }

    [Fact]
    public void An_escaped_name_reaches_the_server_unchanged()
    {
        using var server = new LocalHttpServer(_ => (200, "OK"));
        using var scene = new Scene();

        Fetch(scene, server.BaseUrl + "/lb/Qm7r/add/" + UrlEscape.EscapeDataString("a b&c/ë") + "/123");

        // The server keeps the target as received, so this also catches a URL class that unescapes
        // %2f or changes the case of the hex digits on the way.
        Assert.Equal("/lb/Qm7r/add/a+b%26c%2f%c3%ab/123", Assert.Single(server.Targets));
    }

    [Fact]
    public void An_error_status_fails_with_the_status_and_keeps_the_body()
    {
        using var server = new LocalHttpServer(_ => (404, "no board"));
        using var scene = new Scene();

        var r = Fetch(scene, server.BaseUrl + "/missing").Request!;

        Assert.False(r.Succeeded);
        Assert.Equal(404, r.StatusCode);
        Assert.Contains("404", r.Error);
        Assert.Equal("no board", r.Text);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        using var server = new LocalHttpServer(_ => null);
        using var scene = new Scene();
        var clock = Stopwatch.StartNew();

        // The server accepts the connection and reads the request but sends nothing back, so only
        // the 0.3 s timeout can end the wait.
        var r = Fetch(scene, server.BaseUrl + "/slow", timeout: 0.3f).Request!;

        Assert.False(r.Succeeded);
        Assert.Contains("timeout", r.Error, StringComparison.OrdinalIgnoreCase);
        // The lower bound shows that the request really waited and did not fail at once; the upper
        // bound leaves room for slow machines.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 5);
    }

    [Fact]
    public void A_closed_port_fails_with_an_error_text()
    {
        // Port 0 lets the system pick a free port. Listening and stopping again yields a number on
        // which a connection should be refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nobody listens there now
        using var scene = new Scene();

        var r = Fetch(scene, $"http://127.0.0.1:{port}/lb").Request!;

        Assert.False(r.Succeeded);
        Assert.NotEqual("", r.Error);
        // No reply arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, r.StatusCode);
    }

    [Fact]
    public void An_oversized_reply_fails_instead_of_filling_memory()
    {
        using var server = new LocalHttpServer(_ => (200, new string('x', 5000)));
        using var scene = new Scene();
        // The limit is set before the fetch and is a fifth of the 5000-byte body. The reply has
        // status 200, so only its size can make it fail.
        scene.Http.MaxResponseBytes = 1000;

        var r = Fetch(scene, server.BaseUrl + "/big").Request!;

        Assert.False(r.Succeeded);
        Assert.NotEqual("", r.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/lb/relative")]
    [InlineData("")]
    [InlineData("http://127.0.0.1/add/a b/1")] // an unescaped name
    [InlineData("http://127.0.0.1/x\r\nX-Injected: 1")]
    public void Anything_but_an_http_address_fails_without_touching_the_network(string url)
    {
        using var scene = new Scene();
        // The fake would answer any request it got, so the empty Requests list at the end proves
        // that the address was refused before the handler was asked.
        var fake = new FakeHttpHandler("should not be asked");
        scene.Http.Handler = fake;

        var r = Fetch(scene, url).Request!;

        Assert.False(r.Succeeded);
        Assert.Contains("http", r.Error);
        Assert.Empty(fake.Requests);
    }

    [Fact]
    public void The_in_memory_handler_answers_by_url_and_keeps_what_was_asked()
    {
        using var scene = new Scene();
        var fake = new FakeHttpHandler(u => u.AbsolutePath.EndsWith("/pipe/0/5")
            ? (HttpStatusCode.OK, "Ann|7")
            : (HttpStatusCode.InternalServerError, "boom"));
        scene.Http.Handler = fake;

        // Each Fetch call creates its own object in the same scene and waits for it, so the two
        // requests run one after the other and fake.Requests has a fixed order.
        var list = Fetch(scene, "http://board.test/lb/pub/pipe/0/5").Request!;
        var add = Fetch(scene, "http://board.test/lb/priv/add/a+b%26c/1").Request!;

        Assert.True(list.Succeeded);
        Assert.Equal("Ann|7", list.Text);
        Assert.False(add.Succeeded);
        Assert.Contains("500", add.Error);
        Assert.Equal(new[] { "http://board.test/lb/pub/pipe/0/5", "http://board.test/lb/priv/add/a+b%26c/1" }, fake.Requests);
    }

    [Fact]
    public void A_request_finishing_after_its_sequence_died_harms_nothing()
    {
        using var scene = new Scene();
        // The delay keeps the reply outstanding while the object is removed below.
        scene.Http.Handler = new FakeHttpHandler("late") { Delay = TimeSpan.FromMilliseconds(100) };
        var f = scene.CreateObject("fetcher").AddComponent<Fetcher>();
        f.Url = "http://board.test/x";
        scene.FlushCreated();
        f.StartSequence(f.Fetch());
        // Removed before any frame has run. The loop below reads f.Request straight away, so this
        // test relies on StartSequence running the sequence up to its first yield.
        scene.Remove(f.GameObject);
        scene.RunFrame(1f / 60f);

        var clock = Stopwatch.StartNew();
        // The request outlives its sequence, so frames have to go on until it is done; the
        // five-second bound ends the loop if it never is.
        while (!f.Request!.IsDone && clock.Elapsed < TimeSpan.FromSeconds(5)) { scene.RunFrame(1f / 60f); Thread.Sleep(1); }

        Assert.True(f.Request.Succeeded);
        Assert.Equal(-1, f.ResumeFrame);
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
