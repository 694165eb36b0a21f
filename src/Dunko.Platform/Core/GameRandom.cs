namespace Dunko.Platform;

// The one place the system's generator is used: everything else draws from a scene's GameRandom.
#pragma warning disable RS0030
/// <summary>Seedable random numbers: ints half-open, floats closed.</summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int? seed = null) => _rng = seed is { } s ? new Random(s) : new Random();

    public void Reseed(int seed) => _rng = new Random(seed);

    /// <summary>Uniform int in [min, max); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>Uniform float in [min, max] (either order).</summary>
    public float Range(float min, float max)
    {
        // NextDouble is [0,1); scale a 24-bit draw over [0,1] so both ends can occur.
        var t = _rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>Uniform value in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
#pragma warning restore RS0030
