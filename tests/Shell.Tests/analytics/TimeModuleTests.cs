/*
 * Drives the shared time module on a headless engine with a hand-set wall clock. The constructor
 * builds the host before it takes TimeModule.Instance, as the module sits on a scene object in
 * that host's world. Tests register callbacks that append to lists, move time on, and compare the
 * lists with exact values. xUnit makes a new instance per test, so clock and host start afresh,
 * and Dispose ends the host.
 */
using Velk.Engine;
using ZELSDK;

namespace Velk.Shell.Tests.Analytics;

public sealed class TimeModuleTests : IDisposable
{
    private readonly ManualWallClock wall = new(new DateTime(2026, 3, 1, 4, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(8));
    private readonly HeadlessHost host;
    private readonly TimeModule time;

    public TimeModuleTests()
    {
        host = new HeadlessHost(1.0, wall);
        time = TimeModule.Instance;
    }

    public void Dispose()
    {
        host.Dispose();
    }

    // Frame time and wall time move together, as on a device.
    private void Step(double seconds)
    {
        // The clock moves first, so code run by the host's frame already reads the new wall time.
        wall.Advance(TimeSpan.FromSeconds(seconds));
        host.Step(seconds);
    }

    [Fact]
    public void InstanceLivesOnAKeptSceneObjectNamedTimeModule()
    {
        SceneObject? holder = SceneObject.Find("TimeModule");
        Assert.NotNull(holder);
        Assert.True(holder!.KeepAcrossSceneLoads);
        Assert.Same(time, TimeModule.Instance);
    }

    /// <summary>
    /// The surplus of a late frame is lost: after 45 s the 30 s timer fires once and starts from
    /// zero. Were the extra 15 s kept, the next Step(15) would fire it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFortyFiveSecondFrameGapFiresOnceAndDropsTheRest(bool engineClamp)
    {
        // The engine's clamp of the game's delta after a stall (the stepped host lifts it) must
        // not hold back the timers that run on real time.
        if (engineClamp)
            host.World.Time.MaxDeltaTime = FrameTime.DefaultMaxDeltaTime;
        var calls = new List<int>();
        time.AddLoopTimer(30, true, false, true, calls.Add);
        Step(45);
        Assert.Equal([30], calls);
        Step(15);
        Assert.Equal([30], calls);
        Step(15);
        Assert.Equal([30, 30], calls);
    }

    /// <summary>
    /// The real-time timer gathers 10 s, stands still for 25 s of video, then needs 19 + 1 more to
    /// reach 30. The scaled one counts through the video and fires at 35 s.
    /// </summary>
    [Fact]
    public void RealTimeTimersStandStillDuringAVideoAndFocusLossDoesNotFlushThem()
    {
        var real = new List<int>();
        var scaled = new List<int>();
        time.AddLoopTimer(30, true, false, true, real.Add);
        time.AddLoopTimer(30, true, true, true, scaled.Add);
        Step(10);
        TimeModule.IsLookVideo = true;
        Step(25);
        host.World.SendFocus(false);
        Assert.Empty(real);
        Assert.Equal([30], scaled);
        TimeModule.IsLookVideo = false;
        Step(19);
        Assert.Empty(real);
        Step(1);
        Assert.Equal([30], real);
    }

    /// <summary>
    /// Focus loss reports 12 of the first timer's 12.5 s and restarts its period, dropping the half
    /// second. The second timer keeps its 12.5 s, so 17.5 s more completes it while the first still
    /// needs another 12.5.
    /// </summary>
    [Fact]
    public void FocusLossReportsThePartPeriodOfTimersThatAskForIt()
    {
        var paused = new List<int>();
        var plain = new List<int>();
        time.AddLoopTimer(30, true, false, true, paused.Add);
        time.AddLoopTimer(30, plain.Add, true, false);
        Step(12.5);
        host.World.SendFocus(false);
        Assert.Equal([12], paused);
        Assert.Empty(plain);
        host.World.SendFocus(true);
        Step(17.5);
        Assert.Equal([12], paused);
        Assert.Equal([30], plain);
        Step(12.5);
        Assert.Equal([12, 30], paused);
    }

    /// <summary>
    /// With the time scale at 0, the second Step(3) brings real time to 6 s and fires the 5 s
    /// timer, while the value stays at 3.
    /// </summary>
    [Fact]
    public void LoopTimerValueCountsScaledTimeWhileTheTimerRunsOnRealTime()
    {
        var calls = new List<int>();
        int id = time.AddLoopTimer(5, true, false, true, calls.Add);
        Step(3);
        Assert.Equal(3, time.GetLoopTimerValue(id));
        Velk.Engine.Time.TimeScale = 0;
        Step(3);
        Assert.Equal(3, time.GetLoopTimerValue(id));
        Assert.Equal([5], calls);
    }

    [Fact]
    public void PauseAndResumeWorkInTheFrameATimerWasAdded()
    {
        int id = time.AddLoopTimer(30, true, false, true, _ => { });
        time.PauseLoopTimer(id);
        Step(10);
        Assert.Equal(0, time.GetLoopTimerValue(id));
        time.PlayLoopTimer(id);
        Step(10);
        Assert.Equal(10, time.GetLoopTimerValue(id));
    }

    /// <summary>
    /// One list takes both the timer's calls and the removal report, so it also shows that a period
    /// with no time in it is not reported.
    /// </summary>
    [Fact]
    public void ATimerRemovedInTheFrameItWasAddedNeverRuns()
    {
        var calls = new List<int>();
        int id = time.AddLoopTimer(1, true, false, true, calls.Add);
        time.RemoveLoopTimer(id, calls.Add);
        Step(2);
        Step(2);
        Assert.Empty(calls);
        Assert.Empty(time.loopTimers);
    }

    [Fact]
    public void RemovingReportsTheUnfinishedPeriodAtOnce()
    {
        var calls = new List<int>();
        int id = time.AddLoopTimer(30, true, false, true, calls.Add);
        Step(12.7);
        var removed = new List<int>();
        time.RemoveLoopTimer(id, removed.Add);
        Assert.Equal([12], removed);
        Step(30);
        Assert.Empty(calls);
    }

    [Fact]
    public void UnknownLoopTimerIdsAreLoggedAndChangeNothing()
    {
        EngineLog.ClearRecent();
        time.PauseLoopTimer(99);
        time.RemoveLoopTimer(98);
        Step(1);
        string[] lines = EngineLog.Recent().Select(e => e.Message).ToArray();
        Assert.Contains("PauseLoopTimer，未找到对应ID[99]的数据类", lines);
        Assert.Contains("RemoveLoopTimer，未找到对应ID[98]的数据类", lines);
    }

    /// <summary>
    /// Seconds left are cut to whole numbers, so 19.5 gives 19. The next checks fall at 3.5 s and
    /// 6.5 s, where 16.5 and 13.5 give 16 and 13.
    /// </summary>
    [Fact]
    public void TheFirstPerSecondCheckFiresAtOnceThenEveryThirdSecondWithTheSecondsLeft()
    {
        var calls = new List<(int Id, int Left)>();
        int id = time.AddCoundDown(20, _ => { }, null);
        time.everySecondHandles[id] = new EveryHandleData((i, left) => calls.Add((i, left)), 3);
        Step(0.5);
        Assert.Equal([(id, 19)], calls);
        calls.Clear();
        for (int i = 0; i < 6; i++)
            Step(1);
        Assert.Equal([(id, 16), (id, 13)], calls);
    }

    /// <summary>
    /// The third second brings the completion call and no tick of 0.
    /// </summary>
    [Fact]
    public void ADeadlineFiresOnceAndIsRemoved()
    {
        var fired = new List<int>();
        var ticks = new List<int>();
        int id = time.AddCoundDown(3, fired.Add, (_, left) => ticks.Add(left));
        Step(1);
        Step(1);
        Assert.Empty(fired);
        Step(1);
        Assert.Equal([id], fired);
        Step(5);
        Assert.Equal([id], fired);
        Assert.False(time.completeTimes.ContainsKey(id));
        Assert.Equal([2, 1], ticks);
    }

    /// <summary>
    /// 1e400 is beyond the range of a double. 1e306 is within it, but a thousand times that is not,
    /// so a text that parses can still be refused.
    /// </summary>
    [Theory]
    [InlineData("soon")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e400")]
    [InlineData("1e306")]
    public void RegistrationsWithoutHandlersAndBadDeadlineTextsRegisterNothing(string deadline)
    {
        Assert.Equal(-1, time.AddDeadLine(1000, null));
        Assert.Equal(-1, time.AddSecond(null, 1));
        Assert.Equal(-1, time.AddMinute(null, 1));
        Assert.Throws<FormatException>(() => time.AddDeadLineStr(deadline, _ => { }));
        Assert.Throws<FormatException>(() => time.SetDeadLineStr(deadline, _ => { }));
        Assert.Empty(time.completeHandles);
        // The next id must still be 1, so refused registrations may not use one up.
        Assert.Equal(0, time.GetTimeId() - 1);
    }

    /// <summary>
    /// The 120 s that pass without a handler do not count towards its first call.
    /// </summary>
    [Fact]
    public void APerMinuteHandlerAddedWhileThereWasNoneFirstFiresAMinuteLater()
    {
        Step(120);
        var calls = new List<int>();
        time.AddMinute((id, _) => calls.Add(id), 1);
        Step(59);
        Assert.Empty(calls);
        Step(1);
        Assert.Single(calls);
    }

    /// <summary>
    /// Five frames of 0.5 s complete the timer, with whole seconds counted at 1 and 2. Both table
    /// entries outlive the completing frame, so readers of the tables can meet finished timers.
    /// Multiples of 0.5 are exact in binary, so progress is compared without a tolerance.
    /// </summary>
    [Fact]
    public void AOneShotAndItsEverySecondCompanionStopTogetherAFrameAfterItCompletes()
    {
        host.FrameSeconds = 0.5;
        int done = 0;
        int seconds = 0;
        var progress = new List<float>();
        int id = time.AddEngineTimer(2.5f, false, () => done++, progress.Add, () => seconds++);
        host.StepFrames(5);
        Assert.Equal(1, done);
        Assert.Equal(2, seconds);
        Assert.True(time.dicEngineTimer.ContainsKey(id));
        Assert.True(time.dicEverySecondTimer.ContainsKey(id));
        host.StepFrames(3);
        Assert.Equal(1, done);
        Assert.Equal(2, seconds);
        Assert.False(time.dicEngineTimer.ContainsKey(id));
        Assert.False(time.dicEverySecondTimer.ContainsKey(id));
        Assert.Equal([0.5f, 1f, 1.5f, 2f, 2.5f], progress);
    }

    [Fact]
    public void TimeValuesCountFromTheBaseAndFollowTheServer()
    {
        // 04:00 UTC on a UTC+8 device is 12:00 local; the base is 1970-01-01 08:00 local.
        double expected = (new DateTime(2026, 3, 1, 12, 0, 0) - new DateTime(1970, 1, 1, 8, 0, 0)).TotalMilliseconds;
        Assert.Equal(expected, time.GetNowTime());
        Assert.Equal((int)(expected / 1000), time.GetNowTimeInt());
        // Server time is given in seconds. GetNowTime follows it by 90,000 ms, while GetNowTimeInt
        // stays on the device clock.
        time.SetServerTime(expected / 1000 + 90);
        Assert.Equal(expected + 90_000, time.GetNowTime());
        Assert.Equal((int)(expected / 1000), time.GetNowTimeInt());
        // From local noon, 12 hours on is the coming midnight, not the one past; the second value
        // is a day later.
        Assert.Equal((int)(expected / 1000) + 12 * 3600, TimeModule.GetToDayZeroTime());
        Assert.Equal(TimeModule.GetToDayZeroTime() + 86400, TimeModule.GetNextDayTwoTime());
    }
}
