using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The player's ragdoll: keeps the figure upright with its muscles while standing, walks it,
/// picks the face, and turns hits into kicks, score and knock-downs.
/// </summary>
public sealed class Dunko : Walker
{
    public Controller? controller;
    /// <summary>0 = on the ground, 1 = in the air, 2 = hit.</summary>
    public GameObject[] faces = Array.Empty<GameObject>();
    private int faceState;
    public float maxPushForce;
    public float standUpForce;
    public float shakeDuration;
    public float shakeMagnitude;
    public float minshakeRelative;
    private Rigidbody? rbBody;
    internal Rigidbody? Torso => rbBody;
    public Muscle[] muscles = Array.Empty<Muscle>();
    private bool stand;
    private bool spawnLandingEffect;
    public Transform? body;
    public float groundCheckRange;
    public int groundLayer;
    public bool grounded;
    public Template? landingEffect;
    public bool inLevelMode;
    public int totalHealth;
    public int health;

    /// <summary>
    /// What can pin him down: with a body of these layers lying right on top of his torso he does
    /// not try to get up (the kick and his muscles would only thrash against a pile dropped on him,
    /// knocking him down again and again, and keep it from ever coming to rest); he tries again
    /// after the same wait.
    /// </summary>
    public int pinLayers = Layers.Mask(Layers.Props);

    /// <summary>
    /// How a paying shot reads on him: the bone it strikes takes an impulse of <see cref="shotPush"/>
    /// along the shot's flight, its muscle lets it go for <see cref="shotGive"/> seconds before
    /// pulling it back, and <see cref="shotEffect"/> bursts where it struck. Small enough that a
    /// pellet never knocks him over.
    /// </summary>
    public float shotPush = 0.4f, shotGive = 0.18f;
    public Template? shotEffect;

    /// <summary>Game time until which each muscle lets its shot bone give.</summary>
    private float[] _giveUntil = Array.Empty<float>();

    /// <summary>Whether the standing posture is on (muscles, walking, face by ground contact).</summary>
    public bool IsStanding => stand;

    public int FaceState => faceState;

    protected override void Start()
    {
        rbBody = body?.GameObject.GetComponent<Rigidbody>();
        // No ray of his reports the collider it starts in: a rule of the whole world, set where
        // the world is made (Layers.Configure).
        ChangeFaceState(0);
        foreach (var sensor in GameObject.GetComponentsInChildren<DunkoCollision>()) sensor.dunko = this;
        stand = true;
        spawnLandingEffect = true;
    }

    protected override void Update()
    {
        if (stand)
        {
            ChangeFaceState(grounded ? 0 : 1);
            Walk();
        }
        GroundCheck();
    }

    protected override void FixedUpdate()
    {
        if (!stand) return;
        for (var i = 0; i < muscles.Length; i++)
        {
            if (i < _giveUntil.Length && _giveUntil[i] > Time.Time) continue;
            muscles[i].ActivateMuscle();
        }
    }

    /// <summary>A paying shot strikes <paramref name="bone"/> at <paramref name="point"/>, flying at <paramref name="velocity"/>.</summary>
    public void Shot(Rigidbody? bone, Vector2 point, Vector2 velocity)
    {
        if (velocity.LengthSquared() < 1e-6f) return;
        var along = Vector2.Normalize(velocity);
        if (bone != null)
        {
            bone.AddImpulse(shotPush * along, point);
            if (_giveUntil.Length != muscles.Length) _giveUntil = new float[muscles.Length];
            for (var i = 0; i < muscles.Length; i++)
                if (muscles[i].bone == bone) _giveUntil[i] = Time.Time + shotGive;
        }
        if (shotEffect == null) return;
        // The spray's up axis points back the way the shot came.
        var back = MathF.Atan2(-along.Y, -along.X) * (180f / MathF.PI);
        Remove(Spawn(shotEffect, new Vector3(point, 0f), Transform.FromAngle(back - 90f)), ShotEffectLife);
    }

    public const float ShotEffectLife = 0.5f;

    public void ChangeFaceState(int n)
    {
        if (n == faceState || n >= faces.Length || n < 0) return;
        if (faceState < faces.Length) faces[faceState]?.Hide();
        faces[n]?.Show();
        faceState = n;
    }

    // Made once: every hit re-arms these, and a new delegate per hit is garbage.
    private Action? _resetStand, _resetLandingEffect;

    private void ResetStand()
    {
        if (stand) return;
        if (Pinned())
        {
            // Limp limbs caught under the pile would shiver against their joints for ever.
            HoldLimbs(true);
            Invoke(_resetStand ??= ResetStand, 2.5f);
            return;
        }
        HoldLimbs(false);
        stand = true;
        ChangeFaceState(0);
        rbBody?.AddImpulse(new Vector2(0f, standUpForce));
    }

    private float[]? _limbDrag;

    private void HoldLimbs(bool hold)
    {
        if (hold == (_limbDrag != null)) return;
        if (hold) _limbDrag = new float[muscles.Length];
        for (var i = 0; i < muscles.Length; i++)
        {
            if (muscles[i].bone is not { } bone) continue;
            if (hold) { _limbDrag![i] = bone.AngularDrag; bone.AngularDrag = pinnedLimbDrag; }
            else bone.AngularDrag = _limbDrag![i];
        }
        if (!hold) _limbDrag = null;
    }

    /// <summary>Angular drag on his limbs while a pile holds him down.</summary>
    public float pinnedLimbDrag = 10f;

    // Something heavy lies just above his torso's middle (a prop beside him never reaches there;
    // a bean on his chest does not hold him down).
    private readonly List<Collider> _pinFound = new();

    private bool Pinned()
    {
        if (rbBody == null || pinLayers == 0) return false;
        Scene.Physics.OverlapCircle(rbBody.Position + new Vector2(0f, 0.45f), 0.15f, _pinFound, pinLayers);
        foreach (var c in _pinFound)
            if (c.AttachedRigidbody is { BodyType: RigidbodyType.Dynamic, Mass: >= 1f }) return true;
        return false;
    }

    private void ResetLandingEffect() => spawnLandingEffect = true;

    private void GroundCheck()
    {
        if (body == null) { grounded = false; return; }
        var up = body.Up;
        var down = -new Vector2(up.X, up.Y);
        grounded = Scene.Physics.RayCast(body.Position2D, down, groundCheckRange, groundLayer) != null;
    }

    private void SpawnLandingEffect()
    {
        if (!spawnLandingEffect) return;
        spawnLandingEffect = false;
        Invoke(_resetLandingEffect ??= ResetLandingEffect, 0.3f);
        if (body == null) return;
        var hit = Scene.Physics.RayCast(body.Position2D, new Vector2(0f, -1f), groundCheckRange, groundLayer);
        if (hit is not { } h || landingEffect == null) return;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var dust = Spawn(landingEffect, new Vector3(h.Point, 1f), rotation);
        Remove(dust, 1.5f);
    }

    /// <summary>One impact of the given relative speed on any part.</summary>
    public void Collide(float relative)
    {
        SpawnLandingEffect();
        Controller.instance?.KickDunko();
        if (relative > minshakeRelative)
        {
            if (controller is { useScreenShake: 1 }) Screenshake.instance?.Shake(shakeDuration, shakeMagnitude * relative);
            SoundManager.instance?.Play("Hit", false);
            controller?.TakeScore(2);
        }
        else if (stand)
        {
            controller?.TakeScore(1);
        }
        ChangeFaceState(2);

        if (!inLevelMode)
        {
            stand = false;
            CancelInvoke(_resetStand ??= ResetStand);
            Invoke(_resetStand, 2.5f);
        }
        else if (health <= 0)
        {
            // Beaten in a level: down for good until the level puts a fresh one in.
            stand = false;
        }
    }
}
