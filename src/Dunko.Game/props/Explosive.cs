using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// An explosive prop. Only the entry point the hit sensors call exists so far; the explosion
/// itself (score, pushes, effect) arrives with the explosives and guns.
/// </summary>
public class Explosive : Behaviour
{
    public virtual void Explode() { }
}
