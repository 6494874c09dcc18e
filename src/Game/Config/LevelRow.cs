namespace HotFix_Morvel.Config;

/// <summary>A row of the level table, read by position (the query names the columns in this order).</summary>
public sealed class LevelRow
{
    public int Id { get; set; }
    public int Chapter { get; set; }
    public int Idx { get; set; }
    public int Seconds { get; set; }
    public int Lives { get; set; }
    public double Speed { get; set; }
    public double SpawnEvery { get; set; }
    public string Rewards { get; set; } = "";
    public string Waves { get; set; } = "";
    public double MapX { get; set; }
    public double MapY { get; set; }
    public int Soldier { get; set; }

    public const string Select = "select id, chapter, idx, seconds, lives, speed, spawn_every, rewards, waves, map_x, map_y, soldier from level order by id";
}
