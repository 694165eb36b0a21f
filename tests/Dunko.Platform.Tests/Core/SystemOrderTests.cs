/*
 * Checks that a scene's systems run in one fixed order and hear about removed components. Order is
 * compared with the type names in scene.Systems, so renaming or adding a built-in system means
 * changing that array. Small systems defined here are added through AddSystem and log their calls
 * into a list the test holds.
 */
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
        // The two scenes touch different systems first, so an order that depended on first use
        // would differ between them.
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
        // Both added systems have the same type name, so this log of their own names is what
        // proves which came first.
        Assert.Equal(["first", "second"], calls);
        Assert.Equal(Order.Concat(["Recorder", "Recorder"]), scene.Systems.Select(s => s.GetType().Name));
    }

    private sealed class RemovalRecorder(Scene scene, List<string> removed) : SceneSystem(scene)
    {
        protected internal override void ComponentRemoved(Component component) => removed.Add(component.GetType().Name);
    }

    [Fact]
    public void Removed_components_reach_the_systems_that_listen_for_them()
    {
        using var scene = new Scene();
        var removed = new List<string>();
        // Does not override ComponentRemoved, so the scene has a system that ignores removals
        // beside one that listens.
        scene.AddSystem(new Recorder(scene, "quiet", new List<string>()));
        scene.AddSystem(new RemovalRecorder(scene, removed));
        var field = scene.CreateObject("field").AddComponent<UiInputField>();
        scene.Ui.SetFocus(field);
        var box = scene.CreateObject("box");
        var collider = box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        scene.RunFrame(0.02f);
        // Removes one component and leaves its object alive; the surviving Rigidbody must not be
        // reported. The next call removes a whole object, whose focused field must also lose the
        // focus.
        scene.Remove(collider);
        scene.Remove(field.GameObject);
        scene.RunFrame(0.02f);
        Assert.Equal(["BoxCollider", "UiInputField"], removed);
        Assert.Null(scene.Ui.FocusedField);
    }
}
