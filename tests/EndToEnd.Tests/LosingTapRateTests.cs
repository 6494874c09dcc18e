namespace Velk.EndToEnd.Tests;

/// <summary>
/// Scripted players who lose: one who stops tapping, and the steady rate that wins the first
/// chapter on the faster third without the shield. Frames delayed by load only make a loss surer,
/// so these run beside the other tests.
/// </summary>
public sealed class LosingTapRateTests
{
    [Theory]
    [Trait("Tier", "Loopback")]
    [InlineData("idle-1-1.txt", -1, 0, "level 1 lost", 0)]
    [InlineData("steady-3-3.txt", 23, 0, "level 23 lost", 0)]
    public void AScriptedPlayerLosesByTheTapRateTheChapterAndTheItemsBought(string script, int level, int coins, string outcome, int stars) =>
        ScriptedPlayer.Plays(script, level, coins, outcome, stars);
}
