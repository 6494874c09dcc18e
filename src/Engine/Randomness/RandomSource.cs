namespace Velk.Engine;

/// <summary>
/// The engine's random numbers: the current world's generator for game code, which tests (and
/// replays) seed with <see cref="InitState"/> so a draw is the same on every run. Main thread only.
/// </summary>
public static class RandomSource
{
    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => World.Running.Random = new Random(seed);

    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : World.Running.Random.Next(minInclusive, maxExclusive);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (float)World.Running.Random.NextDouble() * (max - min);

    /// <summary>A number from 0 up to 1.</summary>
    public static float Value => (float)World.Running.Random.NextDouble();
}
