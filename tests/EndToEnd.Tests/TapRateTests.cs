namespace Velk.EndToEnd.Tests;

/// <summary>
/// Scripted players who win: one who taps at a steady rate, and the same steady rate on a faster
/// chapter after a shield was bought. The game runs on the real clock while they tap in real time,
/// so they run alone (<see cref="OneAtATime"/>): a frame delayed by the tests beside them turns a
/// close level.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class TapRateTests
{
    [Theory]
    [Trait("Tier", "Loopback")]
    [InlineData("steady-1-1.txt", -1, 0, "level 1 won", 3)]
    [InlineData("steady-3-3.txt", 23, 30, "level 23 won", 1)]
    public void AScriptedPlayerWinsByTheTapRateTheChapterAndTheItemsBought(string script, int level, int coins, string outcome, int stars) =>
        ScriptedPlayer.Plays(script, level, coins, outcome, stars);
}
