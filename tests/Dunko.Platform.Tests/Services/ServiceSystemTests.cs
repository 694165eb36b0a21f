namespace Dunko.Platform.Tests.Services;

public class ServiceSystemTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/a?b=1&c=$(reboot)", true)] // just characters of a URL; no shell sees them
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/\n--x", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_opener(string url, bool opened)
    {
        using var scene = new Scene();
        var opener = new RecordingUrlOpener();
        scene.Services.UrlOpener = opener;

        // The scheme is compared without regard to case, and a line break refuses an address even
        // when it starts with https.
        Assert.Equal(opened, scene.Services.OpenUrl(url));

        // A refused address must not reach the opener and must leave a warning; an accepted one
        // must do neither the refusing nor the warning.
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
        Assert.Equal(!opened, scene.Log.Contains("Refused to open", LogLevel.Warning));
    }

    [Fact]
    public void A_failing_opener_is_a_warning_not_an_exception()
    {
        using var scene = new Scene();
        // The address itself is valid, so the false result comes from the opener, and the log has
        // a different message from the one for a refused address.
        scene.Services.UrlOpener = new RecordingUrlOpener { Succeeds = false };
        Assert.False(scene.Services.OpenUrl("https://example.com/"));
        Assert.True(scene.Log.Contains("Could not open", LogLevel.Warning));
    }

    [Fact]
    public void The_system_opener_passes_the_address_as_one_argument()
    {
        if (!OperatingSystem.IsLinux()) return; // the stand-in opener below is a shell script
        var dir = Directory.CreateTempSubdirectory("dunko-opener-");
        var outFile = Path.Combine(dir.FullName, "args");
        var script = Path.Combine(dir.FullName, "opener");
        // The script writes the argument count first and then one argument per line, so an address
        // split into several arguments shows in the count.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{outFile}'\n");
        // The file is started directly as a program, which needs the execute bit.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The address holds a command substitution, a semicolon, backquotes and a space. A shell
        // on the way would expand or split them, and the text compared below would differ.
        const string url = "https://example.com/a?b=1&c=$(touch /tmp/dunko-pwned);d=`id` e";
        try
        {
            Assert.True(new SystemUrlOpener(script).Open(url));
            var deadline = DateTime.UtcNow.AddSeconds(5);
            // Open may return before the script has finished, so the test polls. Waiting for two
            // lines as well as for the file avoids reading it while it is created but still empty.
            while (!File.Exists(outFile) || File.ReadAllLines(outFile).Length < 2)
            {
                Assert.True(DateTime.UtcNow < deadline, "the opener never ran");
                Thread.Sleep(10);
            }
            Assert.Equal(new[] { "1", url }, File.ReadAllLines(outFile));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Quit_asks_the_host_to_end()
    {
        using var scene = new Scene();
        Assert.False(scene.QuitRequested);
        // Quit raises a flag for the host's loop to read; the scene itself stays usable.
        scene.Services.Quit();
        Assert.True(scene.QuitRequested);
    }

    /// <summary>A gallery that answers on a worker thread, like a desktop file dialog would.</summary>
    private sealed class ThreadedPicker : IImagePicker
    {
        public PermissionAnswer CheckPermission() => PermissionAnswer.ShouldAsk;
        /// <summary>
        /// Waiting here means the answer has been handed over before the request returns. A log
        /// that is still empty afterwards then proves the answer was queued, not merely late.
        /// </summary>
        public void RequestPermission(Action<PermissionAnswer> answer) =>
            Task.Run(() => answer(PermissionAnswer.Granted)).Wait();
        public void Pick(string title, string mimeFilter, Action<PickedImage?> result) =>
            Task.Run(() => result(new PickedImage("/pictures/" + title + ".png"))).Wait();
    }

    [Fact]
    public void Gallery_answers_arrive_on_the_main_thread_at_the_next_frame()
    {
        using var scene = new Scene();
        scene.Services.ImagePicker = new ThreadedPicker();
        var main = Environment.CurrentManagedThreadId;
        var log = new List<string>();

        Assert.Equal(PermissionAnswer.ShouldAsk, scene.Services.CheckImagePermission());
        scene.Services.RequestImagePermission(a =>
        {
            // The request is made before the first frame, so its answer runs in frame 1. The pick
            // asked for inside that answer is queued during frame 1 and is delivered in frame 2.
            log.Add($"{a} on main={Environment.CurrentManagedThreadId == main} frame {scene.Time.FrameCount}");
            // Asking from inside an answer: this one comes a frame later.
            scene.Services.PickImage("Select Image", "image/*", p =>
                log.Add($"{p?.Path} on main={Environment.CurrentManagedThreadId == main} frame {scene.Time.FrameCount}"));
        });
        Assert.Empty(log);

        scene.RunFrame(1f / 60f);
        scene.RunFrame(1f / 60f);

        Assert.Equal(new[] { "Granted on main=True frame 1", "/pictures/Select Image.png on main=True frame 2" }, log);
    }

    [Fact]
    public void A_backed_out_pick_is_null_and_a_throwing_answer_is_logged()
    {
        using var scene = new Scene();
        var picker = new ScriptedImagePicker { NextPick = null };
        scene.Services.ImagePicker = picker;
        // Starting from a non-null value shows that the callback really ran with null, rather than
        // not running.
        PickedImage? got = new("sentinel");

        scene.Services.PickImage("Select Image", "image/*", p => got = p);
        scene.Services.PickImage("Again", "image/*", _ => throw new IOException("disk gone"));
        // One frame delivers both answers. The exception from the second does not escape RunFrame;
        // its message ends up in the log as an error.
        scene.RunFrame(1f / 60f);

        Assert.Null(got);
        Assert.Equal(new[] { ("Select Image", "image/*"), ("Again", "image/*") }, picker.Picks);
        Assert.True(scene.Log.Contains("disk gone", LogLevel.Error));
    }
}
