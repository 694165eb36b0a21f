/*
 * Checks which component the managers' static instance members return when a second copy joins a
 * scene, when the scene is disposed, and when scenes live on different threads or async flows. The
 * tests build a GameHarness, which makes a scene with its managers, and compare the statics with
 * that harness's own objects. The statics follow the flow of execution that built the scene, so
 * they have to be read from that flow. The last two tests look at the scene itself: the order its
 * managers were registered in and the order of its systems.
 */
using Dunko.Platform;

namespace Dunko.Game.Tests.Core;

public class SharedInstanceTests
{
    [Fact]
    public void A_second_copy_replaces_or_yields_as_each_manager_does()
    {
        using var h = new GameHarness();
        var scene = h.Scene;
        // Taken before the extra copies exist, because some statics move to the newcomer and the
        // originals could not be reached through them afterwards.
        var first = (c: Controller.instance, s: Screenshake.instance, l: LevelManager.instance,
            a: Achievements.instance, w: Quibcoin.instance, m: SoundManager.instance);
        Assert.NotNull(first.c);
        Assert.NotNull(first.s);
        Assert.NotNull(first.l);
        Assert.NotNull(first.a);
        Assert.NotNull(first.w);
        Assert.NotNull(first.m);

        var extra = scene.CreateObject("Extra");
        var c2 = extra.AddComponent<Controller>();
        var s2 = extra.AddComponent<Screenshake>();
        var l2 = extra.AddComponent<LevelManager>();
        var hs = extra.AddComponent<HighScores>();
        var a2 = extra.AddComponent<Achievements>();
        var w2 = extra.AddComponent<Quibcoin>();
        // The sound manager gets an object of its own because a rejected copy takes its whole
        // object down, while a rejected wallet or achievements copy is checked as a removed
        // component.
        var soundObj = scene.CreateObject("Extra Sounds");
        var m2 = soundObj.AddComponent<SoundManager>();
        scene.FlushCreated();

        // The controller, the shake, the level manager and the leaderboard client: the newest wins.
        Assert.Same(c2, Controller.instance);
        Assert.Same(s2, Screenshake.instance);
        Assert.Same(l2, LevelManager.instance);
        Assert.Same(hs, HighScores.instance);
        // Achievements, wallet and sounds keep the first; the second goes.
        Assert.Same(first.a, Achievements.instance);
        Assert.Same(first.w, Quibcoin.instance);
        Assert.Same(first.m, SoundManager.instance);

        extra.SetActive(false); // the second controller's start-up must not run over the first
        h.Frame();
        Assert.True(a2.IsRemoved);
        Assert.True(w2.IsRemoved);
        Assert.False(soundObj.IsAlive);
        Assert.False(first.a!.IsRemoved);
    }

    [Fact]
    public void Instances_end_with_their_scene()
    {
        // No using here: Dispose is the step under test, and the statics are read after it.
        var h = new GameHarness();
        Assert.NotNull(Controller.instance);
        h.Dispose();
        Assert.Null(Controller.instance);
        Assert.Null(Achievements.instance);
        Assert.Null(Quibcoin.instance);
        Assert.Null(LevelManager.instance);
        Assert.Null(SoundManager.instance);
        Assert.Null(Screenshake.instance);
    }

    [Fact]
    public void Scenes_on_two_threads_each_see_their_own_instances_and_key()
    {
        // Both threads meet here twice: first so that both scenes exist before either runs a
        // frame, then so that neither is disposed until both have recorded their result.
        using var ready = new Barrier(2);
        var seen = new (Controller? own, Controller? mine, int key)[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var h = new GameHarness(seed: 11 + i);
            ready.SignalAndWait();
            h.Frames(3);
            // Each thread writes only its own slot, and Join makes both writes visible to the
            // asserts, so no lock is needed.
            seen[i] = (h.Controller, Controller.instance, dataencrypter.key);
            ready.SignalAndWait();
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(seen, s => Assert.Same(s.own, s.mine));
        Assert.NotSame(seen[0].own, seen[1].own);
        // Each scene drew its own installation key from its own seed.
        Assert.NotEqual(seen[0].key, seen[1].key);
        // Off the scenes' threads nothing is registered.
        Assert.Null(Controller.instance);
    }

    [Fact]
    public async Task A_scene_keeps_its_own_instances_and_key_across_awaits_and_threads()
    {
        // Built and run inside a pool task: its scene stays in that task's flow.
        var (own, seen) = await Task.Run(() =>
        {
            using var other = new GameHarness(seed: 3);
            other.Frames(2);
            // The pair is read before the using disposes the scene; comparing the two references
            // later needs no live scene.
            return (other.Controller, Controller.instance);
        });
        Assert.Same(own, seen);
        Assert.Null(Controller.instance);

        using var h = new GameHarness();
        var key = dataencrypter.key;
        h.LeaveMenu();
        for (var i = 0; i < 4; i++)
        {
            // A real suspension: the code after it may resume on another pool thread, where a
            // value tied to the thread would be lost.
            await Task.Delay(1);
            Assert.Same(h.Controller, Controller.instance);
            Assert.Same(h.Scene, Quibcoin.instance!.Scene);
            Assert.Equal(key, dataencrypter.key);
            // Work handed to the pool from here is in this scene's flow too.
            Assert.Same(h.Controller, await Task.Run(() => Controller.instance));
            h.Frame();
        }
        // A wallet change after the awaits is saved with this scene's key.
        Quibcoin.instance!.AddQuibCoins(3);
        // Writes the pending save now, so the read below finds the 3 coins added to an empty
        // wallet.
        Assert.True(h.Scene.FlushSaves());
        Assert.Equal(3, SaveFiles.Read<QuibCoinSave>(h.Scene.Data, SaveFiles.WalletFile).quibCoins);
    }

    [Fact]
    public void The_builder_registers_the_managers_in_one_order_and_a_missing_one_is_named()
    {
        using var h = new GameHarness();
        // Order matters in this comparison, and only the first eight registrations are fixed;
        // later ones are free to change.
        Assert.Equal(
            [typeof(SaveSession), typeof(Controller), typeof(Achievements), typeof(Quibcoin), typeof(LevelManager),
                typeof(HighScores), typeof(SoundManager), typeof(Screenshake)],
            h.Scene.Registered.Take(8));
        Assert.Same(h.Controller, h.Scene.Get<Controller>());

        var missing = Assert.Throws<InvalidOperationException>(() => h.Scene.Get<Casino>());
        Assert.Contains(nameof(Casino), missing.Message);
    }

    [Fact]
    public void The_harness_scene_runs_its_systems_in_the_platform_order()
    {
        using var h = new GameHarness();
        h.LeaveMenu();
        h.Frames(5);
        // A bare scene supplies the expected order, so no list of systems has to be kept up to
        // date here.
        using var plain = new Scene();
        Assert.Equal(plain.Systems.Select(s => s.GetType().Name), h.Scene.Systems.Select(s => s.GetType().Name));
    }
}
