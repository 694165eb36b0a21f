using Dunko.Platform;

namespace Dunko.Game;

// Built first by the scene builder once the save branch merges: it loads the scramble key.
public sealed class KeyLoader : Behaviour { }
