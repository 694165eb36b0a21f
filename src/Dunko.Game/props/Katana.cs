using Dunko.Platform;

namespace Dunko.Game;

/// <summary>A spinning sword: turned directly about its own axis every physics step.</summary>
public sealed class Katana : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed;

    protected override void FixedUpdate()
    {
        var multi = Controller.instance?.GetSandboxMulti() ?? 1f;
        Transform.Angle += rotateSpeed * multi * Time.FixedDeltaTime;
    }
}
