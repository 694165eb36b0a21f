using System.Numerics;
using Dunko.Game.Tests.Ragdoll;
using Dunko.Platform;

namespace Dunko.Game.Tests.Hazards;

/// <summary>
/// The ragdoll fixture with the named sounds and a stand-in Dunko: one weightless body whose
/// transform is what every prop aims at.
/// </summary>
internal sealed class PropFixture : IDisposable
{
    public readonly RagdollFixture F = new();
    public readonly Transform DunkoBody;

    public PropFixture(Vector2? dunkoAt = null)
    {
        var sounds = Scene.CreateObject("Sounds").AddComponent<SoundManager>();
        sounds.sounds = new[] { "Explosion", "Shoot" }.Select(n => new Sound
        {
            name = n,
            clip = new AudioClip(n, new float[100], 1, 1000),
            volume = 1f,
            pitch = 1f,
            maxDis = 100f,
            group = Scene.Audio.Mixer.Sfx,
        }).ToArray();
        var d = Scene.CreateObject("Dunko Body");
        d.Transform.Position2D = dunkoAt ?? Vector2.Zero;
        var rb = d.AddComponent<Rigidbody>();
        rb.GravityScale = 0f;
        DunkoBody = d.Transform;
        Controller.dunko = DunkoBody;
        Scene.FlushCreated();
    }

    public Scene Scene => F.Scene;
    public Controller Controller => F.Controller;
    public long Money => F.Money;

    public bool Sandbox
    {
        set => Controller.absoluteSandbox = value;
    }

    public int Played(string clip) => Scene.Audio.Recorder!.Played.Count(p => p.Clip == clip);

    /// <summary>A weightless 1 kg body with a small circle, so its velocity is the impulse it got.</summary>
    public Rigidbody Body(Vector2 at, string name = "Body", float radius = 0.1f)
    {
        var go = Scene.CreateObject(name);
        go.Transform.Position2D = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.GravityScale = 0f;
        rb.Mass = 1f;
        go.AddComponent<CircleCollider>().Radius = radius;
        return rb;
    }

    public GameObject Spawn(Template t, Vector2 at, float angle = 0f)
    {
        var go = Scene.Spawn(t, at, angle);
        Scene.FlushCreated();
        return go;
    }

    /// <summary>A template that builds one named object, with <paramref name="build"/> adding to it.</summary>
    public static Template Make(string name, Action<GameObject> build) => new(name, s =>
    {
        var go = s.CreateObject(name);
        build(go);
        return go;
    });

    public List<GameObject> Alive(string name) => F.Alive(name);

    public void Frames(int n) => F.Frames(n);

    public void Frame(float dt) => Scene.RunFrame(dt);

    /// <summary>Runs frames of <paramref name="dt"/> until game time passes <paramref name="t"/>.</summary>
    public void RunUntil(float t, float dt = 0.02f)
    {
        while (Scene.Time.Time < t) Scene.RunFrame(dt);
    }

    public void Dispose() => F.Dispose();
}
