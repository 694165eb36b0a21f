using Dunko.Platform;

namespace Dunko.Game;

/// <summary>Turns one bone toward a rest angle, the shortest way, by a fixed fraction per step.</summary>
public sealed class Muscle
{
    public Rigidbody? bone;
    /// <summary>World angle in degrees, counter-clockwise.</summary>
    public float restRotation;
    /// <summary>Fraction of the remaining angle closed per second of step time.</summary>
    public float force;

    private float _pulledTo = float.NaN;

    public void ActivateMuscle()
    {
        if (bone == null || bone.IsRemoved) return;
        var c = bone.Rotation;
        var d = restRotation - c;
        d -= MathF.Floor(d / 360f) * 360f;
        d = Math.Clamp(d, 0f, 360f);
        if (d > 180f) d -= 360f;
        // Setting a spin wakes the bone, and with it everything he touches. The engine only puts
        // him to sleep once nothing has moved for a while, so a sleeping bone off its rest angle is
        // held there (the sag his pull balances, a pile pinning his arm): pulling again toward the
        // same angle would change nothing. A new rest angle, or anything that wakes him, and he
        // pulls (and pushes back) as before.
        if (!bone.IsAwake && MathF.Abs(restRotation - _pulledTo) < 0.5f) return;
        _pulledTo = restRotation;
        // Inside a physics step this is the fixed step, elsewhere the frame time.
        var t = Math.Clamp(force * bone.Scene.Time.DeltaTime, 0f, 1f);
        bone.MoveRotation(c + t * d);
    }
}
