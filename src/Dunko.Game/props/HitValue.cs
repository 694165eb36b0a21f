using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// What a prop is worth when it touches Dunko, and what the touch does to it; read by his hit
/// sensors on the object whose collider made the contact. A prop without one pays only for how
/// hard it strikes.
/// </summary>
public sealed class HitValue : Component
{
    /// <summary>Paid on every contact, however slow.</summary>
    public int points;

    /// <summary>"Hit" sounds with the points.</summary>
    public bool sound = true;

    /// <summary>The prop's body stops dead on him (a bean).</summary>
    public bool stopsDead;

    /// <summary>
    /// A shot, spent on him: it explodes if it is explosive (the blast pays instead), else it pays
    /// once and is removed, and his struck bone gives.
    /// </summary>
    public bool spent;

    /// <summary>The contact then counts as an impact if it is fast enough (a kick, a knock-down).</summary>
    public bool impact = true;
}
