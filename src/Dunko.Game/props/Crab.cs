using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A hopper: jumps, watches for the ground on the way down, and sends out a short radial pulse on landing.</summary>
public sealed class Crab : Behaviour
{
    private PointEffector? effector2D;
    private Rigidbody? rb;
    public float jumpForce;
    public float rayLength;
    private bool airmode;

    /// <summary>Whether the landing pulse is on (tests and the art read it).</summary>
    public bool Pulsing => effector2D is { Enabled: true };
    public bool InAir => airmode;

    protected override void Awake()
    {
        effector2D = GameObject.GetComponent<PointEffector>();
        rb = GameObject.GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        if (effector2D != null)
        {
            effector2D.Enabled = false;
            effector2D.ForceMagnitude *= Controller.instance?.GetSandboxMulti() ?? 1f;
        }
        airmode = false;
        Invoke(Jump, 3f);
    }

    private void Jump()
    {
        rb?.AddImpulse(new Vector2(0f, jumpForce));
        Invoke(ActivateAirMode, 0.7f);
    }

    private void ActivateAirMode() => airmode = true;

    protected override void Update()
    {
        if (!airmode) return;
        if (Scene.Physics.RayCast(Transform.Position2D, new Vector2(0f, -1f), rayLength, ~0) == null) return;
        airmode = false;
        if (effector2D != null) effector2D.Enabled = true;
        Invoke(ResetTrigger, 0.1f);
        Invoke(Jump, 2f);
    }

    private void ResetTrigger()
    {
        if (effector2D != null) effector2D.Enabled = false;
    }
}
