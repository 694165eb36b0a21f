using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Keeps the number of live objects of one kind in a scene (the shots of every gun, the planted
/// trees) at most <see cref="limit"/>: the one that would go past it sends the oldest away,
/// through the ordinary removal. Guns have no ammunition limit, so without this a sandbox full of
/// guns fills the world faster than the bullets' timers empty it.
/// Once the count is full, a <see cref="reusable"/> object of the same template can be put back
/// as new instead (<see cref="Reuse"/>): building a shot costs more than the rest of its life.
/// </summary>
public sealed class Crowd : Behaviour
{
    /// <summary>Which count this object belongs to.</summary>
    public string kind = "";
    public int limit;
    /// <summary>
    /// Only for objects whose behaviours keep nothing of their own between frames, so a reset of
    /// place, motion and contacts makes them what a fresh copy is.
    /// </summary>
    public bool reusable;
    /// <summary>What built it (set by whoever spawned it); only a copy of the same one is reused.</summary>
    public Template? template;

    /// <summary>When it joined the roll, counting from 0 (a reused object joins again as new).</summary>
    public long Born { get; private set; }

    private Roll? roll;
    private Crowd? older, newer;

    private sealed class Roll
    {
        public Crowd? oldest, newest;
        public int count;
        public long joined;
    }

    // One roll per kind, kept in the scene's registry: a test's scene and the game's never share one.
    private sealed class Rolls : Dictionary<string, Roll>
    {
        public Rolls() : base(StringComparer.Ordinal) { }
    }

    /// <summary>How many of <paramref name="kind"/> are on the scene's roll now.</summary>
    public static int Count(Scene scene, string kind) =>
        scene.TryGet<Rolls>() is { } byKind && byKind.TryGetValue(kind, out var r) ? r.count : 0;

    protected override void Awake()
    {
        var byKind = Scene.GetOrRegister(() => new Rolls());
        if (!byKind.TryGetValue(kind, out var r)) byKind[kind] = r = new Roll();
        Join(r);
        while (r.count > limit && r.oldest is { } first)
        {
            first.Leave();
            Remove(first.GameObject);
        }
    }

    /// <summary>
    /// With the roll of <paramref name="kind"/> full, puts its oldest reusable copy of
    /// <paramref name="template"/> back as a fresh one at the given place (at rest, touching
    /// nothing, no removal pending) and makes it the newest; null when there is none to reuse.
    /// </summary>
    public static GameObject? Reuse(Scene scene, string kind, Template template, Vector3 position, Quaternion rotation)
    {
        if (scene.TryGet<Rolls>() is not { } byKind || !byKind.TryGetValue(kind, out var r)) return null;
        for (var c = r.oldest; c != null; c = c.newer)
        {
            if (r.count < c.limit) return null;
            if (!c.reusable || c.template != template || !c.IsActiveAndEnabled) continue;
            var go = c.GameObject;
            if (!go.IsAlive || go.IsRemoving || go.Transform.Parent != null) continue;
            var rb = go.GetComponent<Rigidbody>();
            // Something tied to it (a glue spring) would still hold it; a fresh copy is free.
            if (rb != null && rb.IsJointed) continue;
            scene.CancelRemoval(go);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            rb?.Restart();
            c.Leave();
            c.Join(r);
            return go;
        }
        return null;
    }

    private void Join(Roll r)
    {
        roll = r;
        Born = r.joined++;
        older = r.newest;
        if (older != null) older.newer = this;
        else r.oldest = this;
        r.newest = this;
        r.count++;
    }

    // Removed by anything else (timer, ground, explosion, reset): it no longer counts.
    protected override void OnRemoved() => Leave();

    private void Leave()
    {
        if (roll == null) return;
        if (older != null) older.newer = newer;
        else roll.oldest = newer;
        if (newer != null) newer.older = older;
        else roll.newest = older;
        roll.count--;
        roll = null;
        older = newer = null;
    }
}
