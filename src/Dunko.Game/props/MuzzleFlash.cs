using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A flash sprite at a gun's muzzle, shown for a moment after each shot.</summary>
public sealed class MuzzleFlash : Behaviour
{
    public SpriteRenderer? flash;
    public float showTime = 0.06f;
    private float hideAt;

    /// <summary>Flashes the muzzle at this tip, if it has one.</summary>
    public static void At(Transform? tip)
    {
        if (tip?.GameObject.GetComponent<MuzzleFlash>() is { } m) m.Flash();
    }

    public void Flash()
    {
        if (flash == null) return;
        flash.Shown = true;
        // A fresh angle each shot, so rapid fire does not look like one frozen picture.
        flash.Transform.LocalAngle = Random.Range(-12f, 12f);
        hideAt = Time.Time + showTime;
    }

    protected override void Start()
    {
        if (flash != null && hideAt == 0f) flash.Shown = false;
    }

    protected override void Update()
    {
        if (flash is { Shown: true } && Time.Time >= hideAt) flash.Shown = false;
    }
}
