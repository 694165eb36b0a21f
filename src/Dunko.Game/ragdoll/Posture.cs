using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// How a standing ragdoll holds himself beyond the one pose of his muscles. A muscle turns its
/// bone by setting the bone's spin each step, which would hold him stiff as a statue through a
/// throw or on the rope. With nothing under his torso they go slack: each bone keeps most of its
/// own spin and takes only a share of the muscle's, so his limbs swing and trail and he tilts.
/// After a knock-down he gets up through a crouch (leaning forward, knees bent, hands reaching
/// out) and rises out of it. It only rewrites the muscles' rest angles and forces before they
/// act; add it before the <see cref="Dunko"/> behaviour so each physics step sees the new values.
/// </summary>
public sealed class Posture : Behaviour
{
    public Dunko? dunko;

    /// <summary>Share of the muscles' pull left in the air; the rest of each step keeps the bone's own spin.</summary>
    public float airTone = 0.25f;

    /// <summary>How fast the muscles firm up on landing and go slack on leaving the ground (share per second).</summary>
    public float firming = 6f, slackening = 12f;

    /// <summary>
    /// Seconds of the get-up after a stand-up: he stays firm whatever is under him (the kick lifts
    /// him clear of the floor), no bone turns faster than <see cref="maxSpin"/>, and he holds the
    /// crouch for <see cref="crouchHold"/> seconds, then rises out of it over <see cref="riseTime"/>.
    /// </summary>
    public float getUpTime = 1f, crouchHold = 0.35f, riseTime = 0.4f;

    /// <summary>
    /// Fastest turn of any bone while he gets up (degrees per second): swung round at the
    /// muscles' full pull, his head and feet would hit the floor hard enough to count as a hit.
    /// </summary>
    public float maxSpin = 250f;

    /// <summary>Rest angles of the get-up crouch, one per muscle in the muscles' order (world degrees).</summary>
    public float[] crouch = Array.Empty<float>();

    /// <summary>
    /// Force of the thigh and shin muscles (the third to sixth) standing, as a share of their own:
    /// at their own force his weight slowly folds his knees once they bend.
    /// </summary>
    public float legStrength = 1.5f;

    /// <summary>
    /// How his legs hold his torso over his planted feet, beyond turning bones (the muscles alone
    /// let the heavy torso rock over the feet and sink into a squat for seconds after a get-up).
    /// <see cref="steadiness"/>: share per second of the gap between the torso's speed over his
    /// feet and the one he wants that the legs close; he wants to move his hips over the middle
    /// of his soles at <see cref="centring"/> per second of the distance and up to his standing
    /// <see cref="standHeight"/> over them at <see cref="lift"/> per second of the sag, both no
    /// faster than <see cref="steadySpeed"/> (m/s). The legs push but never pull him down.
    /// </summary>
    public float steadiness = 25f, centring = 6f, lift = 10f, steadySpeed = 1.5f;

    /// <summary>Torso centre over the soles standing straight, and the shin's centre over its sole.</summary>
    public float standHeight = DunkoSkeleton.TorsoY, shinDrop = 0.28f;

    /// <summary>
    /// Seconds into a stand-up from which his legs hold him (before it he is hopping up). They hold
    /// him from his first get-up on; as created (a level's start, a reset) he is the plain body.
    /// </summary>
    public float steadyFrom = 0.35f;

    /// <summary>What he can stand or lie on; with none of it below his torso he is in the air.</summary>
    public int supportLayers;

    /// <summary>A force this large closes the whole gap in one step: the rest angle is then the next angle.</summary>
    private const float Snap = 1e6f;

    private float[] _pose = Array.Empty<float>(), _force = Array.Empty<float>();
    private float _tone = 1f, _sinceUp = float.PositiveInfinity;
    private bool _gotUp;

    /// <summary>Share of the standing pull now in force: 1 on the ground, down to <see cref="airTone"/> in the air.</summary>
    public float Tone => _tone;

    protected override void Start()
    {
        if (dunko == null) return;
        _pose = dunko.muscles.Select(m => m.restRotation).ToArray();
        _force = dunko.muscles.Select(m => m.force).ToArray();
    }

    protected override void FixedUpdate()
    {
        if (dunko == null || _pose.Length != dunko.muscles.Length) return;
        if (!dunko.IsStanding)
        {
            _sinceUp = 0f;
            _gotUp = true;
            return;
        }
        var dt = Time.DeltaTime;
        _sinceUp += dt;
        var gettingUp = _sinceUp <= getUpTime;
        _tone = gettingUp ? 1f
            : Supported() ? MathF.Min(1f, _tone + firming * dt) : MathF.Max(airTone, _tone - slackening * dt);
        if (_gotUp && _sinceUp >= steadyFrom && (gettingUp || _tone >= 1f)) Steady(dt);
        var muscles = dunko.muscles;
        for (var i = 0; i < muscles.Length; i++)
        {
            var m = muscles[i];
            if (gettingUp && m.bone != null)
            {
                // The muscle's own pull toward the crouch blending into the standing pose, capped.
                var at = m.bone.Rotation;
                var goal = _pose[i];
                if (crouch.Length == _pose.Length)
                    goal += (crouch[i] - _pose[i]) * (1f - Smooth((_sinceUp - crouchHold) / riseTime));
                var turn = Math.Clamp(_force[i] * dt, 0f, 1f) * Gap(at, goal);
                m.restRotation = at + Math.Clamp(turn, -maxSpin * dt, maxSpin * dt);
                m.force = Snap;
                continue;
            }
            if (_tone >= 1f)
            {
                m.restRotation = _pose[i];
                m.force = _force[i] * (i >= 2 && i <= 5 ? legStrength : 1f);
                continue;
            }
            var bone = m.bone;
            if (bone == null) continue;
            // The spin the muscle would set, blended with the spin the bone already has.
            var c = bone.Rotation;
            var spin = (1f - _tone) * bone.AngularVelocity + _tone * _force[i] * Gap(c, _pose[i]);
            m.restRotation = c + spin * dt;
            m.force = Snap;
        }
    }

    // An equal and opposite push between torso and feet, only while both soles stand on something:
    // it moves his hips over his feet and stops the rocking without moving him as a whole.
    private void Steady(float dt)
    {
        var torso = dunko!.Torso;
        var left = dunko.rbLeft;
        var right = dunko.rbRight;
        if (torso == null || left == null || right == null || steadiness <= 0f) return;
        if (!torso.IsAwake) return; // asleep he stands still already; a push would wake him
        if (SoleOn(left) is not { } l || SoleOn(right) is not { } r) return;
        var feet = (left.Velocity + right.Velocity) / 2f;
        var over = torso.Velocity - feet;
        var take = 1f - MathF.Exp(-steadiness * dt);
        var wantX = Math.Clamp(((l.X + r.X) / 2f - torso.Position.X) * centring, -steadySpeed, steadySpeed);
        var push = new Vector2(take * (wantX - over.X) * torso.Mass, 0f);
        var sag = MathF.Min(l.Y, r.Y) + standHeight - torso.Position.Y;
        if (sag < -0.05f) return; // lifted off his legs (a rope, a blast): they carry nothing
        var rise = MathF.Min(steadySpeed, sag * lift) - over.Y;
        if (sag > 0f && rise > 0f) push.Y = take * rise * torso.Mass;
        torso.AddImpulse(push);
        left.AddImpulse(-push / 2f);
        right.AddImpulse(-push / 2f);
    }

    // Where a shin's sole stands on something; null when the foot is off it or the shin lies down.
    private Vector2? SoleOn(Rigidbody shin)
    {
        if (MathF.Abs(Gap(0f, shin.Rotation)) > 30f) return null;
        var a = shin.Rotation * MathF.PI / 180f;
        var sole = shin.Position + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * shinDrop;
        return Scene.Physics.RayCast(sole + new Vector2(0f, 0.05f), new Vector2(0f, -1f), 0.1f, supportLayers)?.Point;
    }

    // Along his own down axis (the ground check) or straight down, so lying on the floor is no flight.
    private bool Supported()
    {
        if (dunko!.grounded) return true;
        var body = dunko.body;
        return body != null && Scene.Physics.RayCast(body.Position2D, new Vector2(0f, -1f), dunko.groundCheckRange, supportLayers) != null;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, in (-180, 180].</summary>
    private static float Gap(float from, float to)
    {
        var d = to - from;
        d -= MathF.Floor(d / 360f) * 360f;
        return d > 180f ? d - 360f : d;
    }
}
