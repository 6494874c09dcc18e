/*
 * Checks what ReportManager hands to the SDK: which events go out, in which order, and with which
 * names, counts and durations. Each test has its own SdkTestWorld, which records the SDK calls;
 * Events reads them as text of the form method|argument|argument, and LastNewEvent gives the JSON
 * of one record. Time moves through world.Step, whose steps add up to the reported seconds, so
 * durations are compared exactly. Tests about stored data open further worlds on a shared folder
 * to play a restart.
 */
using Velk.Engine;
using Velk.Shell.Tests.Sdk;
using ZELSDK;
using ZELSDK.CashData;
using ZELSDK.NewReport.JsonProperties;

namespace Velk.Shell.Tests.Analytics;

public sealed class ReportManagerTests : IDisposable
{
    private readonly SdkTestWorld world = new();
    private readonly ReportManager reports;

    public ReportManagerTests()
    {
        VAZEVORoderiz.InitSDK();
        // Read only after InitSDK, which has to come first for the instance to be there.
        reports = ReportManager.Instance!;
        // The name appears in the expected events and also begins the name of the data file,
        // gCashData.txt.
        SDKAppSetting.MineGameName = "g";
    }

    public void Dispose() => world.Dispose();

    private List<string> Events() => world.Sdk.Events();

    /// <summary>
    /// Empties the record after reading it, so later checks see only what follows. LastNewEvent
    /// then no longer finds the earlier records either.
    /// </summary>
    private List<string> TakeEvents()
    {
        List<string> events = Events();
        world.Sdk.Calls.Clear();
        return events;
    }

    /// <summary>
    /// Uses the cached game_start record. The level goes in twice, on the record and as the
    /// argument, and both must agree.
    /// </summary>
    private game_start Start(int level)
    {
        game_start record = reports.GetNewReportJsonData<game_start>(true, false);
        record.mode_level = level;
        reports.NewReportGameStart(record, level);
        return record;
    }

    private static string Member(string json, string name)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // ToString turns numbers and strings alike into text, so a duration of 5 is compared as
        // "5". A missing name throws and fails the test.
        return doc.RootElement.GetProperty(name).ToString();
    }

    /// <summary>
    /// Takes the newest call with this id and throws when there is none. Calls of
    /// onNewEventOnlyOnce do not match.
    /// </summary>
    private string LastNewEvent(string id) =>
        (string)world.Sdk.Calls.Last(c => c.Method == "onNewEvent" && (string)c.Args[0]! == id).Args[1]!;

    [Fact]
    public void ALevelStartInALevelModeSendsItsOldEventsInOrderThenTheRecord()
    {
        SDKAppSetting.mineGameModelName = "MainLevelModel";
        Start(3);
        List<string> events = Events();
        Assert.Equal(
            ["onEvent|starttimes|g|0", "onEvent|starttimes_g|MainLevelModel|0", "onEvent|levelstarttimes_g|3|0",
             "onEventOnlyOnce|levelFirststarttimes_g|3|1"],
            events.Take(4));
        // The record comes after the four old events; only its two ends are compared.
        Assert.StartsWith("onNewEvent|game_start|{\"mode_name\":\"MainLevelModel\",\"mode_level\":3,", events[4]);
        Assert.EndsWith(",\"game_name\":\"g\"}", events[4]);
        Assert.Equal(5, events.Count);
        Assert.Equal(3, ReportManager.mode_Level);
    }

    [Fact]
    public void ProgressIsRefusedBeforeAStartAndAfterACompleteUntilTheNextStart()
    {
        var progress = new game_progress();
        reports.NewReportGameProgress(progress);
        Assert.Empty(Events());
        Assert.Contains("关卡进度[GameProgress]上报不合法，请先开始关卡GameStart上报", world.Log());

        Start(1);
        world.Step(5);
        reports.NewReportGameComplete(reports.GetNewReportJsonData<game_complete>(true, false), 1);
        TakeEvents();
        // Without this, the check below would find the line logged by the first refusal and pass
        // even if the second one logged nothing.
        EngineLog.ClearRecent();
        reports.NewReportGameProgress(progress);
        Assert.Empty(Events());
        Assert.Contains("关卡进度[GameProgress]上报不合法，请先开始关卡GameStart上报", world.Log());

        Start(2);
        world.Step(4);
        TakeEvents();
        reports.NewReportGameProgress(progress);
        // Counts from Start(2): 4 seconds, without the 5 of the finished level.
        Assert.Equal("4", Member(LastNewEvent("game_progress"), "_duration"));
    }

    [Theory]
    [InlineData("fail", "关卡失败[GameFail]上报不合法，请先开始关卡GameStart上报")]
    [InlineData("complete", "关卡完成[GameComplete]上报不合法，请先开始关卡GameStart上报")]
    public void AnEndWithoutAStartStillSendsItsOldHalf(string end, string error)
    {
        // In a game without modes, the old events per mode and per level stay out, which leaves
        // the single overtimes event.
        SDKAppSetting.mineGameModelName = "None";
        if (end == "fail")
            reports.NewReportGameFail(new game_fail(), 1);
        else
            reports.NewReportGameComplete(new game_complete(), 1);
        // The old event goes out although no level was started; only the new record is refused,
        // with the error in the log.
        Assert.Equal(["onEvent|overtimes|g|0"], Events());
        Assert.Contains(error, world.Log());
    }

    [Theory]
    [InlineData("complete")]
    [InlineData("fail")]
    [InlineData("skip")]
    public void ALevelEndCarriesTheLevelTimeUpToItAndEndsTheTimer(string end)
    {
        Start(1);
        world.Step(5);
        reports.NewReportGamePause(new game_pause());
        world.Step(20);
        reports.NewReportGameContinue(new game_continue());
        world.Step(7);
        switch (end)
        {
            case "complete":
                reports.NewReportGameComplete(reports.GetNewReportJsonData<game_complete>(true, false), 1);
                break;
            case "fail":
                reports.NewReportGameFail(reports.GetNewReportJsonData<game_fail>(true, false), 1);
                break;
            default:
                reports.NewReportGameSkip(reports.GetNewReportJsonData<game_skip>(true, false));
                break;
        }

        // 5 seconds before the pause and 7 after it make 12; the 20 paused seconds are left out.
        Assert.Equal("12", Member(LastNewEvent("game_" + end), "_duration"));
        Assert.False(reports.EnterLvReport);
        // -1 is the id that stands for no level timer.
        Assert.Equal(-1, reports.levelLoopTimer);
        // A whole period of 30 seconds passes, so a timer left running would have sent its
        // level_gaming record by now.
        world.Step(30);
        Assert.DoesNotContain(Events(), e => e.StartsWith("onNewEvent|level_gaming", StringComparison.Ordinal));
        Assert.Empty(TimeModule.Instance.loopTimers);
    }

    [Fact]
    public void PausedLevelTimeDoesNotGrow()
    {
        Start(1);
        world.Step(5);
        reports.NewReportGamePause(new game_pause());
        Assert.Equal("5", Member(LastNewEvent("game_pause"), "_duration"));
        world.Step(20);
        reports.NewReportGameContinue(new game_continue());
        Assert.Equal("5", Member(LastNewEvent("game_continue"), "_duration"));
        world.Step(3);
        reports.NewReportGameFoul(new game_foul());
        // 5 seconds before the pause plus 3 after it; the 20 in between do not count.
        Assert.Equal("8", Member(LastNewEvent("game_foul"), "_duration"));
    }

    [Fact]
    public void PauseRightAfterTheStartStillPausesTheLevelTimer()
    {
        Start(1);
        reports.NewReportGamePause(new game_pause());
        world.Step(10);
        reports.NewReportGameContinue(new game_continue());
        // The edge case is a pause at a timer value of 0. If it were lost, the 10 seconds would
        // show up here.
        Assert.Equal("0", Member(LastNewEvent("game_continue"), "_duration"));
    }

    [Fact]
    public void ASecondStartReplacesTheLevelTimer()
    {
        Start(1);
        world.Step(10);
        Start(2);
        world.Step(4);
        reports.NewReportGameRevive(new game_revive());
        // 4 seconds since the second start, not 14 since the first.
        Assert.Equal("4", Member(LastNewEvent("game_revive"), "_duration"));
        // 4 and 26 make the 30 seconds of one period for the second timer. The first, if still
        // running, would have reached its own 30 on the way and sent a second record.
        world.Step(26);
        // Only the second timer reports its period, with the second level's number.
        List<string> levelTimes = Events().Where(e => e.StartsWith("onNewEvent|level_gaming")).ToList();
        Assert.Single(levelTimes);
        Assert.Contains("\"mode_level\":2,\"_duration\":30", levelTimes[0]);
        Assert.Single(TimeModule.Instance.loopTimers);
    }

    [Fact]
    public void LevelTimeRecordsKeepWhatTheGameSetOnTheCachedRecord()
    {
        // Both arguments false give the cached record, the same object the level timer fills
        // later. A new record for each period would lose the skin.
        reports.GetNewReportJsonData<level_gaming>(false, false).mode_level_skin = "red";
        Start(5);
        world.Step(30);
        Assert.Equal("red", Member(LastNewEvent("level_gaming"), "mode_level_skin"));
    }

    [Fact]
    public void QuitWithoutAStartSendsZeroLevelTime()
    {
        reports.NewReportGameQuit(new game_quit());
        Assert.Equal("0", Member(LastNewEvent("game_quit"), "_duration"));
        // The time is looked up under -1, the id of no timer; the lookup logs this line and the
        // record carries 0.
        Assert.Contains("GetLoopTimerValue，未找到对应ID[-1]的数据类", world.Log());
    }

    [Fact]
    public void SwitchingModesWithoutStoppingTheOldTimerRefusesTheNewTimer()
    {
        reports.StartGameModel("A");
        reports.StartGameModel("B");
        // The switch itself goes through: the mode changes and its start events are sent. Only the
        // timer for B is refused, because the one for A still runs.
        Assert.Equal("B", SDKAppSetting.mineGameModelName);
        Assert.Contains("onEventOnlyOnce|playpeople_g|B|1", Events());
        Assert.Contains(Events(), e => e.StartsWith("onNewEvent|mode_start|{\"mode_name\":\"B\""));
        Assert.Contains("模式计时器必须唯一，请先停掉之前的模式计时器", world.Log());
        Assert.Equal(["A"], reports.dicGameModelLoopTimer.Keys);
        // A still owns the running timer, so going back to it meets the other refusal, the one for
        // a mode that already has a timer.
        reports.StartGameModel("A");
        Assert.Contains("已存在当前模式[A]的计时器", world.Log());
    }

    [Fact]
    public void AGameWithoutModesIgnoresModeSwitches()
    {
        SDKAppSetting.mineGameModelName = "None";
        reports.StartGameModel("A");
        Assert.Equal("None", SDKAppSetting.mineGameModelName);
        Assert.Empty(Events());
        // An empty name is logged as an error even here, where a proper name is passed over.
        reports.StartGameModel("");
        Assert.Contains("切换模式失败，模式名称为空字符串", world.Log());
    }

    [Fact]
    public void StoppingAModeTimerReportsItsPartPeriodAtOnce()
    {
        reports.StartGameModel("A");
        world.Step(12);
        // Drops the events of the mode start, so the two counted below come from the stop alone.
        TakeEvents();
        reports.StopGameModeTimer("A");
        Assert.Equal(2, Events().Count);
        // The 12 seconds of the unfinished period go out in two units: seconds in the record,
        // milliseconds (12000) in the old event.
        Assert.StartsWith("onNewEvent|mode_gaming|{\"mode_name\":\"A\",\"_duration\":12,", Events()[0]);
        Assert.Equal("onDuration|playtime_g|A|12000", Events()[1]);
        Assert.Empty(reports.dicGameModelLoopTimer);
    }

    [Fact]
    public void TheGameStartCountsPlayedGamesAndPlayTimeEveryThirtySeconds()
    {
        // Stands for the game played before, which the start record has to name as game_name_last.
        CashDataUtility.SDKCashData.lastGameName = "before";
        reports.StartMineGame();
        Assert.Equal(
            ["onEventOnlyOnce|playpeople|g|1", "onNewEventOnlyOnce|start_first|{\"game_total\":1,\"game_name\":\"g\"}",
             "onNewEvent|start|{\"game_name_last\":\"before\",\"game_name\":\"g\"}"],
            TakeEvents());
        // The data is on disk right after the start, before any time has passed.
        Assert.True(File.Exists(world.PersistentPath + "/LocalFile/UserData/gCashData.txt"));
        world.Step(30);
        Assert.Equal(["onDuration|playtime|g|30000", "onNewEvent|gaming|{\"_duration\":30,\"game_name\":\"g\"}"], TakeEvents());
        world.Step(10);
        // Losing the focus sends the part period at once: 10 seconds, not a wait for the full 30.
        world.Host.World.SendFocus(false);
        Assert.Equal(["onDuration|playtime|g|10000", "onNewEvent|gaming|{\"_duration\":10,\"game_name\":\"g\"}"], TakeEvents());
    }

    [Fact]
    public void AGameThatNeverSetItsNameIsStoredAsNoneAndReadBackSo()
    {
        SDKAppSetting.MineGameName = null;
        reports.StartMineGame();
        Assert.Equal("onNewEvent|start|{\"game_name_last\":\"\",\"game_name\":null}", Events()[2]);
        string file = world.PersistentPath + "/LocalFile/UserData/CashData.txt";
        // The missing name is stored as a null entry in the list of played games, and the file
        // name has nothing in front of CashData.txt.
        Assert.StartsWith("{\"GameIsplayed\":[null],\"lastGameName\":null,", File.ReadAllText(file));

        // Dropping the data in memory first makes ReadData take it from the file.
        world.ForgetCachedData();
        CashDataUtility.ReadData();
        TakeEvents();
        reports.NewStartMineGame();
        // The total stays at 1 because the null entry read back counts as this same game. The last
        // name is now null, where the first start had an empty string.
        Assert.Equal(
            ["onNewEventOnlyOnce|start_first|{\"game_total\":1,\"game_name\":null}", "onNewEvent|start|{\"game_name_last\":null,\"game_name\":null}"],
            TakeEvents());
    }

    [Fact]
    public void TheCachedDataOfANamedGameSurvivesARestart()
    {
        string folder = SdkTestWorld.NewFolder();
        try
        {
            string[] played;
            // The first world is disposed before the second opens the same folder, so the file is
            // all that carries over.
            using (var earlier = new SdkTestWorld(folder))
                played = PlayAStartAndAGuide(earlier, "named");
            Assert.StartsWith("onNewEventOnlyOnce|start_first|{\"game_total\":1,", played[0]);
            Assert.Contains("\"game_name_last\":\"\"", played[1]);
            Assert.Contains("\"guide_count\":1", played[2]);

            using (var restarted = new SdkTestWorld(folder))
                played = PlayAStartAndAGuide(restarted, "named");
            // The same game is not counted twice, so the total stays at 1, while the guide count
            // goes on from 1 to 2.
            Assert.StartsWith("onNewEventOnlyOnce|start_first|{\"game_total\":1,", played[0]);
            Assert.Contains("\"game_name_last\":\"named\"", played[1]);
            Assert.Contains("\"guide_count\":2", played[2]);
            // The manager is created before the name is set, yet no CashData.txt without a name
            // may be left behind.
            Assert.Equal(["namedCashData.txt"], Directory.GetFiles(folder + "/LocalFile/UserData").Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AGameThatSetsItsNameForTheFirstTimeKeepsTheDataReadAtTheStart()
    {
        string folder = SdkTestWorld.NewFolder();
        try
        {
            using (var unnamed = new SdkTestWorld(folder))
                PlayAStartAndAGuide(unnamed, null);
            string[] played;
            using (var named = new SdkTestWorld(folder))
                played = PlayAStartAndAGuide(named, "named");
            // The nameless game of the first run and "named" make 2, so the data read before the
            // name was set is still in use. The guide count goes on in the same way.
            Assert.StartsWith("onNewEventOnlyOnce|start_first|{\"game_total\":2,", played[0]);
            Assert.Contains("\"guide_count\":2", played[2]);
            // The file of the nameless run stays on disk next to the new data.
            Assert.True(File.Exists(folder + "/LocalFile/UserData/CashData.txt"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // A start as the game makes it: the report manager is created (and reads the cached data)
    // before the game sets its name.
    private static string[] PlayAStartAndAGuide(SdkTestWorld run, string? gameName)
    {
        VAZEVORoderiz.InitSDK();
        SDKAppSetting.MineGameName = gameName;
        ReportManager.Instance!.StartMineGame();
        ReportManager.Instance.NewReportGuideStart(5, "m", 1);
        // The prefix matches onNewEvent and onNewEventOnlyOnce and drops the old events, so
        // callers find start_first, start and the guide record at 0, 1 and 2.
        return run.Sdk.Events().Where(e => e.StartsWith("onNew", StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public void AGuideSkippedAfterItWasCompletedCountsTwo()
    {
        reports.NewReportGuideStart(7, "Main", 1);
        reports.NewReportGuideComplete(7, "Main", 1);
        // Completing leaves the count at 1; the skip after it raises it to 2.
        reports.NewReportGuideSkip(7, "Main", 2);
        Assert.Equal("1", Member(LastNewEvent("guide_start"), "guide_count"));
        Assert.Equal("1", Member(LastNewEvent("guide_complete"), "guide_count"));
        string skip = LastNewEvent("guide_skip");
        Assert.Equal("{\"guide_id\":\"7\",\"guide_count\":2,\"mode_name\":\"Main\",\"mode_level\":2,\"game_name\":\"g\"}", skip);
        // The raised count is also in the file by the time the skip call returns.
        Assert.Contains("{\"guideId\":7,\"count\":2}", File.ReadAllText(world.PersistentPath + "/LocalFile/UserData/gCashData.txt"));
    }

    [Theory]
    [InlineData("Shop", "Battle", "Battle")]
    [InlineData("Shop", "", "")]
    public void AWindowReportsItsModeArgument(string ui, string mode, string expected)
    {
        // Differs from both mode arguments, so a record that fell back to the current mode would
        // show "Other". An empty argument stays empty too.
        SDKAppSetting.mineGameModelName = "Other";
        reports.NewReportOpenUI(ui, mode, "", "ignored");
        Assert.Equal(
            "{\"ui_name\":\"" + ui + "\",\"ui_name_last\":\"\",\"mode_name\":\"" + expected + "\",\"mode_level\":0,\"game_name\":\"g\"}",
            LastNewEvent("ui_open"));
        // The 12 does not appear in the ui_close record below.
        reports.NewReportCloseUI(ui, 12, mode);
        Assert.Equal("{\"ui_name\":\"" + ui + "\",\"mode_name\":\"" + expected + "\",\"mode_level\":0,\"game_name\":\"g\"}", LastNewEvent("ui_close"));
    }

    [Fact]
    public void FreshRecordsAreTheCachedOneUnlessANewOneIsAskedFor()
    {
        // Nothing is cached for this type yet, so the record made here becomes the cached one,
        // although a new one is asked for.
        skin_use first = reports.GetNewReportJsonData<skin_use>(false, true);
        Assert.Same(first, reports.GetNewReportJsonData<skin_use>(true, false));
        skin_use other = reports.GetNewReportJsonData<skin_use>(false, true);
        Assert.NotSame(first, other);
        // A new record comes with the game name filled in and the skin name still null.
        Assert.Equal("g", other.game_name);
        Assert.Null(other.skin_name);
        // The second new record has not taken the place of the cached one.
        Assert.Same(first, reports.GetNewReportJsonData<skin_use>(false, false));
    }

    [Theory]
    [InlineData(UseReportType.OldReport, "onEvent|starttimes|g|0")]
    [InlineData(UseReportType.NewReport, "onNewEvent|game_start")]
    public void TheReportTypeChoosesWhichEventsAreSent(UseReportType type, string only)
    {
        ReportManager.useReportType = type;
        // Without modes a start sends just one old event, so each report type leaves exactly one
        // event to compare.
        SDKAppSetting.mineGameModelName = "None";
        Start(1);
        Assert.Single(Events());
        Assert.StartsWith(only, Events()[0]);
    }

    [Fact]
    public void WithBothKindsAStartWithoutItsRecordSendsNothing()
    {
        // No report type is set here, and both kinds are then in use. A missing record holds back
        // the old events as well, and the level does not count as started.
        reports.NewReportGameStart(null, 4);
        reports.NewReportGameComplete(null, 4);
        Assert.Empty(Events());
        Assert.False(reports.EnterLvReport);
    }

    [Fact]
    public void VideoReportsCarryTheLastLevelAndTheMode()
    {
        SDKAppSetting.mineGameModelName = "M";
        Start(6);
        // Only the video name is passed; mode M and level 6 come from the setting and the last
        // start.
        reports.NewReportVideoClick("ShopBox");
        Assert.Equal("{\"video_name\":\"ShopBox\",\"mode_name\":\"M\",\"mode_level\":6,\"activity_name\":\"\",\"activity_mode\":\"\","
            + "\"activity_param\":\"\",\"activity_step_old\":0,\"game_name\":\"g\"}", LastNewEvent("video_click"));
        // The log line has to carry the same JSON that went to the SDK.
        Assert.Contains("上报：OnNewEvent:key[video_click]--JsonProperties[" + LastNewEvent("video_click") + "]", world.Log());
    }
}
