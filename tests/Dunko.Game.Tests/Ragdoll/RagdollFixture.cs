using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Ragdoll;

/// <summary>
/// A tiny scene for the ragdoll: an idle controller (its own frame loop stays off, only the
/// score operations are used), an optional floor, and either the real template or a small rig
/// of floating bones whose velocities show every impulse exactly.
/// </summary>
internal sealed class RagdollFixture : IDisposable
{
    public const float Frame = 0.02f; // one physics step per frame

    public readonly Scene Scene;
    public readonly Controller Controller;
    public readonly GameObject Healthbar;

    public RagdollFixture()
    {
        Scene = new Scene(1234);
        Scene.Preferences = PreferenceStore.InMemory();
        var go = Scene.CreateObject("Controller");
        Controller = go.AddComponent<Controller>();
        Controller.Enabled = false;
        Controller.useScreenShake = 1;
        Controller.scoreTxt = Scene.CreateObject("Money").AddComponent<UiText>();
        Healthbar = Scene.CreateObject("Healthbar");
        Healthbar.Hide();
        Controller.dunkoHealthbar = Healthbar;
        Scene.FlushCreated();
        // Creation clears the status record; the tests start from an empty wallet of money.
        Controller.newStatus = new NewStatus(0, new[] { true }, new[] { true }, new[] { true });
        Controller.instance = Controller;
        Scene.Ended += () => { if (Controller.instance == Controller) Controller.instance = null; };
    }

    public long Money => Controller.newStatus!.scorePoints;
    public int Kicks => Controller.dunkoKicks;

    /// <summary>A static floor whose top is at <paramref name="top"/>.</summary>
    public GameObject Floor(float top = 0f)
    {
        var floor = Scene.CreateObject("Floor");
        floor.Layer = Layers.Ground;
        floor.Transform.Position2D = new Vector2(0, top - 0.5f);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector2(60f, 1f);
        box.Friction = 0.8f;
        return floor;
    }

    public Dunko SpawnTemplate(Vector2 at)
    {
        var root = Scene.Spawn(DunkoTemplate.Create(), at);
        var d = root.GetComponent<Dunko>()!;
        Link(d);
        return d;
    }

    /// <summary>Torso and two legs without colliders, joints or gravity; three faces; no muscles.</summary>
    public Dunko SpawnRig(Vector2 at, int faces = 3)
    {
        var root = Scene.CreateObject("Rig");
        Rigidbody Bone(string name, Vector2 local)
        {
            var bone = root.CreateChild(name, new Vector3(local, 0));
            bone.Layer = Layers.Dunko;
            var rb = bone.AddComponent<Rigidbody>();
            rb.GravityScale = 0f;
            rb.AngularDrag = 0f;
            rb.SleepingAllowed = false;
            bone.AddComponent<DunkoCollision>();
            return rb;
        }
        var d = root.AddComponent<Dunko>();
        var torso = Bone("Body", Vector2.Zero);
        d.body = torso.Transform;
        d.rbLeft = Bone("LegLeft", new Vector2(-0.2f, -1f));
        d.rbRight = Bone("LegRight", new Vector2(0.2f, -1f));
        d.faces = Enumerable.Range(0, faces).Select(i =>
        {
            var f = root.CreateChild("Face" + i);
            if (i != 0) f.Hide();
            return f;
        }).ToArray();
        d.maxPushForce = 3f;
        d.minshakeRelative = 6f;
        d.standUpForce = 4f;
        d.shakeDuration = 0.2f;
        d.shakeMagnitude = 0.01f;
        d.groundCheckRange = 1f;
        d.groundLayer = Layers.Mask(Layers.Ground);
        d.landingEffect = new Template("Dust", s => s.CreateObject("Dust"));
        d.walkLeftVector = new Vector2(-2f, 1f);
        d.walkRightVector = new Vector2(3f, 2f);
        d.MoveDelay = 1f;
        root.Transform.Position2D = at;
        Scene.FlushCreated();
        Link(d);
        return d;
    }

    private void Link(Dunko d)
    {
        d.controller = Controller;
        Controller.dunkoController = d;
        Controller.dunko = d.body;
    }

    public void Run(float seconds) => Scene.RunFor(seconds, Frame);

    public void Frames(int n) { for (var i = 0; i < n; i++) Scene.RunFrame(Frame); }

    public List<GameObject> Alive(string name) => Scene.Objects.Where(o => o.IsAlive && o.Name == name).ToList();

    /// <summary>A contact as the physics reports it to one part's sensor.</summary>
    public static Collision Contact(GameObject other, Vector2 relative, Rigidbody? otherBody = null) =>
        new(other, null, null, otherBody, relative, Vector2.Zero, Vector2.UnitY);

    /// <summary>An object under <paramref name="tag"/>, worth on contact what a prop of that tag is worth.</summary>
    public GameObject Prop(string tag)
    {
        var go = Scene.CreateObject(tag);
        go.Tag = tag;
        if (Worth(tag) is { } w)
            go.AddComponent(new HitValue { points = w.Points, sound = w.Sound, stopsDead = w.StopsDead, spent = w.Spent, impact = w.Impact });
        return go;
    }

    public readonly record struct Value(int Points, bool Sound, bool StopsDead, bool Spent, bool Impact)
    {
        public static Value Of(HitValue h) => new(h.points, h.sound, h.stopsDead, h.spent, h.impact);
    }

    /// <summary>What a contact with a prop of each scoring tag is worth and does; the prop templates carry the same.</summary>
    public static Value? Worth(string tag) => tag switch
    {
        "BEAN" => new(1, true, true, false, false),
        "Bullet" => new(5, false, false, true, false),
        "BounceBullet" => new(5, false, false, false, true),
        "Ball" => new(10, true, false, false, true),
        "Jumppad" => new(1, true, false, false, true),
        "Katana" => new(15, true, false, false, true),
        "Car" => new(13, true, false, false, true),
        "Banana" => new(10, true, false, false, true),
        "Tree" => new(3, true, false, false, true),
        _ => null,
    };

    public void Dispose() => Scene.Dispose();
}
