namespace Archery.Engine;

/// <summary>Uniform random numbers; the same seed gives the same sequence.</summary>
public sealed class GameRandom
{
    private Random _rng;
    public GameRandom(int seed) => _rng = new Random(seed);
    /// <summary>An integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);
    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);
}
