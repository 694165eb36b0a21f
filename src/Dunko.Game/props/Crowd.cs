using System.Runtime.CompilerServices;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Keeps the number of live objects of one kind in a scene (the shots of every gun, the planted
/// trees) at most <see cref="limit"/>: the one that would go past it sends the oldest away,
/// through the ordinary removal. Guns have no ammunition limit, so without this a sandbox full of
/// guns fills the world faster than the bullets' timers empty it.
/// </summary>
public sealed class Crowd : Behaviour
{
    /// <summary>Which count this object belongs to.</summary>
    public string kind = "";
    public int limit;

    private Roll? roll;
    private Crowd? older, newer;

    private sealed class Roll
    {
        public Crowd? oldest, newest;
        public int count;
    }

    // One roll per scene and kind; a test's scene and the game's never share one.
    private static readonly ConditionalWeakTable<Scene, Dictionary<string, Roll>> Rolls = new();

    /// <summary>How many of <paramref name="kind"/> are on the scene's roll now.</summary>
    public static int Count(Scene scene, string kind) =>
        Rolls.TryGetValue(scene, out var byKind) && byKind.TryGetValue(kind, out var r) ? r.count : 0;

    protected override void Awake()
    {
        var byKind = Rolls.GetOrCreateValue(Scene);
        if (!byKind.TryGetValue(kind, out var r)) byKind[kind] = r = new Roll();
        roll = r;
        older = r.newest;
        if (older != null) older.newer = this;
        else r.oldest = this;
        r.newest = this;
        r.count++;
        while (r.count > limit && r.oldest is { } first)
        {
            first.Leave();
            Remove(first.GameObject);
        }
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
