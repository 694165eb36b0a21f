using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>Grows without limit until something removes it.</summary>
public sealed class Tree : Behaviour
{
    /// <summary>Scale units per second.</summary>
    public float growSpeed;

    protected override void Update() => Transform.LocalScale += Vector3.One * (growSpeed * Time.DeltaTime);
}
