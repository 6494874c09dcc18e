/*
 * Holds the ids that ReportManager passes to ReportEvent, ReportGameTimes and OnEvenToOnlyOnce,
 * each sent together with a game name, mode name or level. The values are constants, copied into a
 * calling assembly when it is compiled, so a changed value reaches such a caller only after it is
 * rebuilt.
 */
namespace ZELSDK;

/// <summary>Old-style event ids. Those ending in "_" are prefixes: the game name is appended.</summary>
public static class ReportDefine
{
    public const string playtime = "playtime";
    public const string playtimeGameModel = "playtime_";
    public const string starttimes = "starttimes";
    public const string starttimesGameModel = "starttimes_";
    public const string overtimes = "overtimes";
    public const string overtimesGameModel = "overtimes_";
    /// <summary>
    /// A prefix too, though its name lacks GameModel: level 7 is sent as this text plus the game
    /// name, with "7" beside it.
    /// </summary>
    public const string levelstarttimes = "levelstarttimes_";
    public const string levelovertimes = "levelovertimes_";
    public const string levelFirsstarttimes = "levelFirststarttimes_";
    public const string levelFirstovertimes = "levelFirstovertimes_";
    public const string playpeople = "playpeople";
    public const string playpeopleGameModel = "playpeople_";

    // Not sent by the shell; kept for the hot-fix code.
    public const string Videoalive = "videoalive";
    public const string VideoaliveGameModel = "videoalive_";
    public const string VideoUnlock = "videounlock";
    public const string VideoUnlockGameModel = "videounlock_";
    public const string Videoreward = "videoreward";
    public const string VideorewardGameModel = "videoreward_";
    public const string FirsStartGametimes = "firstOpentimes_";
    public const string StartGametimes = "Opentimes_";
}
