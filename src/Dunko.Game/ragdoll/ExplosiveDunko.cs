/*
 * Each frame it looks up its target again, turns toward it, checks the blast distance, then pulls
 * its muscles and walks; with no target it keeps its last direction.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A walker that heads for Dunko and blows itself up when it gets close.</summary>
public sealed class ExplosiveDunko : Walker
{
    public float minDistanceToDunko;
    public Transform? dunko;
    private Rigidbody? rbBody;
    public Muscle[] muscles = Array.Empty<Muscle>();
    public Transform? body;
    private Explosive? exp;

    protected override void Start()
    {
        dunko = Controller.instance?.dunko;
        exp = body?.GameObject.GetComponent<Explosive>();
        rbBody = body?.GameObject.GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        dunko = Aim.Follow(dunko);
        if (dunko != null)
        {
            goLeft = dunko.Position.X < Transform.Position.X;
            goRight = !goLeft;
            // A time scale of 0 holds the blast back, however close he is.
            if (body != null && exp != null && Time.TimeScale != 0f
                && Vector2.Distance(body.Position2D, dunko.Position2D) < minDistanceToDunko)
                exp.Explode(true);
        }
        // Pulled from Update, so each muscle scales its turn by the frame time, not the fixed
        // step.
        foreach (var m in muscles) m.ActivateMuscle();
        Walk();
    }
}
