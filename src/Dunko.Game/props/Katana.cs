using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A spinning sword: turned about its own axis by a fixed angle every physics step.</summary>
public sealed class Katana : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed;

    private Rigidbody? rb;

    protected override void Awake() => rb = GameObject.GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        var multi = Controller.instance?.GetSandboxMulti() ?? 1f;
        var turn = rotateSpeed * multi * Time.FixedDeltaTime;
        // A body is turned through the step, so what the blade strikes feels its speed; set
        // straight, the blade would only ease into Dunko and pass through him.
        if (rb != null) rb.MoveRotation(rb.Rotation + turn);
        else Transform.Angle += turn;
    }
}
