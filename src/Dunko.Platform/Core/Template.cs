namespace Dunko.Platform;

/// <summary>
/// A named factory that builds an object tree with its own default pose; every spawn builds a
/// fresh tree. The build function returns the root.
/// </summary>
public sealed class Template
{
    private readonly Func<Scene, GameObject> _build;

    public Template(string name, Func<Scene, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>
    /// Set on a template whose copy needs the running scene it is spawned into (its registered
    /// instances, its other objects): such a copy is never built in a scene of its own, as a
    /// picture or a preview would build it.
    /// </summary>
    public bool NeedsRunningScene { get; init; }

    internal GameObject Build(Scene scene) => _build(scene);

    public override string ToString() => Name;
}
