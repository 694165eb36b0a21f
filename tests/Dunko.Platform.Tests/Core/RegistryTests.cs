/*
 * Exercises two sides of Scene: its registry of objects keyed by type, and the Scene.Current value
 * that hooks and async flows see. The registry tests register and look up plain marker classes
 * directly. The others add a SeesCurrent behaviour, drive the scene with RunFrame or FlushCreated,
 * and compare the scenes its hooks recorded. Scene.Current is shared state that lasts until a
 * scene is disposed, so a test that asserts null relies on nothing being current in its flow at
 * that point.
 */
using Dunko.Platform;

namespace Dunko.Platform.Tests.Core;

public class RegistryTests
{
    private sealed class Wallet;
    private sealed class Clock;

    /// <summary>
    /// Records Scene.Current from inside the hooks, so a test can tell what was current during a
    /// frame and not just around it. A null field means that its hook has not run or that no scene
    /// was current.
    /// </summary>
    private sealed class SeesCurrent : Behaviour
    {
        public Scene? AtAwake, AtStart, AtUpdate;
        protected internal override void Awake() => AtAwake = Scene.Current;
        protected internal override void Start() => AtStart = Scene.Current;
        protected internal override void Update() => AtUpdate = Scene.Current;
    }

    [Fact]
    public void Get_finds_what_was_registered_and_names_the_type_it_lacks()
    {
        using var scene = new Scene();
        Assert.Null(scene.TryGet<Wallet>());
        var missing = Assert.Throws<InvalidOperationException>(() => scene.Get<Wallet>());
        Assert.Contains(nameof(Wallet), missing.Message);

        var first = scene.Register(new Wallet());
        var clock = scene.Register(new Clock());
        var second = scene.Register(new Wallet());
        Assert.Same(second, scene.Get<Wallet>());
        Assert.NotSame(first, second);
        // The factory would make a different Clock, so getting this instance back shows that an
        // existing entry wins over it.
        Assert.Same(clock, scene.GetOrRegister(() => new Clock()));
        // A replacement keeps its place in the order.
        Assert.Equal([typeof(Wallet), typeof(Clock)], scene.Registered);

        Assert.True(scene.Unregister<Wallet>());
        // With nothing left to remove, the second call reports false and does not throw.
        Assert.False(scene.Unregister<Wallet>());
        Assert.Null(scene.TryGet<Wallet>());
    }

    [Fact]
    public void An_ended_scene_holds_nothing_and_takes_nothing()
    {
        var scene = new Scene();
        scene.Register(new Wallet());
        Wallet? seenAtEnd = null;
        scene.Ended += () => seenAtEnd = scene.TryGet<Wallet>();
        scene.Dispose();

        Assert.Null(seenAtEnd);
        Assert.Null(scene.TryGet<Wallet>());
        // After disposal Get still names the type it lacks and Register throws too, while TryGet
        // goes on answering null.
        Assert.Contains(nameof(Wallet), Assert.Throws<InvalidOperationException>(() => scene.Get<Wallet>()).Message);
        Assert.Throws<InvalidOperationException>(() => scene.Register(new Wallet()));
    }

    [Fact]
    public void A_scratch_scene_is_current_inside_its_own_hooks_and_hands_the_flow_back()
    {
        using var game = new Scene();
        game.MakeCurrent();
        var inGame = game.CreateObject("game").AddComponent<SeesCurrent>();
        game.RunFrame(0.02f);

        SeesCurrent inScratch;
        using (var scratch = new Scene())
        {
            inScratch = scratch.Spawn(new Template("probe", s =>
            {
                var go = s.CreateObject("probe");
                go.AddComponent<SeesCurrent>();
                return go;
            })).GetComponent<SeesCurrent>()!;
            // Neither spawning into scratch nor running its frame may leave it current, although
            // its hooks see it as current while they run.
            Assert.Same(game, Scene.Current);
            scratch.RunFrame(0.02f);
            Assert.Same(scratch, inScratch.AtAwake);
            Assert.Same(scratch, inScratch.AtUpdate);
            Assert.Same(game, Scene.Current);
        }

        Assert.Same(game, inGame.AtAwake);
        Assert.Same(game, inGame.AtUpdate);
        Assert.Same(game, Scene.Current);
        // Disposed by hand so that the cleared Current can be asserted; the using declaration then
        // disposes it a second time, which Dispose has to tolerate.
        game.Dispose();
        Assert.Null(Scene.Current);
    }

    [Fact]
    public void A_scene_run_where_none_was_current_stays_current()
    {
        var scene = new Scene();
        Assert.Null(Scene.Current);
        scene.CreateObject("a").AddComponent<SeesCurrent>();
        // MakeCurrent is not called here: flushing the new object is enough to make its scene
        // current, and with no earlier scene to hand back to, it stays so until disposed.
        scene.FlushCreated();
        Assert.Same(scene, Scene.Current);
        scene.Dispose();
        Assert.Null(Scene.Current);
    }

    [Fact]
    public async Task The_current_scene_follows_awaits_and_threads_and_never_leaks_back()
    {
        // A scene made on a pool thread stays in that task's flow.
        var (made, seenThere) = await Task.Run(() =>
        {
            var s = new Scene();
            s.MakeCurrent();
            return (s, Scene.Current);
        });
        Assert.Same(made, seenThere);
        Assert.Null(Scene.Current);

        using var scene = new Scene();
        scene.MakeCurrent();
        var probe = scene.CreateObject("p").AddComponent<SeesCurrent>();
        for (var i = 0; i < 3; i++)
        {
            // The continuation may resume on another thread, where a value kept per thread would
            // be lost.
            await Task.Delay(1);
            scene.RunFrame(0.02f);
            Assert.Same(scene, Scene.Current);
            Assert.Same(scene, probe.AtUpdate);
            Assert.Same(scene, await Task.Run(() => Scene.Current));
        }
        made.Dispose();
    }
}
