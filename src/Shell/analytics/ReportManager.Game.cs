using Velk.Engine;
using ZELSDK.CashData;
using ZELSDK.NewReport.JsonProperties;

namespace ZELSDK;

public sealed partial class ReportManager
{
    /// <summary>Game start: "playpeople" once, <c>start_first</c> once and <c>start</c>, then the play-time timer.</summary>
    public void StartMineGame()
    {
        OnEvenToOnlyOnce(ReportDefine.playpeople, GameName);
        if (isUseNewReport)
            NewStartMineGame();
        // Its id is not kept: it runs as long as the time module.
        AddReportTimer(ReportMineGameTimes);
    }

    public void NewStartMineGame()
    {
        start_first first = Fresh<start_first>();
        start start = Fresh<start>();
        var cash = CashDataUtility.SDKCashData;
        start.game_name_last = cash.lastGameName;
        // A game that never set its name is stored as none, not as a game named "".
        cash.lastGameName = start.game_name;
        string? name = first.game_name;
        if (!cash.GameIsplayed.Contains(name))
            cash.GameIsplayed.Add(name);
        first.game_total = cash.GameIsplayed.Count;
        OnNewEventOnlyOnce(first);
        OnNewEvent(start);
        CashDataUtility.SaveData();
    }

    public void ReportMineGameTimes(int times) => ReportGamePlayTime(times);

    public void ReportGamePlayTime(int times)
    {
        ReportGameTimes(ReportDefine.playtime, times * 1000, GameName);
        if (isUseNewReport)
            NewReportGamePlayTime(times);
    }

    public void NewReportGamePlayTime(int times)
    {
        gaming record = Fresh<gaming>();
        record._duration = times;
        OnNewEvent(record);
    }

    /// <summary>Ends every mode timer; <paramref name="Args"/> is not read.</summary>
    public void MineGameExitLogic(object[]? Args)
    {
        foreach (int id in dicGameModelLoopTimer.Values)
            TimeModule.Instance.RemoveLoopTimer(id);
        dicGameModelLoopTimer.Clear();
    }

    /// <summary>Switches the current mode. The old mode's timer is the caller's to stop first.</summary>
    public void StartGameModel(string? mineGameModel)
    {
        if (string.IsNullOrEmpty(mineGameModel))
        {
            EngineLog.Error("切换模式失败，模式名称为空字符串");
            return;
        }
        if (!HasModes)
            return;
        EngineLog.Info("离开模式[" + ModeName + "]");
        SDKAppSetting.mineGameModelName = mineGameModel;
        OnEvenToOnlyOnce(ReportDefine.playpeopleGameModel + GameName, mineGameModel);
        if (isUseNewReport)
            NewStartGameModel(mineGameModel);
        EngineLog.Info("开始模式[" + mineGameModel + "]");
        if (mineGameModel != NoModes)
            AddGmaeModeTimer(mineGameModel);
    }

    public void NewStartGameModel(string mineGameModel)
    {
        mode_start record = Fresh<mode_start>();
        record.mode_name = mineGameModel;
        OnNewEvent(record);
    }

    public void AddGmaeModeTimer(string mineGameModel)
    {
        if (dicGameModelLoopTimer.ContainsKey(mineGameModel))
        {
            EngineLog.Error("已存在当前模式[" + mineGameModel + "]的计时器");
            return;
        }
        if (dicGameModelLoopTimer.Count > 0)
        {
            EngineLog.Error("模式计时器必须唯一，请先停掉之前的模式计时器");
            return;
        }
        dicGameModelLoopTimer[mineGameModel] = AddReportTimer(ReportGameModelTimes);
    }

    public void ReportGameModelTimes(int times) => ReportGameModelPlayTime(times);

    public void RemoveGameModeLoopTimer(int time) => ReportGameModelPlayTime(time);

    public void ReportGameModelPlayTime(int times)
    {
        if (isUseNewReport)
        {
            mode_gaming record = Fresh<mode_gaming>();
            record._duration = times;
            record.mode_name = ModeName;
            OnNewEvent(record);
        }
        ReportGameTimes(ReportDefine.playtimeGameModel + GameName, times * 1000, ModeName);
    }

    /// <summary>Stops the mode's timer, reporting the seconds of its unfinished period at once.</summary>
    public void StopGameModeTimer(string mineGameModel)
    {
        if (!dicGameModelLoopTimer.Remove(mineGameModel, out int id))
            return;
        TimeModule.Instance.RemoveLoopTimer(id, RemoveGameModeLoopTimer);
    }
}
