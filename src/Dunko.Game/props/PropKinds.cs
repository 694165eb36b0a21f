using Dunko.Platform;

namespace Dunko.Game;

// Props and creatures that the resets clear. Their own issues give them their behaviour; the
// clean-up only needs to find them.
public sealed class ExplosiveDunko : Behaviour { }
public sealed class Weapon : Behaviour { }
public sealed class PelgrumRobot : Behaviour { }
public sealed class Ball : Behaviour { }
public sealed class Willy : Behaviour { }
public sealed class Katana : Behaviour { }
public sealed class OrangeMilk : Behaviour { }
public sealed class Tree : Behaviour { }
public sealed class TreeGuy : Behaviour { }
public sealed class AppleJuice : Behaviour { }
public sealed class AppleMilk : Behaviour { }
