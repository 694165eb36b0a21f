using System.Collections;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Jitters the camera in its local space for a while. The camera's parent is what the
/// transitions move, so the shake never fights them.
/// </summary>
public sealed class Screenshake : Behaviour
{
    public static Screenshake? instance { get => Shared<Screenshake>.Instance; set => Shared<Screenshake>.Instance = value; }

    public Sequence? activeShake;
    public Vector3 origin;

    protected override void Awake()
    {
        Shared<Screenshake>.Register(this);
    }

    protected override void Start() => origin = Transform.LocalPosition;

    /// <summary>Starts a shake unless one is running (a running one is neither restarted nor extended).</summary>
    public void Shake(float duration, float magnitude)
    {
        if (activeShake != null) return;
        activeShake = StartSequence(_shake(duration, magnitude));
        // A shake with no time left ends inside its first step, before the handle exists.
        if (!activeShake.IsRunning) activeShake = null;
    }

    private IEnumerator _shake(float dur, float mag)
    {
        var duration = 0f;
        while (duration < dur)
        {
            // Scaled frame time: at time scale 0 the shake holds and keeps jittering.
            duration += Time.FrameDeltaTime;
            var r1 = Random.Range(-mag, mag);
            var r2 = Random.Range(-mag, mag);
            Transform.LocalPosition = new Vector3(origin.X + r1, origin.Y + r2, origin.Z);
            var r3 = Random.Range(-mag, mag);
            Transform.LocalRotation = Transform.FromAngle(r3);
            yield return null;
        }
        Transform.LocalPosition = origin;
        Transform.LocalRotation = Quaternion.Identity;
        activeShake = null;
    }
}
