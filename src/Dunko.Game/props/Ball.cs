/*
 * Polls the touches each frame and turns a lifted finger into an impulse on the ball's body,
 * scaled by the sandbox multiplier.
 */
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>While the "Balls?" tool is selected, every finger lifted off the playing field yanks the ball at Dunko.</summary>
public sealed class Ball : Behaviour
{
    public const string ToolName = "Balls?";

    public float force;
    public Rigidbody? rb;
    public Transform? dunko;

    protected override void Start()
    {
        dunko = Controller.instance?.dunko;
        rb = GameObject.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        var c = Controller.instance;
        if (c?.currentItem?.name != ToolName) return;
        if (Input.TouchCount == 0 || c.mainMenuActive) return;
        dunko = Aim.Follow(dunko);
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            // A finger on the UI ends the whole pass: touches after it in the list are ignored,
            // while impulses already given stay.
            if (Scene.Ui.IsTouchOverUi(t.FingerId)) return;
            if (t.Phase != TouchPhase.Ended || rb == null || dunko == null) continue;
            // With force 2, multiplier 1 and Dunko 3 units straight to the right, the impulse is
            // (6, 0).
            rb.AddImpulse(force * c.GetSandboxMulti() * (dunko.Position2D - Transform.Position2D));
        }
    }
}
