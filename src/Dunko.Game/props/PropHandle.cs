using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// A "Prop"-tagged child of a prop that scores under a tag of its own (the banana, the rubber
/// ball): the resets clear every "Prop" object, and this one takes its prop along.
/// </summary>
public sealed class PropHandle : Behaviour
{
    protected override void OnRemoved()
    {
        // The prop's own removal reaches here too, with the prop already on its way out.
        if (Transform.Parent is { } prop) Remove(prop.GameObject);
    }
}
