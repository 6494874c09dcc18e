namespace HotFix_Morvel.Config;

/// <summary>
/// The list cells of a level row in the configuration's cell encoding, read with the shell's
/// <c>ConfigUtils.ToObject</c> (fields in cell order).
/// </summary>
public sealed class LevelRules
{
    /// <summary>(item, count) pairs; item 4 is coins.</summary>
    public List<int[]> rewards = new();

    /// <summary>Waves of (soldier, count) groups.</summary>
    public List<List<int[]>> waves = new();

    public int Coins => rewards.Where(r => r.Length == 2 && r[0] == GameTables.CoinItem).Sum(r => r[1]);

    public int EnemyCount => waves.Sum(w => w.Sum(g => g.Length == 2 ? g[1] : 0));
}
