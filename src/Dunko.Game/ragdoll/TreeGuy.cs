using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A walker that wanders left or right at random and now and then plants a growing tree.</summary>
public sealed class TreeGuy : Walker
{
    public Transform? dunko;
    private Rigidbody? rbBody;
    public Template? treePrefab;
    public Transform? treePos;
    public Muscle[] muscles = Array.Empty<Muscle>();
    public Transform? body;

    /// <summary>How long a planted tree stands.</summary>
    public const float TreeLife = 45f;

    protected override void Start()
    {
        dunko = Controller.instance?.dunko;
        rbBody = body?.GameObject.GetComponent<Rigidbody>();
        Invoke(PlantTree, 1f);
        // Without a direction set here he would stand until the first PlantTree run.
        MoveToRandomDir();
    }

    private void MoveToRandomDir()
    {
        var r = Random.Value;
        // Exactly 0.5 goes right. Deriving the second flag from the first keeps them opposite,
        // which Update needs to step at all.
        goLeft = r > 0.5f;
        goRight = !goLeft;
    }

    private void PlantTree()
    {
        // One on its way out (a reset) plants nothing that would outlive it.
        if (GameObject.IsRemoving) return;
        // Removal is booked together with the spawn, which bounds the number standing: at one run
        // a second, about 45 at most.
        if (Random.Range(0, 5) == 4 && treePrefab != null && treePos != null)
            Remove(Spawn(treePrefab, treePos.Position, Quaternion.Identity), TreeLife);
        MoveToRandomDir();
        // A multiplier of 4 cuts the wait to 0.25 s, so he turns more often as well as planting
        // more.
        Invoke(PlantTree, 1f / (Controller.instance?.GetSandboxMulti() ?? 1f));
    }

    protected override void Update()
    {
        Walk();
    }

    protected override void FixedUpdate()
    {
        foreach (var m in muscles) m.ActivateMuscle();
    }
}
