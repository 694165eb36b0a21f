using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>Thrown at Dunko on its first frame, harder the farther away he is.</summary>
public sealed class Banana : Behaviour
{
    private Rigidbody? rb;
    private Transform? dunko;
    public float force;

    protected override void Awake()
    {
        rb = GameObject.GetComponent<Rigidbody>();
        dunko = Controller.instance?.dunko;
    }

    protected override void Start()
    {
        if (rb == null || dunko == null) return;
        var multi = Controller.instance?.GetSandboxMulti() ?? 1f;
        rb.AddImpulse(force * multi * (dunko.Position2D - Transform.Position2D));
    }
}
