using Dunko.Platform;

namespace Dunko.Platform.Tests.Core;

public class SystemOrderTests
{
    /// <summary>The one order every scene runs its systems' frame hooks in.</summary>
    public static readonly string[] Order =
        ["StorageSystem", "ServiceSystem", "HttpService", "UiSystem", "PhysicsWorld", "RenderingSystem", "AudioSystem"];

    private sealed class Recorder(Scene scene, string name, List<string> calls) : SceneSystem(scene)
    {
        protected internal override void BeginFrame() => calls.Add(name);
    }

    [Fact]
    public void Systems_run_in_one_fixed_order_whatever_is_used_first()
    {
        using var a = new Scene();
        _ = a.Audio.Mixer;
        _ = a.Rendering.GlobalLight;
        a.Physics.Gravity = default;
        using var b = new Scene();
        _ = b.Ui;
        _ = b.Preferences;

        foreach (var scene in new[] { a, b })
            Assert.Equal(Order, scene.Systems.Select(s => s.GetType().Name));
    }

    [Fact]
    public void An_added_system_runs_after_the_built_in_ones_in_the_order_added()
    {
        using var scene = new Scene();
        var calls = new List<string>();
        scene.AddSystem(new Recorder(scene, "first", calls));
        scene.AddSystem(new Recorder(scene, "second", calls));
        scene.RunFrame(0.02f);
        Assert.Equal(["first", "second"], calls);
        Assert.Equal(Order.Concat(["Recorder", "Recorder"]), scene.Systems.Select(s => s.GetType().Name));
    }
}
