/*
 * Checks work that is put off until it is needed: textures painted late, values made ahead and
 * clips synthesised on first use. Such work is done either by the first reader or by a call to
 * Deferred.RunNext or WaitAndRunNext, whichever comes first, and then only once. Work marked
 * anyThread may be done by a worker, while the rest waits for a call with anyThread false. The
 * queues are static and so shared between tests, which is why the tests loop until their own item
 * is done or the queue is empty.
 */
namespace Dunko.Platform.Tests.Core;

public class DeferredTests
{
    [Fact]
    public void A_deferred_texture_is_painted_once_on_its_first_read_and_the_painter_may_read_its_canvas()
    {
        var calls = 0;
        var t = Texture.Deferred(4, 2, tex =>
        {
            calls++;
            tex.SetPixel(1, 1, Color.Red);
            tex.SetPixel(2, 1, tex.GetPixel(1, 1)); // reads what it has painted so far
        }, "late");
        Assert.Equal(0, calls);
        Assert.False(t.IsPainted);
        Assert.Equal((4, 2, "late"), (t.Width, t.Height, t.Name)); // the size is known unpainted

        Assert.Equal(Color.Red, t.GetPixel(2, 1));
        // A second read, which must not call the painter again.
        _ = t.Pixels;
        Assert.Equal(1, calls);
        Assert.True(t.IsPainted);
    }

    [Fact]
    public async Task A_reader_on_another_thread_waits_for_the_whole_picture()
    {
        // Signals that painting has begun, so that the read below overlaps it; the sleep per row
        // stretches the painting to at least 64 ms.
        using var started = new ManualResetEventSlim();
        var t = Texture.Deferred(64, 64, tex =>
        {
            started.Set();
            for (var y = 0; y < 64; y++)
            {
                for (var x = 0; x < 64; x++) tex.SetPixel(x, y, Color.White);
                Thread.Sleep(1);
            }
        }, anyThread: true);
        var painter = Task.Run(() => t.Pixels);
        Assert.True(started.Wait(5000));
        var seen = t.Pixels; // while the other thread is halfway
        // Opaque white is 255 in every byte, so a single unpainted pixel would show up here.
        Assert.All(seen, b => Assert.Equal(255, b));
        await painter;
    }

    [Fact]
    public void Spare_time_paints_the_waiting_ones_of_its_own_queue()
    {
        var worker = Texture.Deferred(2, 2, tex => tex.SetPixel(0, 0, Color.Red), anyThread: true);
        var main = Texture.Deferred(2, 2, tex => tex.SetPixel(0, 0, Color.Blue));
        var read = Texture.Deferred(2, 2, tex => tex.SetPixel(0, 0, Color.Green), anyThread: true);
        // Paints this one by reading it while it is queued, so the drain below also meets an item
        // that is already done.
        _ = read.Pixels;

        // RunNext returns false once it finds nothing to do, so the loop empties the queue open to
        // workers.
        while (Deferred.RunNext(anyThread: true)) { }
        Assert.True(worker.IsPainted);
        Assert.False(main.IsPainted); // a painter that may touch the game waits for the game's thread
        while (Deferred.RunNext(anyThread: false)) { }
        Assert.True(main.IsPainted);
        Assert.Equal(Color.Blue, main.GetPixel(0, 0));
        Assert.False(Deferred.RunNext(anyThread: false));
    }

    [Fact]
    public void A_waiting_worker_makes_what_is_queued_after_it_began_to_wait_and_leaves_the_games_own()
    {
        Texture? picture = null, gameOnly = null;
        // Set by the painter, to tell a painting made by the worker from one made by a reader on
        // the test's thread.
        int? paintedOn = null;
        var worker = new Thread(() =>
        {
            // Bounded: without a wake-up this gives up and the asserts below fail.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Volatile.Read(ref picture) is not { IsPainted: true } && DateTime.UtcNow < until)
                Deferred.WaitAndRunNext(TimeSpan.FromSeconds(2));
        });
        worker.Start();
        Thread.Sleep(50); // the worker is asleep by now: nothing of this test was queued yet

        // Queued before the picture, so the worker has to pass over it. The volatile writes
        // publish both textures to the thread that is already running.
        Volatile.Write(ref gameOnly, Texture.Deferred(2, 2, tex => tex.SetPixel(0, 0, Color.Blue)));
        Volatile.Write(ref picture, Texture.Deferred(2, 2, tex =>
        {
            paintedOn = Environment.CurrentManagedThreadId;
            tex.SetPixel(1, 1, Color.Red);
        }, anyThread: true));
        // The loop gives up after 10 s and its last wait can add 2 s, so 15 s is enough even when
        // it fails.
        Assert.True(worker.Join(15_000));

        // Asserted before GetPixel, which would paint the texture itself and hide a worker that
        // did nothing.
        Assert.True(picture!.IsPainted);
        Assert.Equal(worker.ManagedThreadId, paintedOn); // made by the worker, nobody read it
        Assert.Equal(Color.Red, picture.GetPixel(1, 1));
        Assert.False(gameOnly!.IsPainted);
    }

    [Fact]
    public void A_worker_takes_what_the_first_frames_show_before_what_was_queued_earlier()
    {
        var later = Texture.Deferred(2, 2, tex => tex.SetPixel(0, 0, Color.Red), anyThread: true);
        var soon = Texture.Deferred(2, 2, tex => tex.SetPixel(0, 0, Color.Green), anyThread: true, soon: true);

        // A single step, so which of the two got painted shows the order: soon goes first although
        // it was queued second.
        Assert.True(Deferred.RunNext(anyThread: true));
        Assert.True(soon.IsPainted);
        Assert.False(later.IsPainted);
        while (!later.IsPainted && Deferred.RunNext(anyThread: true)) { }
        Assert.Equal(Color.Red, later.GetPixel(0, 0));
    }

    [Fact]
    public async Task A_value_made_ahead_is_made_once_by_the_worker_and_a_reader_meanwhile_gets_that_one()
    {
        using var started = new ManualResetEventSlim();
        var calls = 0;
        // Creating the value also queues it, which is how RunNext in the worker below comes to
        // make it.
        var value = new Ahead<int[]>(() =>
        {
            Interlocked.Increment(ref calls);
            started.Set();
            Thread.Sleep(100);
            return [7];
        });
        Assert.False(value.IsValueCreated);
        var worker = Task.Run(() => { while (!value.IsValueCreated && Deferred.RunNext(anyThread: true)) { } });
        Assert.True(started.Wait(5000)); // the worker is making it
        // Read during the 100 ms sleep: the reader has to wait for the worker's array instead of
        // making a second one.
        var read = value.Value;
        await worker;
        Assert.Same(read, value.Value);
        Assert.Equal((1, 7), (calls, read.Single()));

        var failing = new Ahead<int>(() => throw new InvalidOperationException("no"));
        // The factory's exception must not escape from RunNext, where it would end the worker; it
        // surfaces when Value is read.
        while (Deferred.RunNext(anyThread: true)) { }
        Assert.Equal("no", Assert.Throws<InvalidOperationException>(() => failing.Value).Message);
    }

    [Fact]
    public void A_later_clip_is_synthesised_once_when_first_heard_and_checked_then()
    {
        var calls = 0;
        // Name and channels are given up front, but the 8 frames come from 16 samples over 2
        // channels.
        var clip = AudioClip.Later("beep", 2, 8000, () => { calls++; return new float[16]; });
        Assert.Equal((0, "beep", 2), (calls, clip.Name, clip.Channels));
        Assert.Equal(8, clip.FrameCount);
        Assert.Equal(16, clip.Samples.Length);
        Assert.Equal(1, calls);

        // Three samples do not fit two channels. Later accepts the clip, because the check has to
        // wait until the samples exist.
        var odd = AudioClip.Later("odd", 2, 8000, () => new float[3]);
        Assert.Throws<ArgumentException>(() => odd.Samples);
    }
}
