namespace Velk.Engine;

/// <summary>
/// The engine's random numbers: one generator for game code, which tests (and replays) seed with
/// <see cref="InitState"/> so a draw is the same on every run. Main thread only.
/// </summary>
public static class RandomSource
{
    private static Random generator = new();

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => generator = new Random(seed);

    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : generator.Next(minInclusive, maxExclusive);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (float)generator.NextDouble() * (max - min);

    /// <summary>A number from 0 up to 1.</summary>
    public static float Value => (float)generator.NextDouble();
}
