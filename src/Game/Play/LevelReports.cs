/*
 * Sends one analytics record for each moment of a level run. Every method takes the same path: get
 * the current report manager, leave silently if there is none, ask it for a typed record, fill in
 * the level fields and hand the record to the matching send method. Nothing is kept between calls,
 * so the caller holds the order: LevelScreen sends Start first, and Complete, Fail or Quit ends
 * the run.
 */
using ZELSDK;
using ZELSDK.NewReport.JsonProperties;

namespace HotFix_Morvel.Play;

/// <summary>The level's analytics through the shell's report manager, which checks their order and times the level.</summary>
public static class LevelReports
{
    /// <summary>
    /// Looked up again on each use, so a manager that appears or goes away later is noticed;
    /// callers need no null check of their own.
    /// </summary>
    private static ReportManager? Reports => ReportManager.Instance;

    public static void Start(int level)
    {
        if (Reports is not { } r)
            return;
        game_start record = r.GetNewReportJsonData<game_start>(true, false);
        record.mode_level = level;
        r.NewReportGameStart(record, level);
    }

    /// <summary>
    /// LevelScreen passes the number of defeated soldiers as the score, both here and at the end of
    /// the level.
    /// </summary>
    public static void Progress(int level, int wave, int score)
    {
        if (Reports is not { } r)
            return;
        game_progress record = r.GetNewReportJsonData<game_progress>(true, false);
        record.mode_level = level;
        record.mode_level_progress = wave;
        record.mode_level_score = score;
        r.NewReportGameProgress(record);
    }

    public static void Pause(int level)
    {
        if (Reports is not { } r)
            return;
        game_pause record = r.GetNewReportJsonData<game_pause>(true, false);
        record.mode_level = level;
        r.NewReportGamePause(record);
    }

    public static void Continue(int level)
    {
        if (Reports is not { } r)
            return;
        game_continue record = r.GetNewReportJsonData<game_continue>(true, false);
        record.mode_level = level;
        r.NewReportGameContinue(record);
    }

    public static void Complete(int level, int score)
    {
        if (Reports is not { } r)
            return;
        game_complete record = r.GetNewReportJsonData<game_complete>(true, false);
        record.mode_level = level;
        record.mode_level_score = score;
        r.NewReportGameComplete(record, level);
    }

    public static void Fail(int level, int score)
    {
        if (Reports is not { } r)
            return;
        game_fail record = r.GetNewReportJsonData<game_fail>(true, false);
        record.mode_level = level;
        record.mode_level_score = score;
        r.NewReportGameFail(record, level);
    }

    public static void Quit(int level)
    {
        if (Reports is not { } r)
            return;
        game_quit record = r.GetNewReportJsonData<game_quit>(true, false);
        record.mode_level = level;
        r.NewReportGameQuit(record);
    }
}
