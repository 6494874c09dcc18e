/*
 * Reports the life of a level: its start, periodic level time, events during play, and its end by
 * skip, failure, completion or quitting. NewReportGameStart sets mode_Level and EnterLvReport and
 * starts the level timer; SendInLevel then accepts events only while EnterLvReport is true,
 * stamping each with the mode name and level time. EndLevel clears that flag and removes the
 * timer, so a new start must come before further level events, quitting excepted. Old-style counts
 * and new-style records are switched separately by isUseOldReport and isUseNewReport.
 */
using System.Globalization;
using Velk.Engine;
using ZELSDK.NewReport.JsonProperties;

namespace ZELSDK;

public sealed partial class ReportManager
{
    private const string NeedsStart = "上报不合法，请先开始关卡GameStart上报";

    /// <summary>Level start: old-style start counts, then the record with a new level timer.</summary>
    public void NewReportGameStart(game_start? game_Start, int LevelId)
    {
        if (isUseOldReport)
        {
            if (isUseNewReport && game_Start is null)
            {
                MissingRecord("GameStart");
                return;
            }
            // The record's own level wins when new reports are on: with mode_level 12 and LevelId
            // 7 the count goes to "12", and to "7" with old reports alone. The check above has
            // already ruled out a null record in the first case.
            string level = (isUseNewReport ? game_Start!.mode_level : LevelId).ToString(CultureInfo.InvariantCulture);
            ReportEvent(ReportDefine.starttimes, GameName, 0);
            if (HasModes)
                ReportEvent(ReportDefine.starttimesGameModel + GameName, ModeName, 0);
            if (IsLevelMode)
            {
                ReportEvent(ReportDefine.levelstarttimes + GameName, level, 0);
                OnEvenToOnlyOnce(ReportDefine.levelFirsstarttimes + GameName, level);
            }
        }
        if (!isUseNewReport || game_Start is null)
            return;
        game_Start.mode_name = ModeName;
        // Kept because the timer action and the video reports read it later, when this record is
        // no longer at hand.
        mode_Level = game_Start.mode_level;
        EnterLvReport = true;
        // The value -1 means no level timer. If a start follows another without an end between
        // them, the former timer would otherwise run on beside the new one, its id overwritten
        // below.
        if (levelLoopTimer != -1)
            StopGameLoopTimer();
        levelLoopTimer = AddReportTimer(ReportGameTimes);
        OnNewEvent(game_Start);
    }

    /// <summary>Level timer action: the cached level-time record, not cleared, so what the game set on it is sent each time.</summary>
    public void ReportGameTimes(int time)
    {
        // The argument covers one stretch, not the whole level: LoopTimerData passes its full
        // period, or on focus loss the whole seconds of a partial one, 12.7 giving 12.
        level_gaming record = GetNewReportJsonData<level_gaming>(false, false);
        record.mode_level = mode_Level;
        record._duration = time;
        NewReportGameLevelTime(record);
    }

    public void NewReportGameLevelTime(level_gaming? record)
    {
        if (!isUseNewReport || record is null)
            return;
        record.mode_name = ModeName;
        OnNewEvent(record);
    }

    public void NewReportGameProgress(game_progress? record) => SendInLevel(record, "关卡进度[GameProgress]", modeFirst: true);

    public void NewReport_game_foreground(game_foreground? record) => SendInLevel(record, "关卡进度[foreground]", modeFirst: true);

    public void NewReport_game_background(game_background? record) => SendInLevel(record, "关卡进度[background]", modeFirst: true);

    public void NewReportGameFoul(game_foul? record) => SendInLevel(record, "关卡犯规[GameFoul]");

    public void NewReportGameRevive(game_revive? record) => SendInLevel(record, "关卡复活[GameRevive]");

    /// <summary>
    /// Pausing leaves EnterLvReport set, so the continue event that follows is still accepted.
    /// </summary>
    public void NewReportGamePause(game_pause? record) => SendInLevel(record, "关卡暂停[GamePause]", after: PauseGameLoopTimer);

    public void NewReportGameContinue(game_continue? record) => SendInLevel(record, "关卡继续[GameContinue]", after: PlayGameLoopTimer);

    public void NewReportGameSkip(game_skip? record) => SendInLevel(record, "关卡跳过[GameSkip]", after: EndLevel);

    /// <summary>Level failed. <paramref name="LevelId"/> is not used.</summary>
    public void NewReportGameFail(game_fail? game_Fail, int LevelId)
    {
        if (isUseOldReport)
        {
            if (isUseNewReport && game_Fail is null)
            {
                MissingRecord("GameFail");
                return;
            }
            // These counts go out before SendInLevel checks for a started level, so they do not
            // depend on EnterLvReport.
            ReportOverTimes();
        }
        SendInLevel(game_Fail, "关卡失败[GameFail]", after: EndLevel);
    }

    public void NewReportGameComplete(game_complete? game_Complete, int LevelId)
    {
        if (isUseOldReport)
        {
            if (isUseNewReport && game_Complete is null)
            {
                MissingRecord("GameComplete");
                return;
            }
            ReportOverTimes();
            if (IsLevelMode)
            {
                string level = (isUseNewReport ? game_Complete!.mode_level : LevelId).ToString(CultureInfo.InvariantCulture);
                ReportEvent(ReportDefine.levelovertimes + GameName, level, 0);
                OnEvenToOnlyOnce(ReportDefine.levelFirstovertimes + GameName, level);
            }
        }
        SendInLevel(game_Complete, "关卡完成[GameComplete]", after: EndLevel);
    }

    /// <summary>Level left: sent whether or not a level was started.</summary>
    public void NewReportGameQuit(game_quit? record)
    {
        if (!isUseNewReport || record is null)
            return;
        record.mode_name = ModeName;
        // Read before EndLevel, which removes the timer and sets its id to -1.
        record._duration = GetGameLevelTime();
        EndLevel();
        OnNewEvent(record);
    }

    public int GetGameLevelTime() => TimeModule.Instance.GetLoopTimerValue(levelLoopTimer);

    public void StopGameLoopTimer()
    {
        TimeModule.Instance.RemoveLoopTimer(levelLoopTimer);
        levelLoopTimer = -1;
    }

    public void PauseGameLoopTimer() => TimeModule.Instance.PauseLoopTimer(levelLoopTimer);

    public void PlayGameLoopTimer() => TimeModule.Instance.PlayLoopTimer(levelLoopTimer);

    private void EndLevel()
    {
        EnterLvReport = false;
        StopGameLoopTimer();
    }

    private void ReportOverTimes()
    {
        ReportEvent(ReportDefine.overtimes, GameName, 0);
        if (HasModes)
            ReportEvent(ReportDefine.overtimesGameModel + GameName, ModeName, 0);
    }

    // The level time is read before the timer is paused or removed.
    private void SendInLevel<T>(T? record, string what, bool modeFirst = false, Action? after = null)
        where T : NewReportJsonPropertiesBase, ILevelRecord
    {
        // A null record ends here without a log entry and before the after action runs, so the
        // level stays open and its timer is untouched.
        if (!isUseNewReport || record is null)
            return;
        if (modeFirst)
            record.mode_name = ModeName;
        // After a completion, for instance, a late failure event is logged and dropped here, until
        // the next start sets the flag again.
        if (!EnterLvReport)
        {
            EngineLog.Error(what + NeedsStart);
            return;
        }
        record.mode_name = ModeName;
        record._duration = GetGameLevelTime();
        after?.Invoke();
        OnNewEvent(record);
    }

    // With both kinds of events in use these reports need their record; nothing is sent without it.
    private static void MissingRecord(string what) =>
        EngineLog.Error("关卡[" + what + "]上报失败，缺少上报数据");
}
