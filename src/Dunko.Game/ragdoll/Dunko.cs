using Dunko.Platform;

namespace Dunko.Game;

// Placeholder: the ragdoll behaviour is being built; fields other code reads are declared here.
public sealed class Dunko : Behaviour
{
    public Controller? controller;
    public Transform? body;
    public bool inLevelMode;
    public int totalHealth;
    public int health;
}
