namespace Dunko.Platform;

/// <summary>
/// A facility of one scene (physics, UI, audio...). The scene makes its own systems in a fixed
/// order when it is created; systems get the frame's moments in that order.
/// </summary>
public abstract class SceneSystem
{
    protected SceneSystem(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>After input, before any physics step or hook.</summary>
    protected internal virtual void BeginFrame() { }

    /// <summary>One physics step, after the behaviours' physics-step hooks.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After every-frame hooks, delayed calls and sequences, before removals.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>After removals: the frame is ready to draw.</summary>
    protected internal virtual void EndFrame() { }

    /// <summary>A component left the scene (its object or itself was removed).</summary>
    protected internal virtual void ComponentRemoved(Component component) { }

    /// <summary>The application was paused or resumed, after the behaviours heard of it.</summary>
    protected internal virtual void ApplicationPaused(bool paused) { }

    /// <summary>The application is quitting, after the behaviours heard of it.</summary>
    protected internal virtual void ApplicationQuit() { }

    protected internal virtual void SceneEnded() { }
}
